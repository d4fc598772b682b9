using Kvw.Web;

namespace Web.Protocol;

/// <summary>The product list of a multi-product purchase, sent as JSON text inside a string parameter.</summary>
public sealed class BuyMultiProductByVexPointParam
{
    public List<int>? ProductIdList { get; set; }

    /// <summary>{"product_id":[…]} with the ids in list order.</summary>
    public string ToJson()
    {
        var writer = new JsonBodyWriter();
        writer.BeginObject();
        writer.Member("product_id", ProductIdList);
        writer.EndObject();
        return writer.ToString();
    }
}
