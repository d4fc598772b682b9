using System.Numerics;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>
/// The first engine scene, built by code: the object "Prototype" with the two frame pumps (the begin pump
/// first) and the start-up, the font switcher, both toolkits' screen roots with their cameras and event
/// cameras, a camera carrying the blur service, and the rewarded-video, attribution and push services. The
/// objects are kept across level loads until a restart takes "Prototype" down and loads this scene again.
/// </summary>
public static class PrototypeLevel
{
    public const string PrototypeName = "Prototype";
    public const string LevelName = "Prototype";
    public const string EntryTemplatePath = SceneMarlOld.STR_SCENE_MOLD_PATH + nameof(EntryScene);

    private static Action<Startup>? configure;

    /// <summary>
    /// Registers the scene as level 0, with the templates it relies on; <paramref name="configureStartup"/>
    /// sets the start-up's fields (test mode and its play) before it wakes to them.
    /// </summary>
    public static void Register(Action<Startup>? configureStartup = null)
    {
        configure = configureStartup;
        Levels.Register(0, LevelName, () => Build());
        SceneMarlOld.RegisterMolds();
        LoadingIndicator.RegisterMolds();
        CommonPopup.RegisterMold();
        LoadingEyecatchMolds.Register();
        Kvw.Play.IngameSceneConfig.RegisterMold();
        GameFonts.RegisterGradeFonts();
        Kvw.Engine.Resources.Register(ResourcesLoader.STR_COMMON + EntryTemplatePath, BuildEntryTemplate);
        // The boot sequence begins in the login scene.
        Kvw.Engine.Resources.Register(KVWSettings.SettingsAssetName, () => new KVWSettings { startScene = GameDefine.ENUM_SCENE_LOGIN2 });
    }

    /// <summary>The scene's objects; the start-up runs when the next frame starts its behaviours.</summary>
    public static Startup Build()
    {
        TaskHostSetup.EnsureHost();
        var prototype = new SceneObject(PrototypeName);
        prototype.SetActive(false);
        prototype.AddComponent<BeginUpdater>();
        prototype.AddComponent<PostUpdater>();
        var startup = prototype.AddComponent<Startup>();
        configure?.Invoke(startup);

        var fonts = new SceneObject("FontSwitcher");
        fonts.Transform.SetParent(prototype.Transform, false);
        GameFonts.Configure(fonts.AddComponent<KVWFontSwitcher>());

        BuildOlderScreen(prototype.Transform);
        BuildNewerScreen(prototype.Transform);
        BuildServices(prototype.Transform);

        var blur = new SceneObject("BlurCamera");
        blur.Transform.SetParent(prototype.Transform, false);
        var blurCamera = blur.AddComponent<Camera>();
        blurCamera.Orthographic = true;
        blurCamera.CullingMask = 0;
        blurCamera.ClearFlags = CameraClearFlags.Nothing;
        blurCamera.Depth = 100;
        blur.AddComponent<SoftwareBlur>();

        prototype.SetActive(true);
        return startup;
    }

    // The rewarded-video, attribution and push components each start with their own object. Their keys come
    // with a build for the real services; the attribution service is told the application's package id.
    private static void BuildServices(Transform parent)
    {
        Child(parent, nameof(FyberInstance)).AddComponent<FyberInstance>();
        Child(parent, nameof(AppsflyerInstance)).AddComponent<AppsflyerInstance>().appId = Application.Identifier;
        Child(parent, nameof(FCMHandler)).AddComponent<FCMHandler>();
    }

    private static SceneObject Child(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o;
    }

    private static void BuildOlderScreen(Transform parent)
    {
        var root = new SceneObject("UI Root");
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        root.AddComponent<Lumo2UIRoot>();
        var screen = root.AddComponent<Lumo2Screen>();
        var cameraRoot = new SceneObject("Camera Root");
        cameraRoot.Transform.SetParent(root.Transform, false);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(cameraRoot.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.CullingMask = ~(1 << LumoScreen.WidgetLayer);
        screen.RootObj = root;
        screen.RootTrans = root.Transform;
        screen.CameraTrans = cameraRoot.Transform;
        screen.Camera = camera;
        screen.CameraUI = cameraObject.AddComponent<Lumo2UICamera>();
        root.SetActive(true);
    }

    private static void BuildNewerScreen(Transform parent)
    {
        var root = new SceneObject("UI Root (newer)");
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        root.Layer = LumoScreen.WidgetLayer;
        // The newer templates are laid out in the design pixels of the root.
        var design = root.AddComponent<WidgetRoot>();
        var screen = root.AddComponent<LumoScreen>();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Layer = LumoScreen.WidgetLayer;
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        design.Frame(camera);
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << LumoScreen.WidgetLayer;
        camera.Depth = 10;
        screen.RootTrans = root.Transform;
        screen.CameraTrans = cameraObject.Transform;
        screen.CameraUI = cameraObject.AddComponent<WidgetEventCamera>();
        root.SetActive(true);
    }

    // The brand image: a panel with one texture widget, faded out by the entry scene.
    private static SceneObject BuildEntryTemplate()
    {
        var o = new SceneObject(nameof(EntryScene));
        var config = o.AddComponent<EntrySceneConfig>();
        var panelObject = new SceneObject("MainPanel");
        panelObject.Transform.SetParent(o.Transform, false);
        config.MainPanel = panelObject.AddComponent<Lumo2UIPanel>();
        var bi = new SceneObject("BI");
        bi.Transform.SetParent(panelObject.Transform, false);
        bi.Transform.LocalScale = new Vector3(512f, 256f, 1f);
        var texture = bi.AddComponent<Lumo2UITexture>();
        texture.mainTexture = BrandImage();
        config.BITexture = texture;
        return o;
    }

    private static Texture2D BrandImage()
    {
        var t = new Texture2D(64, 32, TextureFormat.RGBA32);
        for (var x = 0; x < 64; x++)
        {
            for (var y = 0; y < 32; y++)
            {
                var edge = x < 2 || y < 2 || x > 61 || y > 29;
                t.SetPixel32(x, y, edge ? new Color32(255, 255, 255, 255) : new Color32(40, 20, 90, 255));
            }
        }
        t.Apply();
        return t;
    }
}
