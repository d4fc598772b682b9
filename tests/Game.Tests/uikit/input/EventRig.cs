using System.Globalization;
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.input;

/// <summary>
/// A 1920 x 1080 screen with an event camera laid out as the older toolkit's interface is: the world
/// spans the aspect ratio either side of the centre and 1 above and below it, the camera looks down +z
/// from z = -10. Objects are placed by their rectangle in screen pixels (origin bottom left) and carry a
/// <see cref="MessageRecorder"/>. <see cref="Play"/> runs a script of frames ("|" between frames) and
/// returns the messages heard, each as "frame object:message argument". One fixed step runs per frame.
/// Script events: d0@x,y / m0@x,y / u0 / x0 finger 0 down, moved, up, cancelled; M@x,y mouse moves;
/// MD0 / MU0 mouse button 0 down, up; K+Return / K-Return a key down, up; T:abc typed text;
/// S:0.5 scroll; J:h,v the stick; "." nothing; w:16 sixteen frames of nothing.
/// </summary>
internal sealed class EventRig : IDisposable
{
    public const int W = 1920;
    public const int H = 1080;
    public const float PixelToWorld = 2f / H;
    public static readonly float Aspect = (float)W / H;

    private readonly List<string> log = [];
    private int frame;

    public EventRig(double step = 1.0 / 64)
    {
        Lumo2UICamera.ResetState();
        Host = new HeadlessHost(step: step);
        Screen.SetSize(W, H);
        Lumo2Screen.UpdateResolution(W, H);
        Host.Clock.FixedStep = step;
        // A second after start-up, as a real session is: click times start at 0.
        Host.RunFrames((int)(1 / step));
        UICam = AddCamera("ui camera", 0);
        Cam = UICam.cachedCamera!;
    }

    public HeadlessHost Host { get; }

    public Lumo2UICamera UICam { get; }

    public Camera Cam { get; }

    public TouchScreen Touches => TouchScreen.For(Host.World);

    /// <summary>An event camera on a camera of that depth; the callback sets fields before it wakes.</summary>
    public Lumo2UICamera AddCamera(string name, float depth, int cullingMask = -1, Action<Lumo2UICamera>? beforeWake = null)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        o.Transform.LocalScale = new Vector3(PixelToWorld, PixelToWorld, 1);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        cam.Depth = depth;
        cam.CullingMask = cullingMask;
        var ui = o.AddComponent<Lumo2UICamera>();
        beforeWake?.Invoke(ui);
        o.SetActive(true);
        return ui;
    }

    /// <summary>Switches on what a phone switches off at wake, as a desktop would have it.</summary>
    public void UseEverything()
    {
        UICam.useMouse = true;
        UICam.useKeyboard = true;
        UICam.useController = true;
    }

    public static Vector3 World(float x, float y, float z = 0) => new((x * PixelToWorld) - Aspect, (y * PixelToWorld) - 1, z);

    /// <summary>An object with a flat box collider over the pixel rectangle.</summary>
    public MessageRecorder Box(string name, float x0, float y0, float x1, float y1, float z = 0, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (parent != null)
            o.Transform.SetParent(parent, false);
        o.Transform.Position = World((x0 + x1) / 2, (y0 + y1) / 2, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3((x1 - x0) * PixelToWorld, (y1 - y0) * PixelToWorld, 0);
        return Listen(o);
    }

    /// <summary>A recorder on an object, writing to this rig's log.</summary>
    public MessageRecorder Listen(SceneObject o)
    {
        var r = o.AddComponent<MessageRecorder>();
        r.Rig = this;
        return r;
    }

    public void Write(string entry) => log.Add(frame + " " + entry);

    /// <summary>
    /// Runs the script's frames and returns the messages heard meanwhile, "; " between them, after those
    /// heard since the last play (as frame 0).
    /// </summary>
    public string Play(string script)
    {
        foreach (var frameText in Frames(script))
        {
            foreach (var e in frameText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Feed(e);
            frame++;
            Host.RunFrame();
        }
        var heard = string.Join("; ", log);
        log.Clear();
        frame = 0;
        return heard;
    }

    /// <summary>Runs one frame and returns what was heard in it.</summary>
    public string Frame(string events = ".") => Play(events);

    public void Dispose()
    {
        Host.Dispose();
        Lumo2UICamera.ResetState();
    }

    private static IEnumerable<string> Frames(string script)
    {
        foreach (var raw in script.Split('|'))
        {
            var f = raw.Trim();
            if (f.StartsWith("w:", StringComparison.Ordinal))
            {
                var n = int.Parse(f[2..], CultureInfo.InvariantCulture);
                for (var i = 0; i < n; i++)
                    yield return ".";
            }
            else
            {
                yield return f;
            }
        }
    }

    private void Feed(string e)
    {
        var keys = Keyboard.For(Host.World);
        var mouse = Mouse.For(Host.World);
        switch (e[0])
        {
            case '.':
                return;
            case 'd':
            case 'm':
            {
                var (finger, x, y) = FingerAt(e);
                if (e[0] == 'd')
                    Touches.Press(finger, x, y);
                else
                    Touches.Move(finger, x, y);
                return;
            }
            case 'u':
                Touches.Release(int.Parse(e[1..], CultureInfo.InvariantCulture));
                return;
            case 'x':
                Touches.Cancel(int.Parse(e[1..], CultureInfo.InvariantCulture));
                return;
            case 'M':
                if (e[1] == '@')
                {
                    var (x, y) = Point(e[2..]);
                    mouse.MoveTo(x, y);
                }
                else if (e[1] == 'D')
                {
                    mouse.Press(e[2] - '0');
                }
                else
                {
                    mouse.Release(e[2] - '0');
                }
                return;
            case 'K':
            {
                var key = Enum.Parse<KeyCode>(e[2..]);
                if (e[1] == '+')
                    keys.Press(key);
                else
                    keys.Release(key);
                return;
            }
            case 'T':
                keys.Type(e[2..]);
                return;
            case 'S':
                mouse.Scroll(float.Parse(e[2..], CultureInfo.InvariantCulture));
                return;
            case 'J':
            {
                var (h, v) = Point(e[2..]);
                Joystick.For(Host.World).Tilt(h, v);
                return;
            }
            default:
                throw new ArgumentException("Unknown script event '" + e + "'.");
        }
    }

    private static (int Finger, float X, float Y) FingerAt(string e)
    {
        var at = e.IndexOf('@', StringComparison.Ordinal);
        var (x, y) = Point(e[(at + 1)..]);
        return (int.Parse(e[1..at], CultureInfo.InvariantCulture), x, y);
    }

    private static (float X, float Y) Point(string text)
    {
        var comma = text.IndexOf(',', StringComparison.Ordinal);
        return (float.Parse(text[..comma], CultureInfo.InvariantCulture), float.Parse(text[(comma + 1)..], CultureInfo.InvariantCulture));
    }
}
