/*
 * Builds a list row and fills it from the song it currently stands for. A row outlives its song:
 * the grid hands it new data while scrolling, OnSetData passes that to the view, and the view
 * rewrites labels, colours and marks together so nothing of the previous song remains. Taps go
 * back to the callbacks given at creation.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>A pooled row of the album's list: a tap plays or offers the download, its star flips the favourite.</summary>
[MoldPath(MoldPath)]
public sealed class Album2DiscSlot : SceneMarlReuseSlot<Album2DiscSlotData, Album2DiscSlot>
{
    public const string MoldPath = "Molds/Scenes/Album2Scene/Album_ListItem";

    public Album2DiscSlotView view = new();
    public Action<Album2DiscSlot, Album2DiscSlotData?>? onClickFavorite;

    public static Album2DiscSlot CreateInstance(Action<Album2DiscSlot, Album2DiscSlotData?> clickAction, Action<Album2DiscSlot, Album2DiscSlotData?> favoriteAction)
    {
        // The mold has to be registered before Instantiate can look it up.
        Album2SceneMolds.RegisterMissing();
        var slot = GenericMold.Instantiate<Album2DiscSlot>();
        slot.SetClickAction(clickAction);
        slot.onClickFavorite = favoriteAction;
        return slot;
    }

    /// <summary>
    /// Reads data at the moment of the tap, so a recycled row reports the song it shows now.
    /// </summary>
    public void OnClickFavorite() => onClickFavorite?.Invoke(this, data);

    protected override void OnSetData(Album2DiscSlotData? data)
    {
        if (data != null)
            view.ApplyDiscSlotData(data);
    }
}

/// <summary>A row's labels in the palette of a playable or an unplayable song, and its marks.</summary>
[Serializable]
public sealed class Album2DiscSlotView
{
    public WidgetLabel? Song;
    public WidgetLabel? Composer;
    public QL2LabelColorSet? SongColorSet;
    public QL2LabelColorSet? ComposerColorSet;
    public SceneObject? Select;
    public SceneObject? Favorite;
    public SceneObject? FavoriteNot;
    public SceneObject? NeedDownload;

    public void ApplyDiscSlotData(Album2DiscSlotData data)
    {
        var playable = data.IsPlayable;
        var palette = playable ? "default" : "disabled";
        if (Song != null)
        {
            SongColorSet?.ApplyColorSet(Song, palette);
            Song.Text = data.DiscInfo.FullName;
        }
        if (Composer != null)
        {
            ComposerColorSet?.ApplyColorSet(Composer, palette);
            Composer.Text = data.DiscInfo.MusicArtist;
        }
        // Looked up anew on each bind, unlike the cached purchase and install flags, so a rebind
        // shows a changed favourite.
        var favorite = data.GetFavorite();
        Select?.SetActive(data.Selected);
        // A purchased song that is not installed gets this mark, the disabled palette and no star;
        // an unpurchased one gets neither mark nor star.
        NeedDownload?.SetActive(data.IsPurcahsedCache && !data.IsInstalledCache);
        Favorite?.SetActive(playable && favorite);
        FavoriteNot?.SetActive(playable && !favorite);
    }
}
