using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Account;

/// <summary>
/// The built-in template of the login scene, in pixels of a 1280 × 720 screen: the splash on a panel of its
/// own (a light field with the language's text image from the package's splash atlas) and the loading widgets (stage, percentage, bar and
/// version) over the title video.
/// </summary>
public static class Login2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/Login2Scene/Login2Scene";

    /// <summary>The package's atlas of the splash text images.</summary>
    public const string SplashAtlasName = "ui_splash";

    // The splash text images as one stripe each, in the order of the languages.
    private static readonly (string Name, Color32 Color)[] SplashTexts =
    [
        ("txt_kr", new Color32(214, 60, 72, 255)),
        ("txt_us", new Color32(52, 104, 214, 255)),
        ("txt_cn", new Color32(226, 170, 40, 255)),
        ("txt_tw", new Color32(60, 170, 96, 255)),
        ("txt_jp", new Color32(150, 70, 190, 255)),
    ];

    private static readonly Color SplashField = new(0.94f, 0.94f, 0.96f);
    private static readonly Color BarBack = new(0.18f, 0.2f, 0.28f);
    private static readonly Color BarFill = new(0.3f, 0.8f, 0.95f);

    public const int BarWidth = 800;

    /// <summary>Registers the template unless one is already there (a test's own wins).</summary>
    public static void RegisterMissing() => Register(ScenePath, BuildScene);

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("Login2Scene");
        root.AddComponent<Login2SceneConfig>();
        var view = root.AddComponent<Login2SceneView>();
        root.AddComponent<WidgetPanel>();

        var splash = Node(root, "Splash");
        view.SplashPanel = splash.AddComponent<WidgetPanel>();
        view.SplashPanel.Depth = 5;
        Box(splash, "Field", 0f, 0f, 1280, 720, SplashField, 0);
        var text = Node(splash, "SplashText").AddComponent<WidgetSprite>();
        text.Width = 640;
        text.Height = 120;
        text.Depth = 1;
        // A bare folder without the package's atlas shows each language's image as a stripe of its own colour.
        if (BuiltinAtlas.Widget(SplashAtlasName) is { } images)
            text.Atlas = images;
        else
            text.Atlas = SplashAtlas(splash);
        view.SplashTextSprite = text;
        view.SplashRootList.Add(splash);

        var loading = Node(root, "Loading");
        loading.SetActive(false);
        view.LoadingStatusText = Label(loading, "Status", 0f, -230f, 900, 40, 28, 3);
        view.LoadingStatusGaugeText = Label(loading, "Gauge", 460f, -280f, 100, 40, 24, 3);
        var bar = Node(loading, "Bar", 0f, -280f);
        view.LoadingProcessProgressBar = ProgressBar(bar);
        view.Version = Label(loading, "Version", 560f, -330f, 160, 30, 20, 3);
        view.LoadingRootList.Add(loading);
        return root;
    }

    private static WidgetAtlas SplashAtlas(SceneObject owner)
    {
        // A block of 8 × 8 texels per image; each sprite takes its block's middle, so filtering stays inside it.
        const int cell = 8;
        var texture = new Texture2D(SplashTexts.Length * cell, cell) { Name = "SplashTexts" };
        for (var i = 0; i < SplashTexts.Length; i++)
        {
            for (var y = 0; y < cell; y++)
            {
                for (var x = 0; x < cell; x++)
                    texture.SetPixel32((i * cell) + x, y, SplashTexts[i].Color);
            }
        }
        texture.Apply();
        var atlas = Node(owner, "SplashAtlas").AddComponent<WidgetAtlas>();
        atlas.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { Name = "SplashTexts", MainTexture = texture };
        for (var i = 0; i < SplashTexts.Length; i++)
        {
            var middle = new Rect((i * cell) + 2, 2, cell - 4, cell - 4);
            atlas.Sprites.Add(new WidgetAtlasSprite { Name = SplashTexts[i].Name, Outer = middle, Inner = middle });
        }
        return atlas;
    }

    /// <summary>The bar's two boxes; the fill grows from the left edge.</summary>
    private static WidgetProgressBar ProgressBar(SceneObject bar)
    {
        var back = Box(bar, "Background", 0f, 0f, BarWidth, 24, BarBack, 1);
        var fill = Box(bar, "Foreground", -BarWidth / 2f, 0f, BarWidth, 24, BarFill, 2);
        fill.Pivot = WidgetPivot.Left;
        var progress = bar.AddComponent<WidgetProgressBar>();
        progress.Background = back;
        progress.Foreground = fill;
        progress.FullWidth = BarWidth;
        progress.Value = 0f;
        return progress;
    }
}
