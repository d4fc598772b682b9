/*
 * Binds one ranking row first to a player's entry and then to an entry without a score, checking
 * that nothing of an earlier player stays visible. RankSlotData.Of prepares the texts and
 * ApplyRankSlotData puts them on the labels. The row is built from bare widgets under a common
 * parent, each on its own object so that it can be hidden by itself.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Web;

namespace Kvw.Game.Tests.menus.rank;

/// <summary>A ranking row rebound from one player's entry to another's.</summary>
[Collection(ShellCollection.Name)]
public sealed class RankSlotViewTests
{
    private static RankSlotView Row()
    {
        var o = new SceneObject("row");
        SceneObject Child(string name)
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(o.Transform, false);
            return c;
        }
        WidgetLabel L(string name) => Child(name).AddComponent<WidgetLabel>();
        WidgetSprite S(string name) => Child(name).AddComponent<WidgetSprite>();
        return new RankSlotView { Rank = L("Rank"), Level = L("Level"), Nickname = L("Nickname"), Score = L("Score"), LevelIcon = S("LevelIcon"), CharacterIcon = S("CharacterIcon"), AddonIcon = S("AddonIcon") };
    }

    [Fact]
    public void A_row_shows_the_texts_made_with_the_entry_and_drops_the_previous_players_icons_for_items_the_viewer_does_not_own()
    {
        using var rig = new MainMenuRig();
        {
            var row = Row();
            // The score gets thousands separators, while the rank 1234 is written without one.
            var entry = RankSlotData.Of(new ScoresWithLevel { Rank = 1234, Level = 17, Score = 9876543, SlotItem1 = 301, SlotItem2 = 302, _displayName = "Kai" });
            Assert.Equal(("1234", "17", "9,876,543"), (entry.RankText, entry.LevelText, entry.ScoreText));
            // The previous player's icons, which the lookup leaves alone for items this player does not own.
            row.CharacterIcon!.SpriteName = "c0_aria";
            row.AddonIcon!.SpriteName = "c0_wing";
            row.ApplyRankSlotData(entry);
            Assert.Equal(("1234", "17", "Kai", "9,876,543"), (row.Rank!.Text, row.Level!.Text, row.Nickname!.Text, row.Score!.Text));
            // Checks for the same string object: binding reuses the text made with the entry and
            // does not format it again.
            Assert.Same(entry.RankText, row.Rank.Text);
            Assert.Equal((string.Empty, string.Empty), (row.CharacterIcon.SpriteName, row.AddonIcon.SpriteName));

            // An entry with only an index stands for a rank not loaded yet. The rank label and the
            // character icon are switched off instead of showing stale content.
            row.ApplyRankSlotData(new RankSlotData { Index = 40 });
            Assert.False(row.Rank.Owner.ActiveSelf);
            Assert.False(row.CharacterIcon.Owner.ActiveSelf);
        }
    }
}
