using System.Diagnostics;
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Vantor.Foundation.Movie;

namespace Kvw.Game.Tests.media.movie;

[CollectionDefinition(Name)]
public sealed class MovieCollection
{
    // The video plugin and the log are process-wide: movie tests run one at a time.
    public const string Name = "Movie";
}

/// <summary>
/// A host with a main camera over a 64 × 36 view (one world unit a pixel), a log capture, a folder, and a
/// frame pump that drives the video plugin as the game's pump does.
/// </summary>
public sealed class MovieRig : IDisposable
{
    public MovieRig()
    {
        Host = new HeadlessHost();
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Camera = camObj.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = 18;
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = Color.Black;
        new SceneObject("Zuzo pump").AddComponent<ZuzoPump>();
    }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public LogCapture Log { get; } = new();

    public TempFolder Dir { get; } = new();

    /// <summary>Fake decoder programs, set on this world only.</summary>
    public void UseTools(VideoTools tools) => Host.World.SetShared(tools);

    public Texture2D Capture() => Host.World.Rendering.CaptureTexture(64, 36);

    public string[] Messages(string prefix)
    {
        var list = new List<string>();
        foreach (var e in Log.Entries)
        {
            if (e.Message.StartsWith(prefix, StringComparison.Ordinal))
                list.Add(e.Message);
        }
        return list.ToArray();
    }

    public static bool Gone(int pid)
    {
        if (pid <= 0)
            return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        for (var i = ZuzoInterface.ManagedVideoList.Count - 1; i >= 0; i--)
            ZuzoInterface.ManagedVideoList[i].Dispose();
        ZuzoInterface.Close();
        Host.Dispose();
        Log.Dispose();
        Dir.Dispose();
    }
}

/// <summary>Drives the plugin each frame and issues its render events late, as the frame pump does.</summary>
[ExecutionOrder(-1000)]
internal sealed class ZuzoPump : Behaviour
{
    protected override void OnUpdate()
    {
        if (ZuzoInterface.IsOpen)
            ZuzoInterface.Update(Kvw.Engine.Time.DeltaTime);
    }

    protected override void OnLateUpdate() => ZuzoInterface.OnLateUpdate();
}

/// <summary>Records what it was asked to attach and detach.</summary>
public sealed class RecordingAttacher : ZuzoAttacher
{
    public static readonly List<string> Order = [];

    public List<string> Calls { get; } = [];

    public override void AttachMaterial(ZuzoVideo video) => Calls.Add("attach");

    public override void DetachMaterial(ZuzoVideo video)
    {
        Calls.Add("detach");
        Order.Add(Name);
    }
}
