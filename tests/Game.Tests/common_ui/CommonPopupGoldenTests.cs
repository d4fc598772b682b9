using System.Numerics;
using Kvw.CommonUi;
using Kvw.Demo;
using Kvw.Demo.Art;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.play;
using Kvw.Game.Tests.uikit;
using Kvw.Uikit;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// The older scenes' message box with the content tool's button faces, on the older screen as the game sets
/// it up: a root scaling pixels to a view two units high, and the box fitted to the screen.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class CommonPopupGoldenTests : IDisposable
{
    private const int Width = OlderGoldenScreen.Width;
    private const int Height = OlderGoldenScreen.Height;

    private readonly string atlasFile = Path.Combine(Application.StreamingAssetsPath, BuiltinAtlas.Folder, BuiltinAtlas.Popup + BuiltinAtlas.Extension);
    private readonly OlderPopupRig rig = new();
    private readonly OlderGoldenScreen screen;

    public CommonPopupGoldenTests()
    {
        var (png, sprites) = PopupArt.Sheet().Build();
        Directory.CreateDirectory(Path.GetDirectoryName(atlasFile)!);
        File.WriteAllBytes(atlasFile, AtlasBundleWriter.Atlas(BuiltinAtlas.Popup, png, DlcAtlases.OlderShader, sprites));
        // The box's template is made again, now with the atlas there.
        Kvw.Engine.Resources.Unregister(ResourcesLoader.STR_COMMON + CommonPopup.MoldPath);
        screen = new OlderGoldenScreen(rig.Screen, designSize: false);
        screen.Camera();
    }

    public void Dispose()
    {
        rig.Dispose();
        screen.Dispose();
        Kvw.Engine.Resources.Unregister(ResourcesLoader.STR_COMMON + CommonPopup.MoldPath);
        File.Delete(atlasFile);
        BuiltinAtlas.Forget();
    }

    [Fact]
    public void Two_button_box_draws_its_faces_over_the_touch_areas_that_answer_it()
    {
        rig.Scenes.Start();
        GameContent.Switcher();
        var answers = new List<string>();
        CommonPopup.OpenTwoBtn("Download", "Download the song now?", true, "OK", "Cancel", d => answers.Add("ok=" + d.ok));
        var box = CommonPopup.Inst!;
        rig.Frame();
        GoldenImage.AssertMatches("common_ui_message_box_two_buttons", rig.Host.CapturePng(Width, Height));

        // A finger on the green face presses it in and answers OK when lifted there.
        var touches = TouchScreen.For(rig.Host.World);
        var green = Face(box.TwoButtonGreen!);
        var at = rig.Screen.Camera!.WorldToScreenPoint(box.TwoButtonGreen!.Transform.Position);
        touches.Press(1, at.X, at.Y);
        rig.Frame();
        Assert.Equal(BuiltinAtlas.PopupGreen + BuiltinAtlas.PressedSuffix, green.spriteName);
        Assert.Empty(answers);
        touches.Release(1);
        rig.Frame();
        Assert.Equal(BuiltinAtlas.PopupGreen, green.spriteName);
        Assert.Equal(["ok=True"], answers);

        // Just outside the grey face's edge the blind takes the touch, and the box stays open.
        CommonPopup.OpenTwoBtn(null, "Again?", true, "OK", "Cancel", d => answers.Add("ok=" + d.ok));
        rig.Frame();
        var gray = box.TwoButtonGray!.Transform.Position;
        var edge = rig.Screen.Camera.WorldToScreenPoint(gray + new Vector3(Face(box.TwoButtonGray).Transform.LossyScale.X * 0.55f, 0f, 0f));
        touches.Press(2, edge.X, edge.Y);
        rig.Frame();
        touches.Release(2);
        rig.Frame();
        Assert.True(CommonPopup.IsOpen);
        var inside = rig.Screen.Camera.WorldToScreenPoint(gray + new Vector3(Face(box.TwoButtonGray).Transform.LossyScale.X * 0.45f, 0f, 0f));
        touches.Press(3, inside.X, inside.Y);
        rig.Frame();
        touches.Release(3);
        rig.Frame();
        Assert.Equal(["ok=True", "ok=False"], answers);
    }

    private static Lumo2UISprite Face(SceneObject button) => button.Transform.Find("Face")!.Owner.GetComponent<Lumo2UISprite>()!;
}
