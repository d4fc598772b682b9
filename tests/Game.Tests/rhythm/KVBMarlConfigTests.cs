/*
 * Tests the game's configuration object, which reads four judgement tables while it is constructed
 * and, when opened, turns the author's Inspector values into screen rectangles, paddings and the
 * active judgement table. The table tests need only a constructed object. The others mostly go
 * through Open, which edits Info, sets the pattern type on the shared CGameSystem and then calls
 * OpenCore, so they set the screen size first. Tests that replace a table register their own
 * resource and remove it in a finally block.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Kvw.Shell;
using Kvw.Uikit;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm;

// Screen size, pattern type and resource registrations are process-wide.
[Collection(VirtualScreenCollection.Name)]
public class KVBMarlConfigTests
{
    /// <summary>
    /// The author's edits and the pattern type must both be in place before OpenCore, which
    /// computes the rectangles and paddings, checks the divisors and picks the table from them. An
    /// exception from OpenCore passes straight to the caller, which the divisor test depends on.
    /// </summary>
    private static KVBMarlConfig Open(DiscInfo.PATTERN_TYPE_NAME type, Action<KVBMarlConfig.Inspector>? author = null)
    {
        var config = new KVBMarlConfig();
        author?.Invoke(config.Info);
        CGameSystem.Instance.gamePatternTypeName = type;
        config.OpenCore();
        return config;
    }

    [Fact]
    public void ShippedTablesLoadAndReadAsADesignerMeantThem()
    {
        using var host = new HeadlessHost();
        var config = new SceneObject("config").AddComponent<KVBMarlConfig>();
        Assert.Equal(4, config.ScoreSystemList.Count);
        for (int d = 0; d < 4; d++)
        {
            var s = config.ScoreSystemList[d];
            // Rows are indexed by grade: 12 is the best, with full score and rate, while row 1
            // earns nothing and costs life.
            Assert.Equal(0, s.JUDGE_SCORE[0]);
            Assert.Equal(0, s.JUDGE_SCORE[1]);
            Assert.Equal(1000, s.JUDGE_SCORE[12]);
            Assert.Equal(1f, s.JUDGEMENT_RATE[12]);
            Assert.Equal(0f, s.JUDGEMENT_RATE[1]);
            Assert.InRange(s.JUDGEMENT_MSTIME_DELTA[12], 16, 22);
            Assert.True(s.LIFEGAUGE[1] < 0f);
            // The loop stops at 11 because each step compares row j with j + 1, so the last pair
            // is 11 and 12. Row 1 stays outside it: its score, rate and life are checked above,
            // and its window is compared with row 2 below.
            for (int j = 2; j < 12; j++)
            {
                // Better grades: narrower windows, more score, more accuracy, no less life or fever.
                Assert.True(s.JUDGEMENT_MSTIME_DELTA[j] > s.JUDGEMENT_MSTIME_DELTA[j + 1]);
                Assert.True(s.JUDGE_SCORE[j] < s.JUDGE_SCORE[j + 1]);
                Assert.True(s.JUDGEMENT_RATE[j] < s.JUDGEMENT_RATE[j + 1]);
                Assert.True(s.LIFEGAUGE[j] <= s.LIFEGAUGE[j + 1]);
                Assert.True(s.FEVERGAUGE[j] <= s.FEVERGAUGE[j + 1]);
            }
            Assert.True(s.JUDGEMENT_MSTIME_DELTA[1] > s.JUDGEMENT_MSTIME_DELTA[2]);
            if (d > 0)
            {
                // Harder patterns: tighter windows and costlier misses.
                var easier = config.ScoreSystemList[d - 1];
                // The list runs from the easiest table to the hardest, so comparing with d - 1
                // orders all four. Life for a miss is negative, so a smaller number costs more.
                Assert.True(s.JUDGEMENT_MSTIME_DELTA[12] < easier.JUDGEMENT_MSTIME_DELTA[12]);
                Assert.True(s.JUDGEMENT_MSTIME_DELTA[1] < easier.JUDGEMENT_MSTIME_DELTA[1]);
                Assert.True(s.LIFEGAUGE[1] < easier.LIFEGAUGE[1]);
            }
        }
    }

    [Fact]
    public void MissingOrNonTextTableStopsTheCreation()
    {
        using var host = new HeadlessHost();
        // A phone resource wins over the common one; an object that is not text is no table.
        Resources.Register("Phone/Tables/judgement_easy.csv", () => new SceneObject("not a table").Transform);
        try
        {
            // The table is read in the constructor, so the failure surfaces here without OpenCore
            // being called.
            var ex = Assert.Throws<InvalidOperationException>(() => new KVBMarlConfig());
            Assert.Equal("ERROR: Resources/Tables/judgement_easy.csv.csv not found.", ex.Message);
            var o = new SceneObject("config");
            Assert.ThrowsAny<Exception>(() => o.AddComponent<KVBMarlConfig>());
            // The failed constructor must not leave a half-made component attached to its scene
            // object.
            Assert.Null(o.GetComponent<KVBMarlConfig>());
        }
        finally
        {
            // Registrations outlive the test, and one left behind would break later tests that
            // construct a config.
            Resources.Unregister("Phone/Tables/judgement_easy.csv");
        }
    }

    [Fact]
    public void ShortTableStopsTheCreationNamingIt()
    {
        using var host = new HeadlessHost();
        var text = new StringBuilder("header\n");
        // Grades run from 0 to 12, so a whole table has 13 rows after its header; these 12 are one
        // short.
        for (int i = 0; i < 12; i++)
            text.Append("row,1,1,1,1,1\n");
        Resources.Register("Phone/Tables/judgement_hard.csv", () => new TextAsset("judgement_hard.csv", Encoding.UTF8.GetBytes(text.ToString())));
        try
        {
            var ex = Assert.Throws<FormatException>(() => new KVBMarlConfig());
            Assert.Contains("Tables/judgement_hard.csv", ex.Message);
        }
        finally
        {
            Resources.Unregister("Phone/Tables/judgement_hard.csv");
        }
    }

    [Fact]
    public void OpenPlacesTheRectsOnTheScreenWithItsMargins()
    {
        using var host = new HeadlessHost();
        // The margin is added on both sides: the width becomes 1280 + 2 x 20 = 1320, and the
        // height stays 720.
        Lumo2Screen.UpdateResolutionWithMargin(1280, 720, 20, 0);
        var config = Open(DiscInfo.PATTERN_TYPE_NAME.Original, info =>
        {
            info.GAME_RECT_LEFT = 0.1f;
            info.GAME_RECT_TOP = 0.25f;
            info.GAME_RECT_RIGHT = 0.9f;
            info.GAME_RECT_BOTTOM = 0.75f;
            info.SCREEN_RECT_RIGHT = 1f;
            info.SCREEN_RECT_BOTTOM = 1f;
            info.FULL_BGA = true;
        });
        // The fractions are taken of the screen with its margins: 0.1 x 1320 = 132, 0.9 x 1320 =
        // 1188, 0.25 x 720 = 180 and 0.75 x 720 = 540.
        Assert.Equal(new KVBRect(132f, 180f, 1188f, 540f), config.GAME_RECT);
        Assert.Equal(new KVBRect(0f, 0f, 1320f, 720f), config.SCREEN_RECT);
        Assert.True(config.FULLBGA);
    }

    [Fact]
    public void PaddingsUseTheHeightAndTruncateTowardZero()
    {
        using var host = new HeadlessHost();
        Lumo2Screen.UpdateResolutionWithMargin(1280, 700, 20, 10);
        var config = Open(DiscInfo.PATTERN_TYPE_NAME.Bigener, info => info.GAME_RECT_PADDING = new[]
        {
            new KVBMarlConfig.Inspector.Padding(0.0139f, -0.0139f, 0.5f, 0f),
            new KVBMarlConfig.Inspector.Padding(0.1f, 0.2f, 0.3f, 0.4f),
        });
        // H = 700 + 2 x 10; 0.0139 x 720 = 10.008.
        Assert.Equal(10, config.GetGameRectPaddingTop(0));
        // -10.008 becomes -10; rounding down would give -11. The positive case above cannot tell
        // the two apart.
        Assert.Equal(-10, config.GetGameRectPaddingCenterUp(0));
        Assert.Equal(360, config.GetGameRectPaddingCenterDown(0));
        Assert.Equal(0, config.GetGameRectPaddingBottom(0));
        Assert.Equal(288, config.GetGameRectPaddingBottom(1));
        // Two paddings were authored, so 2 is the first index past the end.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => config.GetGameRectPaddingTop(2));
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => config.GetGameRectPaddingBottom(-1));
    }

    [Fact]
    public void PatternTypeChoosesTheTableWithoutReloadingAndABadOneKeepsIt()
    {
        using var host = new HeadlessHost();
        Lumo2Screen.UpdateResolution(1280, 720);
        var config = Open(DiscInfo.PATTERN_TYPE_NAME.Signature);
        // Assert.Same checks identity, not equal contents: the config hands out the chosen table's
        // own array.
        Assert.Same(config.ScoreSystemList[3].JUDGEMENT_MSTIME_DELTA, config.JUDGEMENT_MSTIME_DELTA);

        CGameSystem.Instance.gamePatternTypeName = DiscInfo.PATTERN_TYPE_NAME.Premium;
        config.OpenCore();
        Assert.Same(config.ScoreSystemList[2].JUDGE_SCORE, config.JUDGE_SCORE);
        Assert.Same(config.ScoreSystemList[2].LIFEGAUGE, config.LIFEGAUGE);
        Assert.Same(config.ScoreSystemList[2].FEVERGAUGE, config.FEVERGAUGE);
        Assert.Same(config.ScoreSystemList[2].JUDGEMENT_RATE, config.JUDGEMENT_RATE);

        CGameSystem.Instance.gamePatternTypeName = DiscInfo.PATTERN_TYPE_NAME.Invalid;
        // The pattern type is checked before anything is switched, so the Premium table, index 2,
        // is still the active one after the exception.
        var ex = Assert.Throws<InvalidOperationException>(config.OpenCore);
        Assert.StartsWith("ERROR: ", ex.Message);
        Assert.Same(config.ScoreSystemList[2].JUDGE_SCORE, config.JUDGE_SCORE);

        // The chosen arrays are the table's own: a change shows in later plays.
        config.JUDGE_SCORE[12] = 1234;
        Assert.Equal(1234, config.ScoreSystemList[2].JUDGE_SCORE[12]);
        var replaced = new int[13];
        // Assigning a whole array replaces the one handed out until then, unlike the element write
        // above, which reaches into the table.
        config.JUDGE_SCORE = replaced;
        Assert.Same(replaced, config.JUDGE_SCORE);
    }

    [Theory]
    [InlineData(0, 128, "BEAT_PER_COMBO")]
    [InlineData(-1, 128, "BEAT_PER_COMBO")]
    [InlineData(2, 0, "DEFAULT_DRAG_ATTR")]
    public void DivisorsOfTheAuthorsSetAreCheckedAtOpen(int beatPerCombo, int dragAttr, string name)
    {
        using var host = new HeadlessHost();
        Lumo2Screen.UpdateResolution(1280, 720);
        // The author's callback runs before OpenCore, so the bad divisor is already in Info when
        // the check runs. The message has to name the field, so that the author can find it.
        var ex = Assert.Throws<InvalidOperationException>(() => Open(DiscInfo.PATTERN_TYPE_NAME.Original, info =>
        {
            info.BEAT_PER_COMBO = beatPerCombo;
            info.DEFAULT_DRAG_ATTR = dragAttr;
        }));
        Assert.Contains(name, ex.Message);
    }

    [Fact]
    public void AuthorValuesPassThroughAsTheyStand()
    {
        var config = new KVBMarlConfig();
        config.Info.FEVER_MS = 7000;
        config.Info.SPEED2_MEASURE_COUNT = 3;
        config.Info.TIMELINE_RL_END = 0.2f;
        // No OpenCore has run here: these properties read Info directly, so an edit shows at once.
        Assert.Equal(7000u, config.FEVER_MS);
        Assert.Equal(3u, config.SPEED2_MEASURE_COUNT);
        Assert.Equal(0.2f, config.TIMELINE_RL_END);
        // The shipped set divides safely.
        var shipped = new KVBMarlConfig.Inspector();
        Assert.True(shipped.SPEED1_MEASURE_COUNT > 0 && shipped.SPEED2_MEASURE_COUNT > 0 && shipped.BEAT_PER_COMBO > 0 && shipped.DEFAULT_DRAG_ATTR > 0);
        Assert.Equal(3, shipped.GAME_RECT_PADDING.Length);
    }
}
