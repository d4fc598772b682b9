/*
 * Builds the widget tree of the pattern page in code and stores the widgets that the view classes
 * draw into in page.view and the page's rank slot list. Build is the entry: it lays out the
 * balances and the song header, then a sliding node whose content holds the two halves, and hands
 * each half to its own builder. The smaller helpers make one repeated piece each, such as a
 * difficulty layout or an item button. Buttons are wired to page methods by name. Several steps
 * append to lists, so a second Build on the same page would leave double entries.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Menus;

/// <summary>
/// The pattern page's part of the main menu's template: the pattern half (lines, difficulties in three layouts
/// with grades and costs, the line's top five) and, one screen to the right, the effector half (effectors,
/// items with the upgrade, the start buttons); a slide between them.
/// </summary>
internal static class SelectPatternPageMolds
{
    /// <summary>
    /// Both the x offset of the effector half and the length of the slide, so the two stay equal:
    /// with the content at -1280, the effector half, placed at 1280, stands at 0.
    /// </summary>
    public const float HalfWidth = 1280f;
    private const float SlideSeconds = 0.25f;

    private static readonly Color Gold = new(0.95f, 0.8f, 0.2f);
    private static readonly Color Panel = new(0.14f, 0.18f, 0.3f);
    private static readonly Color On = new(0.3f, 0.85f, 0.45f);
    private static readonly Color Face = new(0.3f, 0.4f, 0.65f);
    private static readonly Color Icon = new(0.75f, 0.78f, 0.9f);

    /// <summary>
    /// The page's view and its sub-views must exist before the call, since they are filled in place
    /// and not created here.
    /// </summary>
    public static void Build(SceneObject o, SelectPatternPage page)
    {
        var view = page.view;
        // The balances and the song header hang on o itself and not on the sliding node, so they
        // keep their place while the halves move.
        view.PointRoot = Node(o, "PointRoot", 420f, 300f);
        Label(view.PointRoot, "OrbCaption", -110f, 0f, 80, 40, 22, 5).Text = "ORB";
        view.OrbPoint = Label(view.PointRoot, "OrbPoint", -30f, 0f, 90, 40, 24, 5);
        Label(view.PointRoot, "VexCaption", 70f, 0f, 80, 40, 22, 5).Text = "VEX";
        view.VexPoint = Label(view.PointRoot, "VexPoint", 150f, 0f, 90, 40, 24, 5);

        var header = view.PatternInfoView;
        header.EyecatchImage = Box(o, "EyecatchImage", -400f, 295f, 112, 63, Icon, 5);
        header.SongName = Label(o, "SongName", -120f, 308f, 380, 40, 30, 5);
        header.ArtistName = Label(o, "ArtistName", -120f, 272f, 380, 30, 20, 5);
        header.RecordScore = Label(o, "RecordScore", 170f, 295f, 180, 36, 26, 5);
        // Stars are added from left to right, 22 apart from x = 90 to x = 178, so the list index
        // follows the position.
        for (var i = 0; i < 5; i++)
            header.Star.Add(BuiltinAtlas.Dress(Sprite(o, "Star" + (i + 1), 90f + i * 22f, 265f, 18, 18, Gold, 5), BuiltinAtlas.Star));

        // The Animation sits on SelectView while its clips move the child named Content. The view
        // finds that child again as the first one under SelectView, so no other node may be added
        // before it.
        var slide = Node(o, "SelectView");
        var animation = slide.AddComponent<Animation>();
        // No clip may start by itself, as the page opens on the pattern half; the view plays one
        // by name when a slide is wanted.
        animation.PlayAutomatically = false;
        animation.AddClip(SlideClip(SelectPatternPageView.SlideToEffectorClip, 0f, -HalfWidth), SelectPatternPageView.SlideToEffectorClip);
        animation.AddClip(SlideClip(SelectPatternPageView.SlideToPatternClip, -HalfWidth, 0f), SelectPatternPageView.SlideToPatternClip);
        view.SelectViewAnimation = animation;
        var content = Node(slide, "Content");
        BuildPatternHalf(Node(content, "PatternHalf"), page);
        BuildEffectorHalf(Node(content, "EffectorHalf", HalfWidth, 0f), page);
    }

    /// <summary>
    /// Moves Content along x in a straight line between two fixed ends: from 0 to -1280 in 0.25
    /// seconds it passes -640 at 0.125. The setter writes y and z as 0, so Content cannot carry an
    /// offset of its own on those axes.
    /// </summary>
    private static AnimationClip SlideClip(string name, float from, float to)
    {
        // ClampForever holds the last value when the clip ends, so the half that slid in stays in
        // place.
        var clip = new AnimationClip(name) { WrapMode = WrapMode.ClampForever };
        // The first argument names the child to move and has to match the node name given in
        // Build.
        clip.SetCurve("Content", (o, x) => o.Transform.LocalPosition = new Vector3(x, 0f, 0f), AnimationCurve.Linear(0f, from, SlideSeconds, to));
        return clip;
    }

    private static void BuildPatternHalf(SceneObject half, SelectPatternPage page)
    {
        // Handlers are passed as strings; nameof lets the compiler catch a page method that was
        // renamed or removed.
        Button(half, "BackButton", -560f, 300f, 120, 70, 10, page, nameof(SelectPatternPage.OnClickBack), out var back);
        back.Text = "BACK";
        var patternView = page.view.SelectPatternView;
        var lines = Node(half, "Lines", -240f, 200f);
        var grid = Node(lines, "LineGrid").AddComponent<WidgetGrid>();
        grid.CellWidth = 180f;
        grid.CellHeight = 70f;
        patternView.LineGrid = grid;
        patternView.Line2 = LineToggle(grid.Owner, "Line2", "2 LINE", page, nameof(SelectPatternPage.OnClickLine2));
        patternView.Line3 = LineToggle(grid.Owner, "Line3", "3 LINE", page, nameof(SelectPatternPage.OnClickLine3));
        patternView.Line4 = LineToggle(grid.Owner, "Line4", "4 LINE", page, nameof(SelectPatternPage.OnClickLine4));
        // The toggles are created at 0, 0, so the grid can place them only after the last one is
        // added. Cells are 180 wide and the buttons 160, which leaves 20 between neighbours.
        grid.Reposition();

        // The order of these calls matters, because each layout appends one record per difficulty
        // to lists shared by the three. Starting from empty lists, easy, normal and hard end up
        // with three records and expert with two, as the first layout stops at hard. The records
        // of Pattern4Root are therefore at index 1 in EasyGrade but at index 0 in ExpertGrade.
        patternView.Pattern3Root = Layout(half, "Pattern3Root", page, 3, withCosts: false);
        patternView.Pattern4Root = Layout(half, "Pattern4Root", page, 4, withCosts: false);
        patternView.Pattern3Line4Root = Layout(half, "Pattern3Line4Root", page, 4, withCosts: true);

        var ranks = Node(half, "Ranks", 0f, -140f);
        Frame(ranks, "Panel", 0f, -90f, 900, 230, Panel, 1, BuiltinAtlas.PanelFrame);
        // Rows are added from first place down, so a slot's index is its place minus one.
        for (var i = 0; i < 5; i++)
            page.rankSlotList.Add(RankRow(ranks, i));
        Button(half, "RankButton", 520f, -230f, 160, 70, 10, page, nameof(SelectPatternPage.OnClickRank), out var rank);
        rank.Text = "RANK";
    }

    private static WidgetToggle LineToggle(SceneObject grid, string name, string caption, SelectPatternPage page, string method)
    {
        var o = Button(grid, name, 0f, 0f, 160, 60, 10, page, method, out var label, BuiltinAtlas.TabFace);
        label.Text = caption;
        var toggle = o.AddComponent<WidgetToggle>();
        // The line toggles share one group number, which makes them a single set; a new line
        // button needs the same number to join it.
        toggle.Group = 63;
        toggle.ActiveSprite = Box(o, "Selected", 0f, -26f, 150, 6, Gold, 12);
        return toggle;
    }

    // The buttons of one layout; the difficulties a layout offers are its own.
    private static SceneObject Layout(SceneObject half, string name, SelectPatternPage page, int count, bool withCosts)
    {
        // The layouts share this one position, and the pattern view keeps their roots to tell them
        // apart.
        var root = Node(half, name, 0f, 60f);
        var spacing = count == 3 ? 300f : 270f;
        // Handlers, captions and grade lists run in parallel by difficulty index, easy first. An
        // entry moved or added in one has to be moved or added in the others, and count may not
        // exceed their length of 4.
        string[] handlers = [nameof(SelectPatternPage.OnClickEasy), nameof(SelectPatternPage.OnClickNormal), nameof(SelectPatternPage.OnClickHard), nameof(SelectPatternPage.OnClickExpert)];
        string[] captions = ["EASY", "NORMAL", "HARD", "EXPERT"];
        var lists = page.view.SelectPatternView;
        List<SelectPatternGradeRecord>[] grades = [lists.EasyGrade, lists.NormalGrade, lists.HardGrade, lists.ExpertGrade];
        for (var i = 0; i < count; i++)
        {
            // Centres the row on 0: three buttons land at -300, 0 and 300, four at -405, -135, 135
            // and 405.
            var x = (i - (count - 1) / 2f) * spacing;
            var button = Button(root, captions[i], x, 0f, 240, 110, 10, page, handlers[i], out var caption);
            caption.Text = captions[i];
            caption.Transform.LocalPosition = new Vector3(0f, 32f, 0f);
            caption.Height = 36;
            caption.Depth = 20;
            Outlined(caption);
            // The Selected frame is 12 larger than the button each way and has a lower depth than
            // the background, so it shows as a border reaching 6 past each edge.
            var record = new SelectPatternGradeRecord
            {
                SelectedObject = Frame(button, "Selected", 0f, 0f, 252, 122, Gold, 9, BuiltinAtlas.SelectFrame).Owner,
                Background = BuiltinAtlas.Dress(Sprite(button, "Background", 0f, 0f, 240, 110, Face, 11)),
                Grade = BuiltinAtlas.Dress(Sprite(button, "Grade", -70f, -20f, 50, 50, Icon, 13)),
                Accuracy = Label(button, "Accuracy", 40f, -20f, 130, 40, 26, 14),
            };
            // Shown only for a recorded pattern.
            record.Grade.Owner.SetActive(false);
            record.Accuracy.Owner.SetActive(false);
            grades[i].Add(record);
            if (!withCosts)
                continue;
            // The cast relies on the enum counting from easy = 0 to expert = 3, the same order as
            // the captions.
            var cost = new SelectPatternPointView { Difficulty = (SelectPatternPage.Difficulty)i };
            // The cost hangs on the layout root and not on the button. At 80 below the button's
            // centre it clears the lower edge, which is at 55, and it disappears with the layout
            // when that is hidden.
            cost.Root = Node(root, captions[i] + "Cost", x, -80f);
            cost.PointType = Outlined(Label(cost.Root, "PointType", -40f, 0f, 80, 36, 22, 12));
            cost.PointValue = Outlined(Label(cost.Root, "PointValue", 40f, 0f, 80, 36, 24, 12));
            page.view.SelectPatternPointViewList.Add(cost);
        }
        return root;
    }

    // White captions and the green or red costs sit on the light faces of the difficulty and start buttons: a dark
    // outline keeps them apart from the face.
    private static WidgetLabel Outlined(WidgetLabel label)
    {
        label.EffectStyle = WidgetLabelEffect.Outline;
        label.EffectColor = new Color(0.05f, 0.07f, 0.14f);
        // The same label comes back, so the call can wrap a new label inside an assignment or
        // stand alone for its effect.
        return label;
    }

    /// <summary>
    /// The slot component sits on the row while view.Root is a child of it, so hiding Root clears
    /// the row but leaves the component's own object active. Rows step down by 42, which puts the
    /// fifth at y = -168.
    /// </summary>
    private static SelectPatternRankSlot RankRow(SceneObject ranks, int i)
    {
        var row = Node(ranks, "Rank" + (i + 1), 0f, -i * 42f);
        var slot = row.AddComponent<SelectPatternRankSlot>();
        var root = Node(row, "Root");
        // The place is fixed text taken from the index; the level, nickname and score labels are
        // kept in slot.view to be filled later.
        Label(root, "Place", -380f, 0f, 60, 36, 22, 3).Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        slot.view.Root = root;
        slot.view.LevelIcon = BuiltinAtlas.Dress(Sprite(root, "LevelIcon", -300f, 0f, 34, 34, Icon, 3));
        slot.view.Level = Label(root, "Level", -240f, 0f, 60, 36, 22, 4);
        slot.view.Nickname = Label(root, "Nickname", -40f, 0f, 300, 36, 24, 4);
        slot.view.Score = Label(root, "Score", 280f, 0f, 220, 36, 24, 4);
        return slot;
    }

    private static void BuildEffectorHalf(SceneObject half, SelectPatternPage page)
    {
        var view = page.view;
        Button(half, "ReturnButton", -545f, 300f, 150, 70, 10, page, nameof(SelectPatternPage.OnClickReturnSelectPattern), out var ret);
        ret.Text = "PATTERN";

        var effectors = view.SelectEffectorView;
        // The numbered handlers map to effects by position: 1 is fade, 2 is timeline, 3 is blink.
        // The icon and the handler of a button have to be changed together.
        effectors.EffectFadeIcon = EffectorButton(half, "Effector1", -380f, page, nameof(SelectPatternPage.OnClickEffector1));
        effectors.EffectTimelineIcon = EffectorButton(half, "Effector2", -230f, page, nameof(SelectPatternPage.OnClickEffector2));
        effectors.EffectBlinkIcon = EffectorButton(half, "Effector3", -80f, page, nameof(SelectPatternPage.OnClickEffector3));
        effectors.EffectorName = Label(half, "EffectorName", -230f, 50f, 440, 40, 26, 5);
        effectors.EffectorDesc = Label(half, "EffectorDesc", -230f, 10f, 440, 36, 20, 5);

        var items = view.SelectIngameItemView;
        items.FeverSlot = ItemButton(half, "Fever", 140f, page, nameof(SelectPatternPage.OnClickIngameItemFever));
        items.GaugeSlot = ItemButton(half, "Gauge", 290f, page, nameof(SelectPatternPage.OnClickIngameItemGauge));
        items.ShieldSlot = ItemButton(half, "Shield", 440f, page, nameof(SelectPatternPage.OnClickIngameItemShield));
        items.CurrentItemName = Label(half, "CurrentItemName", 290f, 50f, 460, 40, 26, 5);
        items.CurrentItemDesc = Label(half, "CurrentItemDesc", 290f, 10f, 460, 36, 20, 5);
        // The panel, texts, button and price hang on this one node, so switching it shows or hides
        // the upgrade as a whole.
        var upgrade = Node(half, "UpgradeButtonRoot", 290f, -80f);
        items.UpgradeButtonRoot = upgrade;
        Frame(upgrade, "Panel", 0f, 0f, 460, 110, Panel, 1, BuiltinAtlas.PanelFrame);
        items.UpgradeItemName = Label(upgrade, "UpgradeItemName", -60f, 25f, 320, 36, 22, 5);
        items.UpgradeItemDesc = Label(upgrade, "UpgradeItemDesc", -60f, -15f, 320, 32, 18, 5);
        Button(upgrade, "UpgradeButton", 160f, 0f, 120, 90, 10, page, nameof(SelectPatternPage.OnClickUpgrade), out var up);
        up.Text = "UP";
        // The caption moves up by 20 to leave room for the price, which belongs to the upgrade
        // node and sits at the button's x = 160, 20 below its centre.
        up.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        up.Height = 36;
        items.UpgradePrice = Label(upgrade, "UpgradePrice", 160f, -20f, 116, 32, 18, 12);

        // Both start buttons stand at the same spot and call the same handler; the BM stored in
        // each tells them apart. The Play button also receives StartGamePlayPointView, whose
        // labels are created here and written later by ApplySelectedPatternPointData.
        view.StartGameButtonView.Add(StartButton(half, SelectPatternPage.BM.Purchased, page, null));
        view.StartGameButtonView.Add(StartButton(half, SelectPatternPage.BM.Play, page, view.StartGamePlayPointView));
    }

    /// <summary>
    /// Returns the icon and not the button, since the icon is the part the effector view holds; the
    /// caption is discarded.
    /// </summary>
    private static WidgetSprite EffectorButton(SceneObject half, string name, float x, SelectPatternPage page, string method)
    {
        var o = Button(half, name, x, 170f, 130, 130, 10, page, method, out _);
        return BuiltinAtlas.Dress(Sprite(o, "Icon", 0f, 0f, 100, 100, Icon, 11));
    }

    private static SelectIngameItemSlotView ItemButton(SceneObject half, string name, float x, SelectPatternPage page, string method)
    {
        var o = Button(half, name, x, 170f, 130, 130, 10, page, method, out var caption);
        // Invariant casing gives the same caption under any system language; Turkish rules would
        // turn the i of Shield into a dotted capital.
        caption.Text = name.ToUpperInvariant();
        caption.Height = 30;
        caption.FontSize = 20;
        caption.Transform.LocalPosition = new Vector3(0f, 40f, 0f);
        caption.Depth = 20;
        // Level0 and Level1Over have the same centre, size and depth, so they would cover each
        // other if both were shown.
        var slot = new SelectIngameItemSlotView
        {
            Selet = Frame(o, "Select", 0f, 0f, 142, 142, Gold, 9, BuiltinAtlas.SelectFrame).Owner,
            Level = Label(o, "Level", 0f, -40f, 110, 32, 22, 13),
            Level0 = Box(o, "Level0", 0f, 0f, 60, 40, Panel, 11).Owner,
            Level1Over = Box(o, "Level1Over", 0f, 0f, 60, 40, Gold, 11).Owner,
        };
        slot.Active.Add(Box(o, "On", 50f, 50f, 24, 24, On, 12).Owner);
        return slot;
    }

    /// <summary>
    /// A null cost means no cost node is made and the caption stays where Button put it.
    /// </summary>
    private static StartGameButtonView StartButton(SceneObject half, SelectPatternPage.BM bm, SelectPatternPage page, PatternPointView? cost)
    {
        var root = Node(half, "StartButton" + bm);
        var view = new StartGameButtonView { BM = bm, Root = root };
        var o = Button(root, "Button", 0f, -250f, 360, 120, 10, page, nameof(SelectPatternPage.OnClickStartGame), out var caption);
        caption.Text = "START";
        caption.Depth = 20;
        view.Glow = BuiltinAtlas.Dress(Sprite(o, "Glow", 0f, 0f, 372, 132, Gold, 9));
        view.Icon = BuiltinAtlas.Dress(Sprite(o, "Icon", 0f, 0f, 360, 120, On, 11));
        if (cost != null)
        {
            // The raised caption covers y from 2 to 42 and the cost labels from -47 to -13, so the
            // two lines do not overlap.
            caption.Transform.LocalPosition = new Vector3(0f, 22f, 0f);
            caption.Height = 40;
            cost.Root = Node(o, "Cost", 0f, -30f);
            cost.PointType = Outlined(Label(cost.Root, "PointType", -45f, 0f, 80, 34, 22, 12));
            cost.PointValue = Outlined(Label(cost.Root, "PointValue", 45f, 0f, 90, 34, 24, 12));
        }
        return view;
    }
}
