/*
 * Takes the level-up notice through its life: Load, a frame in which it hides itself and becomes
 * ready, Open, a touch, the out-clip and its destruction. The popup is a single shared instance,
 * so IsLoaded decides whether Load may build another. The rig steps the frames and records sounds
 * and warnings.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Web;

namespace Kvw.Game.Tests.play;

[Collection(VirtualScreenCollection.Name)]
public sealed class LevelupPopupTests : IDisposable
{
    private readonly OlderPopupRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_notice_shows_the_level_holds_the_input_open_and_a_touch_closes_it_mirroring_the_in_clip()
    {
        CGameSystem.Instance.myAsset = new GetUserAssetResponse { Level = 27 };
        var before = QVA.My;
        // The player data is static, so the previous value is put back even when an assertion
        // throws.
        QVA.My = new MyInfo { DJ = new DJInfo() };
        try
        {
            LevelUp();
        }
        finally
        {
            QVA.My = before;
        }
    }

    private void LevelUp()
    {
        var popup = LevelupPopup.Load()!;
        // While one notice is loaded, a second Load gives null and no second popup.
        Assert.Null(LevelupPopup.Load());
        Assert.True(LevelupPopup.IsLoaded);
        Assert.Equal("LevelupPopup", popup.Owner.Name);
        Assert.Equal("Level up!", popup.TextDetail!.text);
        rig.Frame();
        Assert.False(popup.Owner.ActiveSelf);
        Assert.True(popup.IsReady);

        var closed = 0;
        popup.Open(() => closed++);
        Assert.True(popup.IsOpened && popup.IsActive && !popup.IsOpenCompleted);
        Assert.Equal(27u, popup.NumLevel!.Value);
        // The popup lifts the input lock while it is open and must put this back when it closes.
        Assert.True(SceneMarlOld.LockInputDisable);
        Assert.False(popup.BtnAnythingTouchCollider!.Enabled);
        Assert.False(rig.Warned("result_levelup"));

        rig.Frames(3);
        var shown = popup.AnimState!.NormalizedTime;
        Assert.InRange(shown, 0.05f, 0.5f);
        // A press from another object is left unhandled, so the notice stays open.
        Assert.False(popup.OnMessage(SceneButton.MSG_SCENEBTN_PRESS, new SceneObject("elsewhere")));
        Assert.True(popup.OnMessage(SceneButton.MSG_SCENEBTN_PRESS, popup.BtnAnythingTouch));
        Assert.True(OlderPopupRig.Sounded(CommonSfxs.ID.Ok1));
        Assert.False(SceneMarlOld.LockInputDisable);
        Assert.False(popup.IsActive);
        Assert.Equal(popup.AnimOut!.Name, popup.AnimState!.Name);
        // The out-clip starts at the mirrored point: touched at 0.2 of the in-clip, it begins at
        // 0.8, so the picture does not jump.
        Assert.Equal(1f - shown, popup.AnimState.NormalizedTime, 3);

        rig.FramesUntil(() => closed == 1);
        Assert.False(LevelupPopup.IsLoaded);
        rig.Frame();
        Assert.True(popup.IsDestroyed);
        Assert.False(SceneMarlOld.LockInputDisable);
    }

    [Fact]
    public void The_touch_area_wakes_when_the_in_clip_ends_and_a_missing_template_loads_nothing()
    {
        var popup = LevelupPopup.Load()!;
        rig.Frame();
        popup.Open(null);
        Assert.Equal(0u, popup.NumLevel!.Value);
        rig.FramesUntil(() => popup.IsOpenCompleted);
        rig.Frame();
        Assert.True(popup.BtnAnythingTouchCollider!.Enabled);
        // IsLoaded drops at once, with no frame in between, unlike the touch, which plays the
        // out-clip first.
        popup.CloseImmediate();
        Assert.False(LevelupPopup.IsLoaded);

        // A texture stands at the template's path, so the load finds something of the wrong type.
        // It must warn and leave IsLoaded false, or later loads would be refused.
        rig.Resource(LevelupPopup.MoldPath, () => new Texture2D(1, 1));
        Assert.Null(LevelupPopup.Load());
        Assert.True(rig.Warned(LevelupPopup.MoldPath));
        Assert.False(LevelupPopup.IsLoaded);
    }
}
