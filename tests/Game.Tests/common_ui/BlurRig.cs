using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Vantor.Foundation;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// A simulated host with a task host and a camera that carries the blur service; the screen size and the
/// input lock are process-wide, so the tests that use this run in the shell's serial collection.
/// </summary>
public sealed class BlurRig : IDisposable
{
    private readonly int oldWidth = Screen.Width;
    private readonly int oldHeight = Screen.Height;

    public BlurRig(int width = 1280, int height = 720, bool service = true, double step = 1.0 / 100.0)
    {
        Screen.SetSize(width, height);
        Shell = new ShellRig(step);
        new SceneObject("Tasks").AddComponent<CoroutineTaskManager>();
        var camObject = new SceneObject("Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = camObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = height / 2f;
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
        if (service)
            Blur = camObject.AddComponent<SoftwareBlur>();
    }

    public ShellRig Shell { get; }

    public HeadlessHost Host => Shell.Host;

    public Camera Camera { get; }

    public SoftwareBlur? Blur { get; }

    public void Frame() => Host.RunFrame();

    /// <summary>A texture whose texel (x, y) is (x * 16 + 1, y * 16 + 2, 3, alpha) in the given format.</summary>
    public static Texture2D Pattern(int w, int h, TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(w, h, format);
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
                t.SetPixel32(x, y, new Color32((byte)((x * 16) + 1), (byte)((y * 16) + 2), 3, 99));
        }
        return t;
    }

    public void Dispose()
    {
        Shell.Dispose();
        Screen.SetSize(oldWidth, oldHeight);
    }
}
