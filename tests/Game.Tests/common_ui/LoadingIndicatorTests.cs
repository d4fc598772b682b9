/*
 * Checks the loading spinners and, above all, their effect on the global input lock count in
 * SceneMarlOld. LoadingIndicator may take one lock when it opens and has to give back just that
 * one on Close or Destroy, whatever was opened over it in between. LoadingIndicator2 is opened
 * with the same flags but leaves the count alone. Every test builds an OlderSceneRig first, and
 * the newer overlay also needs a LumoScreen whose camera it can hang under.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.uikit;
using Kvw.Shell;

namespace Kvw.Game.Tests.common_ui;

[Collection(VirtualScreenCollection.Name)]
public class LoadingIndicatorTests
{
    [Fact]
    public void Reopening_takes_no_second_lock_and_close_gives_back_the_one_taken()
    {
        using var rig = new OlderSceneRig();
        // A lock held by someone else makes the base count 1. Without it, a release too many could
        // not be told from a correct one by a count that ends at 1.
        SceneMarlOld.LockInput(true);
        LoadingIndicator.Open(true, true);
        var indicator = LoadingIndicator.Inst!;
        Assert.Equal("LoadingIndicator", indicator.Owner.Name);
        Assert.Same(rig.Screen.CameraTrans, indicator.Transform.Parent);
        Assert.True(indicator.Blind!.ActiveSelf && indicator.ClickLock!.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, -1f), indicator.Circle!.LocalPosition);
        Assert.True(indicator.GetComponent<Animation>()!.IsPlaying);
        Assert.Equal(2, SceneMarlOld.LockInputCount);

        // The count stays at 2 on the second opening, so a single Close brings it to 1; the next
        // Close returns false and must leave the foreign lock alone.
        LoadingIndicator.Open(true, true);
        Assert.Equal(2, SceneMarlOld.LockInputCount);
        Assert.True(LoadingIndicator.Close());
        Assert.Equal(1, SceneMarlOld.LockInputCount);
        Assert.False(LoadingIndicator.Close());
        Assert.Equal(1, SceneMarlOld.LockInputCount);
    }

    [Fact]
    public void A_click_lock_shown_over_an_opening_that_took_no_lock_releases_none()
    {
        using var rig = new OlderSceneRig();
        SceneMarlOld.LockInput(true);
        LoadingIndicator.Open(true, false);
        Assert.False(LoadingIndicator.Inst!.ClickLock!.ActiveSelf);
        // Reopening with the lock flag shows the click lock object, but the count stays at 1.
        // Close must therefore go by the lock really taken, not by whether that object is visible.
        LoadingIndicator.Open(true, true);
        Assert.True(LoadingIndicator.Inst.ClickLock.ActiveSelf);
        Assert.Equal(1, SceneMarlOld.LockInputCount);
        LoadingIndicator.Close();
        Assert.Equal(1, SceneMarlOld.LockInputCount);
    }

    [Fact]
    public void Without_a_blind_the_spinner_shows_with_its_lock_and_can_sit_elsewhere()
    {
        using var rig = new OlderSceneRig();
        LoadingIndicator.Open(false, true);
        var indicator = LoadingIndicator.Inst!;
        Assert.False(indicator.Blind!.ActiveSelf);
        Assert.Equal(1, SceneMarlOld.LockInputCount);
        Assert.True(LoadingIndicator.Close());
        Assert.Equal(0, SceneMarlOld.LockInputCount);

        // The position moves the spinner in the plane only: its z stays at −1, and CurPos is no
        // longer zero.
        LoadingIndicator.OpenEx(true, false, new Vector2(0.25f, -0.5f));
        Assert.Equal(-1f, indicator.Circle!.LocalPosition.Z);
        Assert.NotEqual(Vector2.Zero, LoadingIndicator.CurPos);
        Assert.Equal(0, SceneMarlOld.LockInputCount);
    }

    [Fact]
    public void Destroy_takes_the_live_indicator_or_a_stray_one_of_its_name()
    {
        using var rig = new OlderSceneRig();
        Assert.False(LoadingIndicator.Destroy());
        Assert.Equal(Vector2.Zero, LoadingIndicator.CurPos);
        LoadingIndicator.Open(true, true);
        // Destroying an indicator that is still open must also return its lock, as no Close comes
        // first.
        Assert.True(LoadingIndicator.Destroy());
        Assert.False(LoadingIndicator.IsLoaded);
        Assert.Equal(0, SceneMarlOld.LockInputCount);

        // This one was never opened through LoadingIndicator.Open; Destroy has to find it by the
        // object name and remove it at once, without a frame.
        var stray = new SceneObject("LoadingIndicator");
        stray.AddComponent<LoadingIndicator>();
        Assert.True(LoadingIndicator.Destroy());
        Assert.True(stray.IsDestroyed);
        Assert.False(LoadingIndicator.Destroy());
    }

    /// <summary>
    /// Both flags off and both on must lead to the same result, a lock count of 0 included.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_newer_overlay_shows_alike_whatever_the_flags_and_takes_no_lock(bool useBlind, bool useLock)
    {
        using var rig = new OlderSceneRig();
        var newer = new SceneObject("UI Root 2");
        var cameraRoot = new SceneObject("Camera");
        cameraRoot.Transform.SetParent(newer.Transform, false);
        var screen = newer.AddComponent<Kvw.Uikit.LumoScreen>();
        screen.CameraTrans = cameraRoot.Transform;
        try
        {
            LoadingIndicator2.Open(useBlind, useLock);
            var overlay = LoadingIndicator2.Inst!;
            Assert.True(LoadingIndicator2.IsOpen);
            Assert.Equal("LoadingIndicator2", overlay.Owner.Name);
            Assert.Same(cameraRoot.Transform, overlay.Transform.Parent);
            Assert.Equal(0, SceneMarlOld.LockInputCount);
            Assert.True(LoadingIndicator2.Close());
            Assert.False(LoadingIndicator2.Close());
            // Close only hides the overlay: a second Close returns false, yet Destroy still finds
            // an object to remove, and only then is IsLoaded false.
            Assert.True(LoadingIndicator2.Destroy());
            Assert.False(LoadingIndicator2.IsLoaded);
        }
        finally
        {
            EngineObject.DestroyNow(newer);
        }
    }
}
