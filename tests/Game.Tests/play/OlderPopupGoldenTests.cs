/*
 * Opens the tutorial picture, the paged tutorial and the level-up notice and compares one captured
 * frame of each with a stored golden image. Each test first gives the rig or the run-wide data
 * what its popup draws, then opens the popup and steps frames until it reports itself settled.
 * Only then does it call Camera, run one more frame and capture, so that no image catches an
 * animation half way.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Kvw.Game.Tests.uikit.text;
using Kvw.Play;
using Kvw.Uikit;

namespace Kvw.Game.Tests.play;

/// <summary>The three older tutorial popups as their built-in templates draw them, on a screen of the toolkit's design size.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class OlderPopupGoldenTests : IDisposable
{
    private const int Width = OlderGoldenScreen.Width;
    private const int Height = OlderGoldenScreen.Height;

    private readonly OlderPopupRig rig = new();
    private readonly OlderGoldenScreen screen;

    /// <summary>
    /// The rig comes from a field initializer, which runs before this body, so its screen already
    /// exists here.
    /// </summary>
    public OlderPopupGoldenTests() => screen = new OlderGoldenScreen(rig.Screen, designSize: true);

    private void Camera() => screen.Camera();

    public void Dispose()
    {
        rig.Dispose();
        screen.Dispose();
    }

    [Fact]
    public void Tutorial_picture_after_its_in_clip()
    {
        rig.Resource("Tutorial/us/tutorial_quest_us", () =>
        {
            var texture = new Texture2D(4, 2) { FilterMode = FilterMode.Point };
            for (var x = 0; x < 4; x++)
            {
                // Row 0 varies red and row 1 varies green, both through 0, 60, 120 and 180, so a
                // picture drawn flipped or mirrored would not match.
                texture.SetPixel32(x, 0, new Color32((byte)(60 * x), 120, 200, 255));
                texture.SetPixel32(x, 1, new Color32(230, (byte)(60 * x), 90, 255));
            }
            texture.Apply();
            return texture;
        });
        var popup = TutorialPopup.GetSingleton()!;
        Assert.True(popup.Open(TutorialPopup.IMAGE_ID.Quest));
        rig.FramesUntil(() => popup.BtnAnythingTouchCollider!.Enabled);
        Camera();
        rig.Frame();
        GoldenImage.AssertMatches("play_tutorial_picture_popup", rig.Host.CapturePng(Width, Height));
    }

    [Fact]
    public void Paged_tutorial_on_its_second_page()
    {
        rig.TutorialAtlas();
        var popup = IngameTutorialPopup.Load()!;
        rig.Frame();
        popup.Open(null);
        rig.FramesUntil(() => popup.IsOpenCompleted);
        popup.OnClickBtnNextPage();
        // The page change is animated; capturing while the list still moves would make the image
        // depend on the frame count.
        rig.FramesUntil(() => !popup.PageList!.IsMoving);
        rig.Frames(2);
        Camera();
        rig.Frame();
        GoldenImage.AssertMatches("play_paged_tutorial_popup", rig.Host.CapturePng(Width, Height));
    }

    [Fact]
    public void Level_up_notice_after_its_in_clip()
    {
        // The player data is static and outlives the test, so it is kept here and put back in the
        // finally block. The asset reply set below is cleared by the rig's Dispose instead.
        var before = Kvw.Data.QVA.My;
        Kvw.Data.QVA.My = new Kvw.Data.MyInfo { DJ = new Kvw.Data.DJInfo() };
        Kvw.Shell.CGameSystem.Instance.myAsset = new global::Web.GetUserAssetResponse { Level = 42 };
        try
        {
            var popup = LevelupPopup.Load()!;
            rig.Frame();
            popup.Open(null);
            rig.FramesUntil(() => popup.IsOpenCompleted);
            Camera();
            rig.Frame();
            GoldenImage.AssertMatches("play_level_up_popup", rig.Host.CapturePng(Width, Height));
        }
        finally
        {
            Kvw.Data.QVA.My = before;
        }
    }
}
