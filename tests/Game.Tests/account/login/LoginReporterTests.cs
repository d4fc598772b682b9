/*
 * Checks how the login configuration turns patch and table-loading events into status text, bar
 * targets and message boxes. Each test takes the login scene from the rig with its configuration
 * disabled, so nothing advances on its own, and calls one reporting method directly. Text and bar
 * targets are read from the view straight after the call, while boxes need frames to open and are
 * then looked up under the screen's camera.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.platform_sdk;
using KVW.Data;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.account.login;

[Collection(BridgeCollection.Name)]
public sealed class LoginReporterTests
{
    [Theory]
    [InlineData(PatchProgressMessageType.CheckingVersion, "PATCH_CHECK", false)]
    [InlineData(PatchProgressMessageType.Installing, "LOGIN_LOADING_008", false)]
    [InlineData(PatchProgressMessageType.LatestVersion, "PATCH_NEWEST", true)]
    [InlineData(PatchProgressMessageType.UpdatingResource, "PATCH_UPDATING", true)]
    [InlineData(PatchProgressMessageType.UpdateComplete, "PATCH_COMPLETE", false)]
    [InlineData(PatchProgressMessageType.LoadingResource, "PATCH_LOADING", false)]
    [InlineData((PatchProgressMessageType)9, "", false)]
    public void A_stage_shows_its_text_and_two_of_them_empty_the_bar_at_once(PatchProgressMessageType type, string text, bool zeroed)
    {
        using var rig = new LoginPopupRig();
        var config = rig.Scene();
        var view = config.view!;
        // The bar starts at 0.5, so a stage that empties it can be told from one that leaves it
        // alone.
        view.ApplyLoadingProcessBarValue(0.5f, 0);
        config.OnPatchMessage(type);
        Assert.Equal(text, view.LoadingStatusText!.Text);
        Assert.Equal(type, config.currentPatchProgressType);
        Assert.Equal(zeroed ? 0f : 0.5f, view.BarValue);
    }

    /// <summary>
    /// The percent drops its fraction: 0.999 is 99.9 percent and shows as 99%. Installing aims the
    /// bar at the progress itself, while the other two rows scale it by 0.6: 0.5 gives 0.3 and
    /// 0.999 gives 0.5994.
    /// </summary>
    [Theory]
    [InlineData(PatchProgressMessageType.Installing, 0.5f, "50%", 0.5f)]
    [InlineData(PatchProgressMessageType.UpdatingResource, 0.5f, "50%", 0.3f)]
    [InlineData(PatchProgressMessageType.CheckingVersion, 0.999f, "99%", 0.5994f)]
    public void Progress_shows_the_truncated_percent_and_moves_the_bar_over_ten_frames(PatchProgressMessageType type, float progress, string percent, float target)
    {
        using var rig = new LoginPopupRig();
        var config = rig.Scene();
        config.OnPatchMessage(type);
        config.OnPatchProgress(progress);
        Assert.Equal(percent, config.view!.LoadingStatusGaugeText!.Text);
        // No frame has run since the progress call, so this compares the requested target and
        // frame count, not where the bar stands.
        Assert.Equal((target, 10), (config.view.targetValue, config.view.delayFrame), new ApproxPair());
    }

    [Fact]
    public void The_download_question_names_the_size_and_any_answer_goes_on()
    {
        using var rig = new LoginPopupRig();
        var config = rig.Scene();
        var answers = new List<bool>();
        // 1536 bytes divided by 1024 is the 1.5 KB named in the question.
        config.ShowStartPatchPopup(1536, answers.Add);
        rig.Frames();
        var box = Assert.Single(NewCommonPopups(), b => b.IsOpen);
        Assert.Equal("Download 1.5 KB?", box.contentLabel!.Text);
        box.OnClickedCenter();
        Assert.Equal([true], answers);
    }

    [Theory]
    [InlineData(PatchSystem.ErrorType.InsufficientDiskSpace, "PATCH_LOWSPACE_FAIL")]
    [InlineData(PatchSystem.ErrorType.NetworkError, "PATCH_DOWNLOAD_FAIL")]
    [InlineData(PatchSystem.ErrorType.InvalidEntry, "PATCH_DOWNLOAD_FAIL")]
    [InlineData(PatchSystem.ErrorType.UnknownReason, "PATCH_DOWNLOAD_FAIL")]
    public void A_patch_failure_shows_its_box_whose_answer_quits(PatchSystem.ErrorType error, string text)
    {
        using var rig = new LoginPopupRig();
        var config = rig.Scene();
        config.OnPatchError(error);
        rig.Frames();
        var box = Assert.Single(NewCommonPopups(), b => b.IsOpen);
        Assert.Equal(text, box.contentLabel!.Text);
        // Showing the box must not quit by itself; the request may come only with the answer.
        Assert.False(rig.Host.World.IsQuitRequested);
        box.OnClickedCenter();
        Assert.True(rig.Host.World.IsQuitRequested);
    }

    [Fact]
    public void The_table_frame_targets_the_loaded_share_above_0_6_with_the_loading_text()
    {
        using var rig = new LoginPopupRig();
        var config = rig.Scene();
        config.ShowTableProgress();
        Assert.Equal("LOGIN_LOADING_005", config.view!.LoadingStatusText!.Text);
        // The expected target is computed from the live table counters, since their values depend
        // on what has been loaded. A sum of 0 gives 0.6, and a sum of 40 gives 40 / 200 + 0.6 =
        // 0.8.
        Assert.Equal(((Kvw.Data.QVA.LoadCount + Kvw.Data.QVA.LoadAmount) / 200f) + 0.6f, config.view.targetValue, 5);
        Assert.Equal(10, config.view.delayFrame);
    }

    /// <summary>
    /// Searches everything below the screen's camera, whichever track a box was shown on. Callers
    /// filter by IsOpen, so a closed box still in the tree is not counted.
    /// </summary>
    private static IEnumerable<NewCommonPopup> NewCommonPopups() =>
        Kvw.Uikit.LumoScreen.Inst!.CameraTrans!.Owner.GetComponentsInChildren<NewCommonPopup>(true);

    private sealed class ApproxPair : IEqualityComparer<(float, int)>
    {
        /// <summary>
        /// The target is a product of floats, so it may differ by less than 0.0001; the frame count
        /// must match exactly.
        /// </summary>
        public bool Equals((float, int) x, (float, int) y) => Math.Abs(x.Item1 - y.Item1) < 1e-4 && x.Item2 == y.Item2;

        /// <summary>
        /// Only the frame count is hashed, because two targets within the tolerance are equal and
        /// must not get different hashes.
        /// </summary>
        public int GetHashCode((float, int) obj) => obj.Item2;
    }
}
