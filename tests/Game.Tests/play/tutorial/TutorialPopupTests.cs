/*
 * Checks the shared popup that shows one tutorial picture: the path built from picture id and
 * language, the making and deleting of the single instance, and the in and out clips with their
 * touch area. The instance is static state of TutorialPopup, whose members are used here without
 * the class name. A picture must be registered at its path before Open, which otherwise returns
 * false. A touch or StartClose changes to the out clip, and running frames then finishes the
 * close.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Kvw.Play;
using Kvw.Shell;
using static Kvw.Play.TutorialPopup;

namespace Kvw.Game.Tests.play;

[Collection(VirtualScreenCollection.Name)]
public sealed class TutorialPopupTests : IDisposable
{
    private readonly OlderPopupRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Registers a picture at the very path that ImagePath gives for MainMenu in us, so that Open
    /// finds it. The texture is named because a test reads the name back.
    /// </summary>
    private TutorialPopup OpenMainMenu()
    {
        rig.Resource("Tutorial/us/tutorial_mainmenu_us", () => new Texture2D(8, 4) { Name = "tutorial_mainmenu_us" });
        var popup = GetSingleton()!;
        Assert.True(popup.Open(IMAGE_ID.MainMenu));
        return popup;
    }

    /// <summary>
    /// The language appears twice in a path, as the folder and as the ending: kr gives
    /// Tutorial/kr/tutorial_totalranking_kr. None and MaxNum are the ends of the id range and not
    /// pictures, so they give null.
    /// </summary>
    [Theory]
    [InlineData(IMAGE_ID.MainMenu, LanguageDefine.Languages.us, "Tutorial/us/tutorial_mainmenu_us")]
    [InlineData(IMAGE_ID.Shop3, LanguageDefine.Languages.us, "Tutorial/us/tutorial_shop_3_us")]
    [InlineData(IMAGE_ID.TotalRanking, LanguageDefine.Languages.kr, "Tutorial/kr/tutorial_totalranking_kr")]
    [InlineData(IMAGE_ID.None, LanguageDefine.Languages.us, null)]
    [InlineData(IMAGE_ID.MaxNum, LanguageDefine.Languages.us, null)]
    public void Each_picture_id_has_its_path_in_the_language(IMAGE_ID id, LanguageDefine.Languages language, string? path)
    {
        LanguageDefine.Language = language;
        Assert.Equal(path, ImagePath(id));
    }

    [Fact]
    public void The_shared_popup_is_made_once_hidden_under_the_camera_and_deleting_it_also_takes_a_stray_one()
    {
        var popup = GetSingleton()!;
        Assert.Same(popup, GetSingleton());
        Assert.Same(popup, Inst);
        Assert.Equal("TutorialPopup", popup.Owner.Name);
        Assert.Same(rig.Screen.CameraTrans, popup.Transform.Parent);
        Assert.False(IsOpened);

        Assert.True(DeleteSingleton());
        Assert.Null(Inst);
        // The result tells whether there was anything to delete.
        Assert.False(DeleteSingleton());

        // This object has the popup's name and parent but is not the instance. Inst is null by
        // now, so the true below can come only from finding the stray one.
        var stray = new SceneObject("TutorialPopup");
        stray.Transform.SetParent(rig.Screen.CameraTrans, false);
        Assert.True(DeleteSingleton());
        rig.Frame();
        Assert.True(stray.IsDestroyed);
        Assert.False(DeleteSingleton());
    }

    [Fact]
    public void A_missing_picture_keeps_the_popup_shut_and_names_its_path()
    {
        var popup = GetSingleton()!;
        // No picture was registered for Quest, so Open must fail and leave IsOpened false.
        Assert.False(popup.Open(IMAGE_ID.Quest));
        Assert.False(IsOpened);
        Assert.True(rig.Warned("Tutorial/us/tutorial_quest_us"));
    }

    [Fact]
    public void The_touch_area_wakes_late_in_the_in_clip_and_a_touch_mirrors_the_shown_part_in_the_out_clip()
    {
        var popup = OpenMainMenu();
        Assert.True(IsOpened);
        Assert.Equal(IMAGE_ID.MainMenu, popup.CurrentImageId);
        Assert.Equal("tutorial_mainmenu_us", popup.Image!.mainTexture!.Name);
        Assert.False(popup.BtnAnythingTouchCollider!.Enabled);

        rig.FramesUntil(() => popup.AnimState!.NormalizedTime >= 0.4f);
        Assert.False(popup.BtnAnythingTouchCollider.Enabled);
        // Waiting by frames lands a little past 0.4. Setting the time exactly makes the mirrored
        // start 1 - 0.4 = 0.6.
        popup.AnimState!.NormalizedTime = 0.4f;
        // Another target or another message must be refused without starting the close.
        Assert.False(popup.OnMessage(SceneButton.MSG_SCENEBTN_CLICK, new SceneObject("other")));
        Assert.False(popup.OnMessage(SceneButton.MSG_SCENEBTN_CLICK + 1, popup.BtnAnythingTouch));
        // The message is sent straight to the popup, so it is taken although the touch collider is
        // still off.
        Assert.True(popup.OnMessage(SceneButton.MSG_SCENEBTN_CLICK, popup.BtnAnythingTouch));

        Assert.True(popup.IsClosing);
        Assert.Equal(ClipOut, popup.AnimState!.Name);
        Assert.Equal(0.6f, popup.AnimState.NormalizedTime, 3);
        // Release and click of the same touch change nothing more.
        Assert.True(popup.OnMessage(SceneButton.MSG_SCENEBTN_RELEASE, popup.BtnAnythingTouch));
        // A second mirroring would give 0.4 and a restart 0, so 0.6 shows that the close was left
        // alone.
        Assert.Equal(0.6f, popup.AnimState.NormalizedTime, 3);

        rig.FramesUntil(() => !IsOpened);
        Assert.Equal(IMAGE_ID.None, popup.CurrentImageId);
        Assert.Null(popup.Image.mainTexture);
        // Once closed, the popup no longer takes the touch it accepted while open.
        Assert.False(popup.OnMessage(SceneButton.MSG_SCENEBTN_CLICK, popup.BtnAnythingTouch));
    }

    [Fact]
    public void Left_alone_the_in_clip_wakes_the_touch_area_past_nine_tenths()
    {
        var popup = OpenMainMenu();
        rig.FramesUntil(() => popup.BtnAnythingTouchCollider!.Enabled);
        // The clip may have run out and been disabled in the frame that woke the collider, when
        // its time no longer tells how far it got.
        Assert.True(popup.AnimState!.NormalizedTime > 0.9f || !popup.AnimState.Enabled);
        Assert.True(popup.AnimState.NormalizedTime > 0.85f || !popup.AnimState.Enabled);

        // A close after the in clip ended plays the whole out clip.
        popup.StartClose();
        Assert.Equal(0f, popup.AnimState!.NormalizedTime);
        // Close ends at once, without waiting for the out clip that has just begun.
        popup.Close();
        Assert.False(IsOpened);
        Assert.Equal(IMAGE_ID.None, popup.CurrentImageId);
    }
}
