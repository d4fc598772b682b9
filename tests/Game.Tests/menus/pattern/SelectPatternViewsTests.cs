/*
 * Exercises the pattern page's small views one at a time: each test builds labels and sprites on
 * bare scene objects, calls an apply method and compares what the widgets hold afterwards. A
 * HeadlessHost is created and its world made current before any scene object, and it is disposed
 * at the end of the test. Starting texts such as "old" or "x" are sentinels: finding one
 * afterwards shows the view left that widget alone, which is a different result from emptying it.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Menus;
using VELMORAOSTRAFEL;
using static Kvw.Menus.SelectPatternPage;

namespace Kvw.Game.Tests.menus;

public sealed class SelectPatternViewsTests
{
    /// <summary>
    /// Gives each label a scene object of its own, so a test can read its ActiveSelf through Owner
    /// without another widget affecting it.
    /// </summary>
    private static WidgetLabel Label(string name, string text)
    {
        var label = new SceneObject(name).AddComponent<WidgetLabel>();
        label.Text = text;
        return label;
    }

    private static WidgetSprite Sprite(string name, string sprite)
    {
        var s = new SceneObject(name).AddComponent<WidgetSprite>();
        s.SpriteName = sprite;
        return s;
    }

    /// <summary>
    /// The "_inbox" background goes with a shown grade, not merely with a recorded pattern: grade 6
    /// is recorded too, yet its button gets plain "btn_normal". Grade 5 without a record likewise
    /// shows nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 5, Difficulty.Hard, "btn_hard_inbox", "img_rank_S", true)]
    [InlineData(true, 0, Difficulty.Easy, "btn_easy_inbox", "img_rank_F", true)]
    [InlineData(false, 5, Difficulty.Expert, "btn_expert", "none", false)]
    // Not a grade of the table: shown as unscored.
    [InlineData(true, 6, Difficulty.Normal, "btn_normal", "none", false)]
    // A difficulty outside the four keeps its background.
    [InlineData(false, 0, (Difficulty)7, "old", "none", false)]
    public void A_difficulty_button_shows_its_grade_in_the_grade_font_only_for_a_recorded_pattern(
        bool recorded, int grade, Difficulty difficulty, string background, string gradeSprite, bool shown)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var sFont = new SceneObject("S_per_font");
        var font = sFont.AddComponent<WidgetFont>();
        // Puts the font under the path the view looks up. The factory returns the same object on
        // each call, so the font can be compared by reference below.
        Resources.Register("Common/Fonts/S_per_font", () => sFont);
        try
        {
            var record = new SelectPatternGradeRecord
            {
                Background = Sprite("Background", "old"),
                Grade = Sprite("Grade", "none"),
                Accuracy = Label("Accuracy", "old"),
            };
            record.ApplyGradeRecord(recorded, difficulty, grade, 97.56f, 0);

            Assert.Equal((background, gradeSprite), (record.Background.SpriteName, record.Grade.SpriteName));
            Assert.Equal((shown, shown), (record.Grade.Owner.ActiveSelf, record.Accuracy.Owner.ActiveSelf));
            // The accuracy 97.56 is rounded to one decimal, "97.6%". On an unscored button the
            // label is only hidden and its old text stays.
            Assert.Equal(shown ? "97.6%" : "old", record.Accuracy.Text);
            // Grade 0 is shown as well but must not get this font, so the check covers both
            // directions.
            Assert.Equal(shown && grade == 5, ReferenceEquals(font, record.Accuracy.Font));
        }
        finally
        {
            // Resources is static, so the entry is removed even when an assertion fails; otherwise
            // a later test could pick up this test's font.
            Resources.Unregister("Common/Fonts/S_per_font");
        }
    }

    /// <summary>
    /// Zero is the only level here that lights Level0; 3 and 12 both light Level1Over, and exactly
    /// one of the two marks is on in each row.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, "Lv.00")]
    [InlineData(3, false, true, "Lv.03")]
    [InlineData(12, false, true, "Lv.12")]
    public void An_item_button_shows_its_level_in_two_digits_and_which_mark_fits_it(int level, bool level0, bool level1Over, string text)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var slot = new SelectIngameItemSlotView
        {
            Selet = new SceneObject("Selet"),
            Level = Label("Level", ""),
            Level0 = new SceneObject("Level0"),
            Level1Over = new SceneObject("Level1Over"),
        };
        // Only the level 3 row is selected. Level 12 has the same level mark but no selection,
        // which shows that the two marks do not depend on each other.
        slot.ApplySelectedIngameItem(level, selected: level == 3);
        Assert.Equal((level == 3, level0, level1Over, text), (slot.Selet.ActiveSelf, slot.Level0.ActiveSelf, slot.Level1Over.ActiveSelf, slot.Level.Text));

        var header = ItemBuffInfo.ToStringByHeader(ItemBuffInfo.TYPE.FeverPlus, 1);
        // At level 0 the name is the bare header; from level 1 a two-digit "LV.01 " goes in front
        // of it.
        Assert.Equal(ItemBuffInfo.ToStringByHeader(ItemBuffInfo.TYPE.FeverPlus, 0), SelectIngameItemView.CreateIngameItemLevelName(ItemBuffInfo.TYPE.FeverPlus, 0));
        Assert.Equal("LV.01 " + header, SelectIngameItemView.CreateIngameItemLevelName(ItemBuffInfo.TYPE.FeverPlus, 1));
    }

    [Fact]
    public void An_item_at_its_top_level_hides_the_upgrade_box_and_empties_its_texts_but_keeps_the_price()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var view = new SelectIngameItemView
        {
            UpgradeButtonRoot = new SceneObject("Upgrade"),
            UpgradePrice = Label("Price", "50 Orb"),
            UpgradeItemName = Label("Name", "old"),
            UpgradeItemDesc = Label("Desc", "old"),
        };
        view.ApplySelectedIngameItem(ItemBuffInfo.TYPE.GaugeRefill, 0, 10, 0, null);
        Assert.False(view.UpgradeButtonRoot.ActiveSelf);
        // The price keeps "50 Orb" because hiding the root already takes it off the screen, while
        // name and description are written as empty strings.
        Assert.Equal(("", "", "50 Orb"), (view.UpgradeItemName.Text, view.UpgradeItemDesc.Text, view.UpgradePrice.Text));
    }

    /// <summary>
    /// The root is active only when the button's own mode equals the current one. The sprites are
    /// written in both cases, as the hidden second row shows, and a difficulty outside the table,
    /// here 9, falls back to the normal sprites.
    /// </summary>
    [Theory]
    [InlineData(BM.Play, BM.Play, Difficulty.Expert, true, "btn_start_expert", "select_expert")]
    [InlineData(BM.Purchased, BM.Play, Difficulty.Easy, false, "btn_start_easy", "select_easy")]
    [InlineData(BM.Purchased, BM.Purchased, (Difficulty)9, true, "btn_start_normal", "select_normal")]
    public void A_start_button_shows_for_its_cost_mode_in_the_difficulty_s_sprites(BM variant, BM bm, Difficulty difficulty, bool shown, string icon, string glow)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var button = new StartGameButtonView { BM = variant, Root = new SceneObject("Root"), Icon = Sprite("Icon", ""), Glow = Sprite("Glow", "") };
        button.ApplyStartGameButton(bm, difficulty);
        Assert.Equal((shown, icon, glow), (button.Root.ActiveSelf, button.Icon.SpriteName, button.Glow.SpriteName));
    }

    [Fact]
    public void An_effector_outside_its_table_empties_the_texts_and_keeps_the_icon()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var view = new SelectEffectorView { EffectBlinkIcon = Sprite("Blink", "icon_eff_blink"), EffectorName = Label("Name", "x"), EffectorDesc = Label("Desc", "y") };
        // The cast makes a value with no table entry. Both texts must lose their "x" and "y" while
        // the icon stays as it was.
        view.ApplyEffectorBlink((KVBDefine.EFFECT_BLINK)4, true);
        Assert.Equal(("icon_eff_blink", "", ""), (view.EffectBlinkIcon.SpriteName, view.EffectorName.Text, view.EffectorDesc.Text));
        // The same view is used again, so the icon has to change from blink to blind while the
        // name stays empty.
        view.ApplyEffectorBlink(KVBDefine.EFFECT_BLINK.Blind, false);
        Assert.Equal(("icon_eff_blind", ""), (view.EffectBlinkIcon.SpriteName, view.EffectorName.Text));
    }
}
