using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Bench.shell;

/// <summary>The newer toolkit's screen of the scene benchmarks: a 1280x720 camera of one pixel per unit with its event camera, and the task host.</summary>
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
        // The fonts as the game's first scene sets them: the scenes' labels draw their glyphs.
        Kvw.Game.Tests.GameContent.Switcher();
    }
}
