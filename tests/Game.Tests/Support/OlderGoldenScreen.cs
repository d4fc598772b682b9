using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.play;

/// <summary>
/// The older scenes' screen at 640 × 360 for a golden image: its root scales pixels to a view two units high and
/// redraws its panels each frame, as the game's does. The screen's sizes are put back on dispose.
/// </summary>
internal sealed class OlderGoldenScreen : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private readonly int realWidth = Lumo2Screen.RealWidth;
    private readonly int realHeight = Lumo2Screen.RealHeight;
    private readonly int screenWidth = Screen.Width;
    private readonly int screenHeight = Screen.Height;
    private readonly Lumo2Screen screen;

    /// <param name="designSize">The toolkit's design size set to the screen's, so fitting leaves pixels as they are.</param>
    public OlderGoldenScreen(Lumo2Screen screen, bool designSize)
    {
        this.screen = screen;
        if (designSize)
        {
            screen.ManualWidth = Width;
            screen.ManualHeight = Height;
            screen.MinimumWidth = Width;
            screen.MinimumHeight = Height;
        }
        Screen.SetSize(Width, Height);
        Lumo2Screen.UpdateResolution(Width, Height);
        screen.FireUpdate();
        var root = screen.RootTrans!;
        root.LocalScale = new Vector3(2f / Height);
        root.Owner.AddComponent<Lumo2UIRoot>();
    }

    /// <summary>The screen's own camera over the root's view.</summary>
    public void Camera()
    {
        var camera = screen.Camera!;
        camera.Transform.Position = new Vector3(0f, 0f, -1f);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
    }

    public void Dispose()
    {
        Lumo2Screen.UpdateResolution(realWidth, realHeight);
        Screen.SetSize(screenWidth, screenHeight);
    }
}
