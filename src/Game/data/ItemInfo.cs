using System.Globalization;
using Kvw.Shop;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>One item of the catalogue: its kind, the products that sell it, its texts and its effect.</summary>
public class ItemInfo
{
    public enum TYPE
    {
        None = -1,
        Partner = 0,
        AddOn = 1,
        NoteSkin = 2,
        StatusBarSkin = 3,
        Music = 4,
        MusicPack = 5,
        ItemPack = 6,
        OrbPoint = 7,
        VexPoint = 8,
        Unlock = 9,
        Ingame = 10,
        Ticket = 11,
        Etc = 12,
        MaxNum = 13,
    }

    /// <summary>No item.</summary>
    public static readonly ItemInfo? Empty = null;

    public readonly Item item;
    public readonly int Id;
    public readonly TYPE Type;

    /// <summary>The products that sell the item, in binding order.</summary>
    public readonly FastValueArray<int> Products;

    public string? ImageName_;
    public string? ImageSelectedName_;
    public string? Name;
    public string? Description;
    public string? Summary;
    public readonly ItemBuffInfo Buff;

    /// <summary>Reads the kind from the item table and the effect from the effect table, both of the open table set.</summary>
    public ItemInfo(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var items = QVA.ItemTable ?? throw new InvalidOperationException("no item table");
        var effects = QVA.ItemEffectTable ?? throw new InvalidOperationException("no item effect table");
        this.item = item;
        Id = item.ItemId;
        Type = items.GetItemType(item);
        Products = new FastValueArray<int>(4);
        var effect = effects.GetItemEffect(Id);
        Buff = effect != null
            ? new ItemBuffInfo(effects.GetEffectType(effect.EffectType), (int)effect.EffectPoint, Id)
            : new ItemBuffInfo(ItemBuffInfo.TYPE.None, 0, Id);
    }

    /// <summary>The item's effect row, or null.</summary>
    public ItemEffect? itemEffect => QVA.ItemEffectTable?.GetItemEffect(Id);

    public string ImageName
    {
        get
        {
            if (string.IsNullOrEmpty(ImageName_))
                ImageName_ = item.ImgUrl_1;
            return ImageName_;
        }
    }

    /// <summary>The selected-state image, or the plain one when the item has none.</summary>
    public string ImageSelectedName
    {
        get
        {
            if (string.IsNullOrEmpty(ImageSelectedName_))
                ImageSelectedName_ = string.IsNullOrEmpty(item.ImgUrl_2) ? item.ImgUrl_1 : item.ImgUrl_2;
            return ImageSelectedName_;
        }
    }

    public int Level => item.BuyLevel;

    public int StaminaMax => item.RepeatCount;

    public void BindProduct(int productId) => Products.Add(productId);

    public void BuildDescription(string? name, string? description, string? summary)
    {
        Name = name;
        Description = description;
        Summary = summary;
        // These two effects are described by the item's summary alone.
        if (Buff.Type is ItemBuffInfo.TYPE.AntiGameOver or ItemBuffInfo.TYPE.AntiEffector)
            Buff.SetSpecialValueText(summary ?? string.Empty);
    }

    public static string GetTypeString(TYPE type) => type switch
    {
        TYPE.Partner => "Partner",
        TYPE.AddOn => "AddOn",
        TYPE.NoteSkin => "NoteSkin",
        TYPE.StatusBarSkin => "StatusBarSkin",
        TYPE.Music => "Music",
        TYPE.MusicPack => "MusicPack",
        TYPE.ItemPack => "ItemPack",
        TYPE.OrbPoint => "OrbPoint",
        TYPE.VexPoint => "VexPoint",
        TYPE.Unlock => "Unlock",
        TYPE.Ingame => "Ingame",
        TYPE.Ticket => "Ticket",
        _ => "etc",
    };

    public override string ToString() =>
        string.Join(", ", Id.ToString(CultureInfo.InvariantCulture), GetTypeString(Type), Name, Description,
            item.RepeatCount.ToString(CultureInfo.InvariantCulture), Buff.ToString());
}
