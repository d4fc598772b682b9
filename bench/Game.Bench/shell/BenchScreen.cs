using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Bench.shell;

/// <summary>The newer toolkit's screen of the scene benchmarks: a 1280x720 camera of one pixel per unit with its event camera, the task host, and the package's fonts, template atlases and texts.</summary>
internal static class BenchScreen
{
    public static void Create()
    {
        Screen.SetSize(1280, 720);
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        var root = new SceneObject("UI Root (newer)") { Layer = LumoScreen.WidgetLayer };
        var cameraObject = new SceneObject("Camera") { Layer = LumoScreen.WidgetLayer };
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 360;
        camera.CullingMask = 1 << LumoScreen.WidgetLayer;
        var screen = root.AddComponent<LumoScreen>();
        screen.RootTrans = root.Transform;
        screen.CameraUI = cameraObject.AddComponent<WidgetEventCamera>();
        screen.CameraTrans = cameraObject.Transform;
        // The fonts as the game's first scene sets them, the package's template atlases and its start-up texts: the
        // scenes' labels draw their glyphs and their sprites the art, as in the game.
        Kvw.Game.Tests.GameContent.Switcher();
        Kvw.Game.Tests.GameContent.PutTemplatesAndTexts();
    }
}
