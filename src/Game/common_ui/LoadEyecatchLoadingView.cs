using System.Globalization;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>The widgets of the loading screen, and how the play's picture, a tip and the ranks fill them.</summary>
[Serializable]
public class LoadEyecatchLoadingView
{
    // Tip keys LOADING_TIP_001 to LOADING_TIP_030.
    private const int FirstTip = 60;
    private const int TipEnd = 90;

    public List<WidgetTexture> EyecatchTexture = [];
    public WidgetLabel? TextLoadingTip;
    public BlurredTexture? BlurredScreen;
    public WidgetLabel? Line;
    public List<LoadEyacatchRankTop5View> SongRankTop5 = [];
    public LoadEyacatchRankView? MyRank;

    /// <summary>Draws the tips when set; otherwise the world's random does.</summary>
    internal static Random? TipRandom { get; set; }

    /// <summary>The string-table id of a tip drawn at random; two of the thirty are read as their neighbours.</summary>
    public static int DrawTipId()
    {
        var id = TipRandom?.Next(FirstTip, TipEnd) ?? WorldRandom.Range(FirstTip, TipEnd);
        return id switch
        {
            65 => 62,
            88 => 87,
            _ => id,
        };
    }

    /// <summary>The text of a tip drawn at random, or none without a string table.</summary>
    public static string? DrawTip()
    {
        var id = DrawTipId();
        var table = StringTable.Inst;
        return table != null ? table[id] : null;
    }

    public void ApplyLoadingEyecatch(Texture2D? eyecatch)
    {
        // Asked of the renderer so a native plug-in can find the texture; nothing here keeps it.
        eyecatch?.GetNativeTexturePtr();
        foreach (var widget in EyecatchTexture)
        {
            if (widget != null)
                widget.MainTexture = eyecatch;
        }
        if (BlurredScreen != null)
            Kvw.CommonUi.BlurredTexture.Prepare(BlurredScreen.Owner, null);
    }

    public void ApplyLoadingTip()
    {
        var tip = DrawTip();
        if (TextLoadingTip != null && tip != null)
            TextLoadingTip.Text = tip;
    }

    public void ApplyLoadingEyecatchRankData(LoadingEyecatchRankData? data)
    {
        if (data == null)
            return;
        if (Line != null)
            Line.Text = string.Format(CultureInfo.InvariantCulture, "{0} LINE", data.Line - 1);
        foreach (var row in SongRankTop5)
            row?.ApplyScoresWithLevel(data.SongRankTop5);
        MyRank?.ApplyRank(data.MyRank > 0, data.MyRank, data.MyNickname, data.MyScore);
    }
}
