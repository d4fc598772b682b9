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
    private const int Width = 640;
    private const int Height = 360;

    private readonly int realWidth = Lumo2Screen.RealWidth;
    private readonly int realHeight = Lumo2Screen.RealHeight;
    private readonly int screenWidth = Screen.Width;
    private readonly int screenHeight = Screen.Height;
    private readonly OlderPopupRig rig = new();

    public OlderPopupGoldenTests()
    {
        // A screen of the templates' own design size: their fitting leaves their pixels as they are.
        rig.Screen.ManualWidth = Width;
        rig.Screen.ManualHeight = Height;
        rig.Screen.MinimumWidth = Width;
        rig.Screen.MinimumHeight = Height;
        Screen.SetSize(Width, Height);
        Lumo2Screen.UpdateResolution(Width, Height);
        rig.Screen.FireUpdate();
        // The root of the older scenes' screen: pixels scaled to a view two units high, panels redrawn each frame.
        var root = rig.Screen.RootTrans!;
        root.LocalScale = new System.Numerics.Vector3(2f / Height);
        root.Owner.AddComponent<Lumo2UIRoot>();
    }

    // The screen's own camera over the root's view.
    private void Camera()
    {
        var camera = rig.Screen.Camera!;
        camera.Transform.Position = new System.Numerics.Vector3(0f, 0f, -1f);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
    }

    public void Dispose()
    {
        rig.Dispose();
        Lumo2Screen.UpdateResolution(realWidth, realHeight);
        Screen.SetSize(screenWidth, screenHeight);
    }

    private static void OlderFonts(SceneObject root)
    {
        var font = TextFonts.NewFont(TextFonts.Load(TextFonts.SansPath), OlderPopupMolds.LabelSize);
        foreach (var label in root.GetComponentsInChildren<Lumo2UILabel>(true))
            label.font = font;
    }

    [Fact]
    public void Tutorial_picture_after_its_in_clip()
    {
        rig.Resource("Tutorial/us/tutorial_quest_us", () =>
        {
            var texture = new Texture2D(4, 2) { FilterMode = FilterMode.Point };
            for (var x = 0; x < 4; x++)
            {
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
        OlderFonts(popup.Owner);
        rig.Frame();
        popup.Open(null);
        rig.FramesUntil(() => popup.IsOpenCompleted);
        popup.OnClickBtnNextPage();
        rig.FramesUntil(() => !popup.PageList!.IsMoving);
        rig.Frames(2);
        Camera();
        rig.Frame();
        GoldenImage.AssertMatches("play_paged_tutorial_popup", rig.Host.CapturePng(Width, Height));
    }

    [Fact]
    public void Level_up_notice_after_its_in_clip()
    {
        var before = Kvw.Data.QVA.My;
        Kvw.Data.QVA.My = new Kvw.Data.MyInfo { DJ = new Kvw.Data.DJInfo() };
        Kvw.Shell.CGameSystem.Instance.myAsset = new global::Web.GetUserAssetResponse { Level = 42 };
        try
        {
            var popup = LevelupPopup.Load()!;
            OlderFonts(popup.Owner);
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
