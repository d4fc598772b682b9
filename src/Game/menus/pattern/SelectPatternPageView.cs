/*
 * Holds the widgets of the pattern page and turns the state passed in by callers into what they
 * show. The template has to fill the widget fields and lists first; the Apply methods then either
 * pass values to the sub-view that owns the widgets or, for start buttons, costs and balances,
 * spread them from here. OnShow, OnSelectPattern and OnReturnPatternView switch between the two
 * halves through one Animation and tell the pattern view about it. The class keeps no copy of
 * difficulty, costs or balances, so a change in one of them needs a new call.
 */
using System.Globalization;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shop;
using VELMORAOSTRAFEL;

namespace Kvw.Menus;

/// <summary>The pattern page's drawing: song header, line and difficulty buttons, items, effectors, costs and balances.</summary>
[Serializable]
public class SelectPatternPageView
{
    /// <summary>
    /// Each name is both the key under which the template adds the clip and the one Slide plays.
    /// AtoB takes the content from 0 to -1280, BtoA brings it back.
    /// </summary>
    public const string SlideToEffectorClip = "Scene_Select_difficulty_Slide_AtoB";
    public const string SlideToPatternClip = "Scene_Select_difficulty_Slide_BtoA";

    /// <summary>
    /// Both arrays are indexed by the difficulty's number, easy 0 to expert 3, and must keep that
    /// order and length, because the lookups below accept exactly 0 to 3.
    /// </summary>
    private static readonly string[] startSprites = ["btn_start_easy", "btn_start_normal", "btn_start_hard", "btn_start_expert"];
    private static readonly string[] startGlowSprites = ["select_easy", "select_normal", "select_hard", "select_expert"];

    public PatternInfoView PatternInfoView = new();
    public SelectPatternView SelectPatternView = new();
    public SelectIngameItemView SelectIngameItemView = new();
    public SelectEffectorView SelectEffectorView = new();
    public Animation? SelectViewAnimation;
    public List<StartGameButtonView> StartGameButtonView = [];
    /// <summary>
    /// The template hands this same object to the start button for BM.Play, so a cost written here
    /// appears on that button.
    /// </summary>
    public PatternPointView StartGamePlayPointView = new();
    public SceneObject? PointRoot;
    public WidgetLabel? VexPoint;
    public WidgetLabel? OrbPoint;
    /// <summary>
    /// Filled from the one layout built with costs, with an entry for each of its four
    /// difficulties.
    /// </summary>
    public List<SelectPatternPointView> SelectPatternPointViewList = [];

    public void ApplyPlaySongSlotModel(PlaySongSlotModel? slot, int line, int signature) => PatternInfoView.ApplyPlaySongSlotModel(slot, line, signature);

    public void ApplyEyecatchImage(Texture? texture) => PatternInfoView.ApplyEyecatchImage(texture);

    public void ApplyLine(SelectPatternPage.Line line, bool notify) => SelectPatternView.ApplyLine(line, notify);

    public void ApplyGradeRecordDataList(SelectPatternPage.BM bm, List<RecordData> records) => SelectPatternView.ApplyGradeRecordDataList(bm, records);

    public void ApplyDifficulty(SelectPatternPage.BM bm, SelectPatternPage.Difficulty difficulty)
    {
        SelectPatternView.ApplyDifficulty(difficulty);
        ApplyStartGameButton(bm, difficulty);
    }

    public void ApplySelectedIngameItem(ItemBuffInfo.TYPE buffType, int feverLevel, int gaugeLevel, int shieldLevel, ProductInfo? upgradeProduct) =>
        SelectIngameItemView.ApplySelectedIngameItem(buffType, feverLevel, gaugeLevel, shieldLevel, upgradeProduct);

    public void ApplyToggleIngameItem(bool fever, bool gauge, bool shield) => SelectIngameItemView.ApplyToggleIngameItem(fever, gauge, shield);

    public void ApplyEffectorFade(KVBDefine.EFFECT_FADE value, bool withText) => SelectEffectorView.ApplyEffectorFade(value, withText);

    public void ApplyEffectorTimeline(KVBDefine.EFFECT_TIMELINE value, bool withText) => SelectEffectorView.ApplyEffectorTimeline(value, withText);

    public void ApplyEffectorBlink(KVBDefine.EFFECT_BLINK value, bool withText) => SelectEffectorView.ApplyEffectorBlink(value, withText);

    public void ApplyStartGameButton(SelectPatternPage.BM bm, SelectPatternPage.Difficulty difficulty)
    {
        // Each button gets the page's bm, also when its own BM differs, so the ones that do not
        // match are updated too.
        foreach (var button in StartGameButtonView)
            button.ApplyStartGameButton(bm, difficulty);
    }

    public void ApplyPatternPlayPointList(List<PatternPointData>? costs, int orbPoint, int vexPoint)
    {
        foreach (var view in SelectPatternPointViewList)
            view.ApplyData(costs, orbPoint, vexPoint);
    }

    /// <summary>Without a cost the start button's label is hidden and marked short.</summary>
    public void ApplySelectedPatternPointData(PatternPointData? cost, int orbPoint, int vexPoint)
    {
        bool isShort;
        if (cost != null)
        {
            // A cost without a Point counts as type 0 and value 0. Unlike a missing cost it still
            // shows the label, and CalcNeedMorePoint decides whether it is short.
            var type = cost.Point?.PointType ?? 0;
            var value = cost.Point?.PointValue ?? 0;
            StartGamePlayPointView.ApplyPoint(true, type, value);
            isShort = Kvw.Play.IngameRestartProcessor.CalcNeedMorePoint(type, value, orbPoint, vexPoint);
        }
        else
        {
            StartGamePlayPointView.ApplyPoint(false, 0, 0);
            isShort = true;
        }
        StartGamePlayPointView.ApplyNeedMorePoint(isShort);
    }

    public void ApplyMyPoint(bool shown, int orbPoint, int vexPoint)
    {
        // If one of the three widgets is missing, nothing changes, not even the visibility.
        // Otherwise both texts are written even when shown is false.
        if (PointRoot == null || VexPoint == null || OrbPoint == null)
            return;
        PointRoot.SetActive(shown);
        VexPoint.Text = vexPoint.ToString(CultureInfo.InvariantCulture);
        OrbPoint.Text = orbPoint.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The page opens on the pattern half without a slide.</summary>
    public void OnShow(List<int>? offeredLines)
    {
        // Stop has to come before the reset, because a slide still running, or holding its end
        // under ClampForever, could write the position again. If the page was left on the effector
        // half, the content stands at -1280 and is put back to 0 below.
        SelectViewAnimation?.Stop();
        SelectPatternView.OnReturnPatternView(offeredLines);
        var content = SlideContent;
        if (content != null)
            content.LocalPosition = System.Numerics.Vector3.Zero;
    }

    public void OnSelectPattern()
    {
        // The pattern view is told as the slide starts, not when it ends.
        Slide(SlideToEffectorClip);
        SelectPatternView.OnSelectPattern();
    }

    public void OnReturnPatternView(List<int>? offeredLines)
    {
        Slide(SlideToPatternClip);
        SelectPatternView.OnReturnPatternView(offeredLines);
    }

    /// <summary>
    /// Hard, number 2, gives btn_start_hard; a number outside 0 to 3 falls back to the normal
    /// sprite instead of throwing.
    /// </summary>
    public static string GetStartGameButtonSpriteName(SelectPatternPage.Difficulty difficulty) =>
        (int)difficulty is >= 0 and <= 3 ? startSprites[(int)difficulty] : "btn_start_normal";

    /// <summary>
    /// Accepts the same range as the button sprite, so glow and button fall back to normal
    /// together.
    /// </summary>
    public static string GetStartGameButtonGlowSpriteName(SelectPatternPage.Difficulty difficulty) =>
        (int)difficulty is >= 0 and <= 3 ? startGlowSprites[(int)difficulty] : "select_normal";

    /// <summary>
    /// Takes the first child of the animated node, which the template makes Content, the node the
    /// clips move. It is null without an animation or a child, and OnShow then skips the reset.
    /// </summary>
    private Transform? SlideContent =>
        SelectViewAnimation != null && SelectViewAnimation.Transform.ChildCount > 0 ? SelectViewAnimation.Transform.GetChild(0) : null;

    /// <summary>
    /// Without an animation nothing moves, but the callers still go on to update the pattern view.
    /// </summary>
    private void Slide(string clip)
    {
        if (SelectViewAnimation == null)
            return;
        // Ends the clip that is running or holding its last value, so that two clips do not both
        // drive the content's x.
        SelectViewAnimation.Stop();
        SelectViewAnimation.Play(clip);
    }
}
