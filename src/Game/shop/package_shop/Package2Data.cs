using Web;

namespace Kvw.Shop;

/// <summary>One package on sale: its row of the fixed table, the product that sells it and the server's records of it.</summary>
public class Package2Data
{
    public Package2SceneConfig.Package2Type Type;

    /// <summary>The catalogue product's id, which the server's records are keyed by.</summary>
    public int ProductId;
    public int ItemId;
    public string? PlatformProductId;
    public string PriceValue = string.Empty;
    public PackageInfo? PackageInfo;

    /// <summary>The player's record of buying it; none while it is not bought.</summary>
    public PurchasedPackageInfo? PurchasedPackageInfo;
    public List<PackageItem2>? PackageItemList;

    /// <summary>The song items of the package in list order.</summary>
    public List<int> SongIdList
    {
        get
        {
            var ids = new List<int>();
            if (PackageItemList == null)
                return ids;
            foreach (var item in PackageItemList)
            {
                if (item.ItemType == "S")
                    ids.Add(item.ItemId);
            }
            return ids;
        }
    }

    public bool NeedSelectSong => PackageInfo != null && PackageInfo.SelectSong_yn;

    /// <summary>The end of the sale as the server wrote it; empty for a package without a period.</summary>
    public string EndDate => PackageInfo != null && PackageInfo.Period_yn ? PackageInfo.EndDate ?? string.Empty : string.Empty;

    public bool IsPurchased => PurchasedPackageInfo != null;
}
