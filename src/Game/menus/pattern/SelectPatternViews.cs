/*
 * Draws the state of the pattern selection: the lines on offer, the picked difficulty, the grade
 * and accuracy reached, the cost and the start button of the current cost mode. SelectPatternView
 * passes each difficulty's state on to a list of SelectPatternGradeRecord, so one record updates
 * that difficulty's buttons in visible and hidden layouts alike. The difficulty number doubles as
 * the pattern signature and as the index into the background names, so all three must keep the
 * same order.
 */
using System.Globalization;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The line buttons and the difficulty buttons with their grades, in three layouts.</summary>
[Serializable]
public class SelectPatternView
{
    public WidgetGrid? LineGrid;
    public WidgetToggle? Line2;
    public WidgetToggle? Line3;
    public WidgetToggle? Line4;
    public SceneObject? Pattern3Root;
    public SceneObject? Pattern4Root;
    public SceneObject? Pattern3Line4Root;
    public List<SelectPatternGradeRecord> EasyGrade = [];
    public List<SelectPatternGradeRecord> NormalGrade = [];
    public List<SelectPatternGradeRecord> HardGrade = [];
    public List<SelectPatternGradeRecord> ExpertGrade = [];

    public void ApplyLine(SelectPatternPage.Line line, bool notify)
    {
        Line2?.Set(line == SelectPatternPage.Line.Line2, notify);
        Line3?.Set(line == SelectPatternPage.Line.Line3, notify);
        Line4?.Set(line == SelectPatternPage.Line.Line4, notify);
    }

    /// <summary>Only the offered lines' buttons sit in the grid, so it lays out just those.</summary>
    public void OnReturnPatternView(List<int>? offeredLines)
    {
        // Toggles that are not offered move to the grid's parent, out of its layout. The numbers
        // are one higher than the toggle names: with the list [3, 4], Line2 and Line3 sit in the
        // grid while Line4, which needs a 5, is switched off and moved out. A null list offers
        // none.
        var parent = LineGrid?.Transform.Parent;
        Offer(Line2, 3, offeredLines, parent);
        Offer(Line3, 4, offeredLines, parent);
        Offer(Line4, 5, offeredLines, parent);
        // Requested after the moves, so that the layout counts the buttons now in the grid.
        if (LineGrid != null)
            LineGrid.RepositionNow = true;
    }

    public void OnSelectPattern()
    {
        // The buttons are only switched off here and keep their parents; OnReturnPatternView
        // switches the offered ones on again.
        Line2?.Owner.SetActive(false);
        Line3?.Owner.SetActive(false);
        Line4?.Owner.SetActive(false);
    }

    public void ApplyDifficulty(SelectPatternPage.Difficulty difficulty)
    {
        Select(EasyGrade, difficulty == SelectPatternPage.Difficulty.Easy);
        Select(NormalGrade, difficulty == SelectPatternPage.Difficulty.Normal);
        Select(HardGrade, difficulty == SelectPatternPage.Difficulty.Hard);
        Select(ExpertGrade, difficulty == SelectPatternPage.Difficulty.Expert);
    }

    public void ApplyGradeRecordDataList(SelectPatternPage.BM bm, List<RecordData> records)
    {
        var purchased = bm == SelectPatternPage.BM.Purchased;
        // At most one root is active. Purchased chooses by the number of records, 3 or 4, and any
        // other count shows neither; Play shows its own root whatever the count.
        Pattern3Root?.SetActive(purchased && records.Count == 3);
        Pattern4Root?.SetActive(purchased && records.Count == 4);
        Pattern3Line4Root?.SetActive(bm == SelectPatternPage.BM.Play);
        foreach (var record in records)
        {
            // A signature outside 0 to 3 has no buttons and is skipped. A difficulty without a
            // record in the list keeps the look it had.
            var grades = record.Signature switch
            {
                0 => EasyGrade,
                1 => NormalGrade,
                2 => HardGrade,
                3 => ExpertGrade,
                _ => null,
            };
            if (grades == null)
                continue;
            var difficulty = (SelectPatternPage.Difficulty)record.Signature;
            foreach (var grade in grades)
                grade.ApplyGradeRecord(record.WasRecorded, difficulty, record.Class, record.Accuracy, 0);
        }
    }

    private void Offer(WidgetToggle? toggle, int line, List<int>? offeredLines, Transform? outside)
    {
        if (toggle == null)
            return;
        var offered = offeredLines != null && offeredLines.Contains(line);
        toggle.Owner.SetActive(offered);
        // Without a grid both targets are null, so the toggle is switched on or off but stays
        // where it is.
        var target = offered ? LineGrid?.Transform : outside;
        if (target != null && toggle.Transform.Parent != target)
            toggle.Transform.SetParent(target, false);
    }

    private static void Select(List<SelectPatternGradeRecord> grades, bool selected)
    {
        foreach (var grade in grades)
            grade.ApplySelected(selected);
    }
}

/// <summary>One difficulty button: its face, the grade reached and the best accuracy.</summary>
[Serializable]
public class SelectPatternGradeRecord
{
    /// <summary>
    /// Indexed by the grade number, so 0 is F and 5 is S.
    /// </summary>
    private static readonly string[] gradeLetters = ["F", "D", "C", "B", "A", "S"];
    private static readonly string[] backgrounds = ["btn_easy", "btn_normal", "btn_hard", "btn_expert"];
    /// <summary>
    /// Replaces the plain face while a grade is shown. It needs as many entries as the plain names,
    /// because the range check reads only the length of those.
    /// </summary>
    private static readonly string[] backgroundsInbox = ["btn_easy_inbox", "btn_normal_inbox", "btn_hard_inbox", "btn_expert_inbox"];

    public SceneObject? SelectedObject;
    public WidgetSprite? Background;
    public WidgetSprite? Grade;
    public WidgetLabel? Accuracy;

    public void ApplySelected(bool selected) => SelectedObject?.SetActive(selected);

    /// <summary>The score is not shown.</summary>
    public void ApplyGradeRecord(bool recorded, SelectPatternPage.Difficulty difficulty, int grade, float accuracy, int score)
    {
        // A pattern without a record and a grade outside 0 to 5 look the same: grade and accuracy
        // hidden, plain background.
        var shown = recorded && grade >= 0 && grade < gradeLetters.Length;
        if (shown)
        {
            var letter = gradeLetters[grade];
            // Grade 5 loads "Common/Fonts/S_per_font"; when loading gives null, the label keeps
            // the font it has.
            if (Accuracy != null)
                Accuracy.Font = WidgetFont.Load("Common/Fonts/" + letter + "_per_font") ?? Accuracy.Font;
            if (Grade != null)
                Grade.SpriteName = "img_rank_" + letter;
        }
        Grade?.Owner.SetActive(shown);
        Accuracy?.Owner.SetActive(shown);
        // The percent sign stands outside the format item, so the value is not multiplied by 100:
        // 98.5 gives "98.5%" and 100 gives "100.0%".
        if (shown && Accuracy != null)
            Accuracy.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.0}%", accuracy);
        var d = (int)difficulty;
        if (Background != null && d >= 0 && d < backgrounds.Length)
            Background.SpriteName = shown ? backgroundsInbox[d] : backgrounds[d];
    }
}

/// <summary>The cost under one difficulty button.</summary>
[Serializable]
public class SelectPatternPointView : PatternPointView
{
    public SelectPatternPage.Difficulty Difficulty;

    public void ApplyData(List<PatternPointData>? costs, int orbPoint, int vexPoint)
    {
        var signature = ConvertToSignature(Difficulty);
        var pointType = 0;
        var value = 0;
        if (costs != null)
        {
            // The first cost with the matching signature wins. With no list, no match or no point
            // data, type and value stay 0 and ApplyPoint is called with false.
            foreach (var cost in costs)
            {
                if (cost.Pattern != null && cost.Pattern.Signature == signature)
                {
                    pointType = cost.Point?.PointType ?? 0;
                    value = cost.Point?.PointValue ?? 0;
                    break;
                }
            }
        }
        var isShort = Kvw.Play.IngameRestartProcessor.CalcNeedMorePoint(pointType, value, orbPoint, vexPoint);
        ApplyPoint(pointType != 0, pointType, value);
        ApplyNeedMorePoint(isShort);
    }

    /// <summary>
    /// Difficulties 0 to 3 are their own signatures; anything else gives -1.
    /// </summary>
    public static int ConvertToSignature(SelectPatternPage.Difficulty difficulty) =>
        (int)difficulty is >= 0 and <= 3 ? (int)difficulty : -1;
}

/// <summary>A start button for one cost mode, drawn in the difficulty's colours.</summary>
[Serializable]
public class StartGameButtonView
{
    /// <summary>
    /// The mode this button stands for; its root is active only while the mode passed in equals it.
    /// </summary>
    public SelectPatternPage.BM BM;
    public SceneObject? Root;
    public WidgetSprite? Icon;
    public WidgetSprite? Glow;

    public void ApplyStartGameButton(SelectPatternPage.BM bm, SelectPatternPage.Difficulty difficulty)
    {
        Root?.SetActive(bm == BM);
        if (Icon != null)
            Icon.SpriteName = SelectPatternPageView.GetStartGameButtonSpriteName(difficulty);
        if (Glow != null)
            Glow.SpriteName = SelectPatternPageView.GetStartGameButtonGlowSpriteName(difficulty);
    }
}
