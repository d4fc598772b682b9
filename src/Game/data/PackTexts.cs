using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>The size warning and the sale period of the pack records.</summary>
internal static class PackTexts
{
    public static string Warning(int mb) => mb >= 1 ? UiText.Format("SHOP_006_MB", mb) : string.Empty;

    public static string Date(int start, int end) =>
        start >= 1 ? UiText.Format("SHOP_005_DATE", StringExtension.ToDateString(start), StringExtension.ToDateString(end)) : string.Empty;
}
