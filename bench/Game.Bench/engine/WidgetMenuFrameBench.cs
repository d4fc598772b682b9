/*
 * Drives two scrolling lists through whole host frames with scripted input. Setup builds a camera,
 * a font, an atlas, a clipped list of 60 fixed rows and a clipped list of 12 recycled rows, then
 * runs frames until both lists have provably moved. Frame is at once the benchmark and the warm-up
 * step: it advances a counter that scripts the finger, shifts the recycled list by one row and
 * runs the host. The counter and the scroll direction persist between calls, so each invocation
 * continues the same script.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kvw.Bench.shell;
using Kvw.Engine;

namespace Kvw.Bench.engine;

/// <summary>
/// One frame of a menu-sized widget tree: a scroll view of 60 rows (a sprite and two labels each, one with
/// colour markup) gliding after a fling, flung again by a finger every 90 frames, beside a wrapping grid of
/// 12 rows over 1,000 real indexes that scrolls by a row each frame (goal: under 50 µs, 0 bytes).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class WidgetMenuFrameBench
{
    private const int ItemSize = 50;

    /// <summary>
    /// Reused for each bound row, so that binding builds no new string here.
    /// </summary>
    private readonly StringBuilder digits = new(8);
    private HeadlessHost host = null!;
    private WidgetScrollView ranks = null!;
    private Action<SceneObject, int> bind = null!;
    private int frame;
    /// <summary>
    /// Signed distance the rank list moves each frame; Frame flips the sign at either end.
    /// </summary>
    private int step = ItemSize;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = new SceneObject("UI Camera") { Layer = 8 };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 360;
        // Only layer 8 is drawn, so each object of the menu has to be created with Layer = 8.
        camera.CullingMask = 1 << 8;
        cam.AddComponent<WidgetEventCamera>();

        var font = new SceneObject("font").AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes("bench", File.ReadAllBytes(FontFile()));
        var texture = new Texture2D(8, 8, TextureFormat.RGBA32);
        var atlas = new SceneObject("atlas").AddComponent<WidgetAtlas>();
        atlas.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = texture };
        atlas.Sprites.Add(new WidgetAtlasSprite { Name = "row", Outer = new Rect(0, 0, 8, 8), Inner = new Rect(0, 0, 8, 8) });

        var list = Panel("songs", new Vector3(-300, 0, 0), 500, 600);
        // Rows sit 60 units apart, from y 270 down to 270 - 59 * 60 = -3270, far beyond the
        // 600-unit clip window, so a fling has room to glide.
        for (var i = 0; i < 60; i++)
        {
            var row = Row(list.Transform, "row" + i, new Vector3(0, 270 - (i * 60), 0), atlas, font);
            row.Owner.AddComponent<BoxCollider>().Size = new Vector3(480, 56, 0);
            row.Owner.AddComponent<WidgetDragScrollView>();
            Label(row.Transform, font, new Vector3(-120, 0, 0)).Text = "Song " + i;
            Label(row.Transform, font, new Vector3(120, 0, 0)).Text = "[86D056FF]Rank[-] " + (i + 1);
        }

        var grid = Panel("ranks", new Vector3(300, 0, 0), 400, 500);
        ranks = grid.GetComponent<WidgetScrollView>()!;
        var g = new SceneObject("grid") { Layer = 8 };
        g.Transform.SetParent(grid.Transform, false);
        g.Transform.LocalPosition = new Vector3(0, 225, 0);
        var wrap = g.AddComponent<WidgetWrapContent>();
        wrap.ItemSize = ItemSize;
        // Indexes run from 0 at the top down to -999, which makes 1,000 real rows shared by 12 row
        // objects.
        wrap.MinIndex = -999;
        wrap.MaxIndex = 0;
        for (var i = 0; i < 12; i++)
        {
            // Two digits keep the names in row order when sorted as text: rank02 comes before
            // rank10.
            var row = Row(g.Transform, "rank" + i.ToString("00"), Vector3.Zero, atlas, font);
            Label(row.Transform, font, Vector3.Zero);
        }
        bind = Bind;
        wrap.OnInitializeItem = bind;
        var songs = list.GetComponent<WidgetScrollView>()!;
        // The first press falls on frame 90, the moves on 91 to 93 and the release on 94, so frame
        // 95 is the first one after a complete upward fling.
        for (var i = 0; i < 95; i++)
            Frame();
        if (songs.Transform.LocalPosition.Y < 100f || !songs.IsMoving)
            throw new InvalidOperationException("The fling did not move the song list.");
        // By now 295 frames have asked for 50 units each, 14,750 in all or 295 rows, well past the
        // 100 rows tested below. Without this check a list that never rebinds would still give a
        // time.
        for (var i = 0; i < 200; i++)
            Frame();
        if (wrap.RealIndexOf(wrap.Rows[0]) is not < -100)
            throw new InvalidOperationException("The rank list did not bind its rows further down.");
        // Passes the benchmark method itself, so any frames run here advance the same counter and
        // scroll position.
        SteadyState.Reach(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        frame++;
        // A fling every 90 frames, up and down in turn: a press, three moves and the release, then the glide.
        var phase = frame % 90;
        // Frame 90 gives 1 and drags upwards; frame 180 gives -1 and drags back, so the list does
        // not run off to one end.
        var up = (frame / 90 % 2) == 1 ? 1 : -1;
        var touches = TouchScreen.Current;
        // The UI camera maps one unit to one pixel, so x 340 is the centre of the song list: 640 -
        // 300. The three moves reach 40, 80 and 120 pixels from the press.
        if (phase == 0)
            touches.Press(0, 340, 370);
        else if (phase <= 3)
            touches.Move(0, 340, 370 + (up * 40 * phase));
        else if (phase == 4)
            touches.Release(0);
        // The rank list moves a row a frame, turning at its ends.
        var y = ranks.Transform.LocalPosition.Y;
        // Tests the next position before moving. At y 49,000 with step 50, 49,050 is too far and
        // the step becomes -50; at y 0 it turns back to 50. The limit is 980 rows, which leaves
        // the 10 visible rows inside the 1,000.
        if (y + step > 49_000 || y + step < 0)
            step = -step;
        ranks.MoveRelative(new Vector3(0, step, 0));
        host.RunFrame();
    }

    private void Bind(SceneObject row, int index)
    {
        // Relies on the label being the row's first child, as Setup creates it.
        var label = row.Transform.GetChild(0).Owner.GetComponent<WidgetLabel>()!;
        // Turns the downward index into a rank counted from one: 0 shows 1 and -999 shows 1000.
        label.SetText(digits.Clear().Append(1 - index));
    }

    private static WidgetPanel Panel(string name, Vector3 at, int width, int height)
    {
        var o = new SceneObject(name) { Layer = 8 };
        o.Transform.LocalPosition = at;
        var panel = o.AddComponent<WidgetPanel>();
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, width, height);
        panel.ClipSoftness = new Vector2(0, 8);
        o.AddComponent<WidgetScrollView>();
        return panel;
    }

    private static WidgetSprite Row(Transform parent, string name, Vector3 at, WidgetAtlas atlas, WidgetFont font)
    {
        var o = new SceneObject(name) { Layer = 8 };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var sprite = o.AddComponent<WidgetSprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "row";
        sprite.Width = 480;
        sprite.Height = 56;
        return sprite;
    }

    private static WidgetLabel Label(Transform parent, WidgetFont font, Vector3 at)
    {
        var o = new SceneObject("label") { Layer = 8 };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var label = o.AddComponent<WidgetLabel>();
        label.Font = font;
        label.FontSize = 22;
        label.Width = 200;
        label.Height = 30;
        label.Depth = 1;
        return label;
    }

    /// <summary>
    /// Takes the first font by ordinal path order in the first folder that has one, so repeated
    /// runs on a machine use the same font whatever order the file system lists them in. Throws if
    /// neither folder has any.
    /// </summary>
    private static string FontFile()
    {
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir))
                continue;
            var file = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (file != null)
                return file;
        }
        throw new FileNotFoundException("No TrueType font on this machine.");
    }
}
