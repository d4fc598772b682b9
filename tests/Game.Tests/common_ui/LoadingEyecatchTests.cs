/*
 * Covers two loading screens: the newer one, reached through the static LoadingEyecatchHolder, and
 * the older LoadingEyecatch, opened under a base object. LoadingRig builds the blur rig, a toolkit
 * screen with a camera and the tip texts, and puts the shared state back when disposed. The tests
 * follow a screen from a hidden opening through show and hide to close, running frames where
 * blurring or destruction needs one. They also check the rank rows, the odds of the tips and the
 * fitting to the older toolkit's screen.
 */
using System.Text;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Shell;
using Kvw.Uikit;
using Web;

namespace Kvw.Game.Tests.common_ui;

/// <summary>A blur rig with the toolkit's screen, the tips in the text table, and the holder emptied afterwards.</summary>
public sealed class LoadingRig : IDisposable
{
    /// <summary>
    /// Read by the field initializer, so before the constructor body switches the language; Dispose
    /// puts this value back.
    /// </summary>
    private readonly LanguageDefine.Languages language = LanguageDefine.Language;

    /// <summary>
    /// Passing false for service hands the same choice to BlurRig; the tests that do so make no
    /// check on the blurred background.
    /// </summary>
    public LoadingRig(bool service = true)
    {
        Blur = new BlurRig(service: service);
        var root = new SceneObject("UI Root");
        root.AddComponent<WidgetRoot>().ActiveHeight = 720;
        var camera = new SceneObject("UI Camera");
        camera.Transform.SetParent(root.Transform, false);
        // The holder hangs its screen under this component's CameraTrans, so it must be in place
        // before a test opens one.
        var screen = root.AddComponent<LumoScreen>();
        screen.RootTrans = root.Transform;
        screen.CameraUI = camera.AddComponent<WidgetEventCamera>();
        screen.CameraTrans = camera.Transform;
        CameraTrans = camera.Transform;

        // Only the text_US column is filled, so a row reads "LOADING_TIP_001,,tip 1,,,". A lookup
        // in another language would find an empty text, which is why the language is switched to
        // us below.
        var csv = new StringBuilder("id,text_KR,text_US,text_JP,text_CN,text_TW\r\n");
        for (var i = 1; i <= 30; i++)
            csv.Append("LOADING_TIP_").Append(i.ToString("000")).Append(",,tip ").Append(i).Append(",,,\r\n");
        LanguageDefine.Language = LanguageDefine.Languages.us;
        var bytes = Encoding.UTF8.GetBytes(csv.ToString());
        // There are two separate string tables and both get the same bytes; Dispose has to close
        // both.
        QVA.StringTable.Open(bytes);
        Kvw.Data.StringTable.Open(bytes);
    }

    public BlurRig Blur { get; }

    public Transform CameraTrans { get; }

    /// <summary>
    /// The holder, the tip generator, the tables and the language are static and would leak into
    /// the next test. The screen is closed first, while the tables and the blur rig it was opened
    /// with still exist.
    /// </summary>
    public void Dispose()
    {
        LoadingEyecatchHolder.Close();
        LoadEyecatchLoadingView.TipRandom = null;
        Kvw.Data.StringTable.Close();
        QVA.StringTable.Close();
        LanguageDefine.Language = language;
        Blur.Dispose();
    }
}

/// <summary>
/// The holder, the language and the input lock count are static, so these tests must not overlap;
/// xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(ShellCollection.Name)]
public class LoadingEyecatchTests
{
    private static ScoresWithLevel Entry(int rank, string name, int score) => new() { Rank = rank, _displayName = name, Score = score };

    /// <summary>
    /// IsType fails on null and on a derived type, so this also proves that a screen is open.
    /// </summary>
    private static LoadingEyecatch2 Current() => Assert.IsType<LoadingEyecatch2>(LoadingEyecatchHolder.instance);

    /// <summary>
    /// A row counts as filled only when its first activate object is on and its first deactivate
    /// object is off. Both are tested, so a row that switches just one of them reads as not filled.
    /// </summary>
    private static (bool Filled, string Rank, string Name, string Score) Row(LoadEyacatchRankView row) =>
        (row.ActivateObjects[0].ActiveSelf && !row.DeactivateObjects[0].ActiveSelf, row.Rank!.Text, row.Nickname!.Text, row.Score!.Text);

    /// <summary>
    /// Runs with and without the animation, because visibility, lock count and blur must come out
    /// the same either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_holder_opens_hidden_shows_hides_and_closes_its_screen(bool isAnim)
    {
        using var rig = new LoadingRig();
        var picture = BlurRig.Pattern(64, 32);
        var opened = LoadingEyecatchHolder.Open(picture, null);
        var screen = Current();
        Assert.Same(opened, screen);
        Assert.True(LoadingEyecatchHolder.IsOpen);
        Assert.Same(picture, LoadingEyecatchHolder.GetTexture());
        Assert.Same(rig.CameraTrans, screen.Transform.Parent);
        Assert.False(screen.Owner.ActiveSelf);
        // Opening with a picture takes one input lock, which is still held while the screen is
        // hidden and is given back once the frame after Show has run.
        Assert.Equal(1, InternalSceneLocker.LockInputCount);

        LoadingEyecatchHolder.Show(isAnim);
        Assert.True(screen.Owner.ActiveSelf);
        rig.Blur.Frame();
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.Same(picture, screen.view.EyecatchTexture[0].MainTexture);
        var background = screen.view.BlurredScreen!.OriginalTexture!;
        Assert.NotSame(picture, background.MainTexture);
        // The 64×32 picture yields an 8×4 background, an eighth of each side, while the picture
        // widget keeps the full texture.
        Assert.Equal((8, 4), (background.MainTexture!.Width, background.MainTexture.Height));

        LoadingEyecatchHolder.SetProgress(0.5f);
        LoadingEyecatchHolder.Hide();
        Assert.False(screen.Owner.ActiveSelf);
        Assert.True(LoadingEyecatchHolder.IsOpen);
        LoadingEyecatchHolder.Show(isAnim);
        Assert.True(screen.Owner.ActiveSelf);
        // Shown again, the background is not blurred again.
        Assert.Equal(0, InternalSceneLocker.LockInputCount);

        LoadingEyecatchHolder.Hide();
        LoadingEyecatchHolder.Close();
        // Closing empties the holder, but the check on the destroyed screen needs a frame to have
        // passed first.
        rig.Blur.Frame();
        Assert.False(LoadingEyecatchHolder.IsOpen);
        Assert.Null(LoadingEyecatchHolder.GetTexture());
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void The_screen_s_widgets_show_in_a_captured_frame_without_a_panel_of_their_own()
    {
        using var rig = new LoadingRig(service: false);
        // The fixed seed keeps the drawn tip the same on every run, without which the picture
        // could not be compared with a stored one.
        LoadEyecatchLoadingView.TipRandom = new Random(7);
        LoadingEyecatchHolder.Open(BlurRig.Pattern(16, 9), null);
        var screen = Current();
        screen.view.EyecatchTexture[1].Color = new Color(0.3f, 0.3f, 0.35f);
        LoadingEyecatchHolder.Show(false);
        rig.Blur.Frame();
        rig.Blur.Frame();
        // The rig adds no WidgetPanel itself, so finding one above or at the screen shows that the
        // widgets obtained one on their own.
        Assert.NotNull(WidgetPanel.Find(screen.Transform));
        GoldenImage.AssertMatches("common_ui_loading_eyecatch_no_panel", rig.Blur.Host.CaptureFrame(640, 360));
    }

    /// <summary>
    /// Each call is made with the holder empty: none may throw, and none may create a screen as a
    /// side effect.
    /// </summary>
    [Fact]
    public void With_no_screen_the_holder_does_nothing()
    {
        using var rig = new LoadingRig();
        LoadingEyecatchHolder.Show(true);
        LoadingEyecatchHolder.Hide();
        LoadingEyecatchHolder.SetProgress(1f);
        LoadingEyecatchHolder.Close();
        Assert.False(LoadingEyecatchHolder.IsOpen);
        Assert.Null(LoadingEyecatchHolder.GetTexture());
    }

    /// <summary>
    /// The entries are given as 2, 1, 3 to show that rows follow Rank rather than list order. With
    /// three entries, the last two rows fall back to "0" and an empty name.
    /// </summary>
    [Fact]
    public void Rank_data_fills_the_line_the_top_five_and_the_own_row()
    {
        using var rig = new LoadingRig();
        var data = new LoadingEyecatchRankData
        {
            Line = 5,
            MyRank = 0,
            MyNickname = "me",
            MyScore = 123456,
            SongRankTop5 = [Entry(2, "second", 900), Entry(1, "first", 1000000), Entry(3, "third", 800)],
        };
        LoadingEyecatchHolder.Open(BlurRig.Pattern(8, 8), data);
        var view = Current().view;

        // The label shows Line minus one: 5 gives "4 LINE" here and 1 gives "0 LINE" below.
        Assert.Equal("4 LINE", view.Line!.Text);
        Assert.Equal((true, "1", "first", "1000000"), Row(view.SongRankTop5[0]));
        Assert.Equal((true, "2", "second", "900"), Row(view.SongRankTop5[1]));
        Assert.Equal((true, "3", "third", "800"), Row(view.SongRankTop5[2]));
        Assert.Equal((false, "0", "", "0"), Row(view.SongRankTop5[3]));
        Assert.Equal((false, "0", "", "0"), Row(view.SongRankTop5[4]));
        // A rank of 0 means unranked: the row is shown as not filled, yet its name and score texts
        // are still written.
        Assert.Equal((false, "0", "me", "123456"), Row(view.MyRank!));

        // Applied to the same view without a top five, this must clear the rows left from the
        // first data instead of keeping "first" on display.
        view.ApplyLoadingEyecatchRankData(new LoadingEyecatchRankData { Line = 1, MyRank = 7, MyNickname = "me", MyScore = 5 });
        Assert.Equal("0 LINE", view.Line.Text);
        Assert.Equal((false, "0", "", "0"), Row(view.SongRankTop5[0]));
        Assert.Equal((true, "7", "me", "5"), Row(view.MyRank!));
    }

    [Fact]
    public void The_test_mode_opens_with_no_picture_no_ranks_and_no_blur()
    {
        using var rig = new LoadingRig();
        using var log = new LogCapture();
        LoadingEyecatchHolder.Open(null, null);
        LoadingEyecatchHolder.Show(false);
        var screen = Current();
        Assert.True(screen.Owner.ActiveSelf);
        Assert.All(screen.view.EyecatchTexture, w => Assert.Null(w.MainTexture));
        // Null rank data gives a dash and blank texts, unlike data whose rank is 0, which prints
        // "0".
        Assert.Equal("- LINE", screen.view.Line!.Text);
        var own = screen.view.MyRank!;
        Assert.Equal(("", "", ""), (own.Rank!.Text, own.Nickname!.Text, own.Score!.Text));
        Assert.StartsWith("tip ", screen.view.TextLoadingTip!.Text, StringComparison.Ordinal);
        // With no picture there is nothing to blur, so no lock is taken; the log is read after a
        // frame to show that no blur began late.
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        rig.Blur.Frame();
        Assert.False(log.Contains(LogLevel.Info, "Blur-Phase0-Start"));
    }

    [Fact]
    public void Tips_never_show_006_or_029_and_show_003_and_028_twice_as_often()
    {
        using var rig = new LoadingRig(service: false);
        LoadEyecatchLoadingView.TipRandom = new Random(2024);
        var seen = new Dictionary<string, int>();
        const int openings = 900;
        for (var i = 0; i < openings; i++)
        {
            LoadingEyecatchHolder.Open(null, null);
            var tip = Current().view.TextLoadingTip!.Text;
            seen[tip] = seen.GetValueOrDefault(tip) + 1;
            LoadingEyecatchHolder.Close();
            // Lets the closed screen be destroyed before the next opening, so that 900 of them do
            // not pile up under the camera.
            rig.Blur.Frame();
        }

        Assert.False(seen.ContainsKey("tip 6"));
        Assert.False(seen.ContainsKey("tip 29"));
        // Thirty tips less the two excluded ones leaves 28. With 900 openings a tip drawn once in
        // thirty is expected about 30 times, so all of them turn up.
        Assert.Equal(28, seen.Count);

        // The draw itself, many more times: the two doubled tips against the rest.
        var ids = new int[90];
        const int draws = 30_000;
        for (var i = 0; i < draws; i++)
            ids[LoadEyecatchLoadingView.DrawTipId()]++;
        // Ids run from 60 to 89, and an id is its tip number plus 59. The slice summing to the
        // full number of draws proves that none fell below 60; one above 89 would already have
        // overrun the array.
        Assert.Equal(draws, ids.AsSpan(60, 30).ToArray().Sum());
        // Ids 65 and 88 are tips 6 and 29, the two that must not appear.
        Assert.Equal((0, 0), (ids[65], ids[88]));
        for (var id = 60; id < 90; id++)
        {
            if (id is 65 or 88)
                continue;
            // 30,000 draws over 30 equal shares give 1,000 per share. Ids 62 and 87, tips 3 and
            // 28, hold two shares each, which makes up for the two excluded ids.
            var expected = id is 62 or 87 ? 2000 : 1000;
            // The 15 percent margin allows 850 to 1,150 for a single share, nearly five standard
            // deviations, yet is far too narrow to mistake one share for two.
            Assert.InRange(ids[id], expected * 0.85, expected * 1.15);
        }
    }
}

[Collection(ShellCollection.Name)]
public class OlderLoadingEyecatchTests
{
    [Fact]
    public void The_older_screen_opens_hidden_under_its_base_and_shows_the_picture_and_a_tip()
    {
        using var rig = new LoadingRig(service: false);
        var baseObject = new SceneObject("Scene");
        var picture = BlurRig.Pattern(16, 16);
        var screen = LoadingEyecatch.Open(baseObject, picture)!;

        Assert.Same(screen, LoadingEyecatch.Find(baseObject));
        // The lookup is tied to the base object, so another object must not find this screen.
        Assert.Null(LoadingEyecatch.Find(new SceneObject("Other")));
        Assert.Equal("LoadingEyecatch", screen.Owner.Name);
        Assert.False(screen.Owner.ActiveSelf);
        Assert.Same(picture, screen.BoxImg!.mainTexture);
        // Besides the inactive owner, the picture and the black backing are disabled themselves
        // until Show turns them on.
        Assert.False(screen.BoxImg.Enabled || screen.Black!.Enabled);
        Assert.Same(screen.LoadingTipBase!.GetComponent<Lumo2UISpriteColorGroup>(), screen.LoadingColor);

        screen.Show(isAnim: true);
        Assert.True(screen.Owner.ActiveSelf);
        Assert.True(screen.BoxImg.Enabled && screen.Black.Enabled);
        Assert.StartsWith("tip ", screen.TextLoadingTip!.text, StringComparison.Ordinal);
        // An animated show starts with the tip group fully transparent and the looping animation
        // off, while the opening animation plays.
        Assert.Equal(0f, screen.LoadingColor!.Color.a);
        Assert.False(screen.LoadingLoopingAnim!.Enabled);
        Assert.True(screen.Cache!.animation!.IsPlaying);

        screen.Show(isAnim: false);
        // Without animation the opening clip is put straight at its end, normalized time 1, and
        // the loop that would follow it starts at once.
        Assert.Equal(1f, screen.Cache.defaultAnimState!.NormalizedTime, 3);
        Assert.True(screen.LoadingLoopingAnim.Enabled && screen.LoadingLoopingAnim.IsPlaying);
        // A looping player that stopped is started again on the next frame.
        screen.LoadingLoopingAnim.Stop();
        rig.Blur.Frame();
        Assert.True(screen.LoadingLoopingAnim.IsPlaying);

        screen.Hide();
        Assert.False(screen.Owner.ActiveSelf);
        Assert.False(screen.LoadingLoopingAnim.IsPlaying);
        screen.Close();
        rig.Blur.Frame();
        Assert.True(screen.IsDestroyed);
        Assert.Null(LoadingEyecatch.Find(baseObject));
    }

    [Theory]
    // A phone takes the aspect option's width with the default option's height; a tablet its screen option (the default).
    [InlineData(GameDefine.PLATFORM.Phone, 3f, 5f)]
    [InlineData(GameDefine.PLATFORM.Tablet, 7f, 5f)]
    public void The_older_screen_fits_its_parts_to_the_older_toolkit_s_screen(GameDefine.PLATFORM platform, float aspectX, float aspectY)
    {
        using var rig = new LoadingRig(service: false);
        // The platform is a static setting, so it is kept here and restored in the finally block
        // even when an assertion fails.
        var platformBefore = GameDefine.BuildPlatform;
        var holder = new SceneObject("Screen");
        // Kept inactive while the component is added and its transforms are assigned, so that it
        // becomes active only with both in place.
        holder.SetActive(false);
        var older = holder.AddComponent<Lumo2Screen>();
        older.RootTrans = holder.Transform;
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(holder.Transform, false);
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -30f);
        older.CameraTrans = camera.Transform;
        holder.SetActive(true);
        try
        {
            GameDefine.BuildPlatform = platform;
            var vectors = new System.Numerics.Vector3[(int)Lumo2Screen.OPTION.MaxNum];
            // The other options are filled with ones, and the two under test have differing x and
            // y, so a size taken from the wrong option or axis shows up. The aspect option's
            // height of 11 must not appear in either case.
            Array.Fill(vectors, System.Numerics.Vector3.One);
            vectors[(int)Lumo2Screen.OPTION.Default] = new System.Numerics.Vector3(7f, 5f, 1f);
            vectors[(int)Lumo2Screen.OPTION.AspectRatio] = new System.Numerics.Vector3(3f, 11f, 1f);
            older.ScaleVector = vectors;

            var screen = LoadingEyecatch.Open(new SceneObject("Scene"), null)!;

            // The camera sits at z = −30 and the screen gets +30, which cancels the offset.
            Assert.Equal(new System.Numerics.Vector3(0f, 0f, 30f), screen.Transform.LocalPosition);
            Assert.Equal(new System.Numerics.Vector3(7f, 5f, 1f), screen.FullScreen!.Transform.LocalScale);
            Assert.Equal(new System.Numerics.Vector3(aspectX, aspectY, 1f), screen.AspectRatioScreen!.Transform.LocalScale);
        }
        finally
        {
            GameDefine.BuildPlatform = platformBefore;
            // Destroyed at once rather than at the end of a frame, so no later test can pick up
            // this screen.
            EngineObject.DestroyNow(holder);
        }
    }
}
