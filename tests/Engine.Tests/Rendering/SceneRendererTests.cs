/*
 * Renders small scenes without a window and checks the order in which render hooks run and the
 * pixels that come out. Hook tests write into a journal that HookLog holds in a static field, so
 * they set it before their first frame. Pixel tests mostly use cameras where one world unit is one
 * pixel, which lets expected colours be worked out by hand. The larger random scenes are compared
 * with themselves instead: AssertDrawnAlikeEveryWay draws a plain reference frame, then the same
 * scene under other row and band settings.
 */
using System.Collections;
using System.Numerics;
using Kvw.Peers;

namespace Kvw.Engine.Tests.Rendering;

public class SceneRendererTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    private sealed class HookLog : Behaviour, IWillRenderObject
    {
        /// <summary>
        /// Shared by all HookLogs and used without a null check, so a test must set its own list
        /// before it runs a frame with one.
        /// </summary>
        public static List<string>? Journal;

        /// <summary>
        /// Writes object and camera, as in "a@early"; Camera.Current is set only while a camera is
        /// drawing.
        /// </summary>
        public void OnWillRenderObject() => Journal!.Add(Name + "@" + Camera.Current!.Name);

        protected internal override void OnLateUpdate() => Journal!.Add(Name + ":late");
    }

    [Fact]
    public void Every_frame_each_camera_by_depth_calls_the_hooks_of_what_it_draws_after_late_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        HookLog.Journal = journal;
        RenderScene.Camera(100, depth: 2, name: "late");
        RenderScene.Camera(100, depth: 1, name: "early");
        var ui = RenderScene.Camera(100, depth: 0, name: "ui");
        // Sees layer 5 only, so of the quads below it draws just "b".
        ui.CullingMask = 1 << 5;

        var a = RenderScene.Quad(RenderScene.Plain(), 0, 0, 1, 1, Red, name: "a");
        a.Owner.AddComponent<HookLog>();
        var b = RenderScene.Quad(RenderScene.Plain(), 0, 0, 1, 1, Red, name: "b");
        b.Owner.AddComponent<HookLog>();
        b.Owner.Layer = 5;
        var hidden = RenderScene.Quad(RenderScene.Plain(), 0, 0, 1, 1, Red, name: "off");
        hidden.Owner.AddComponent<HookLog>();
        // A disabled renderer is not drawn, so "off" gets its late update but no render hook.
        hidden.Enabled = false;
        host.RunFrame();
        // Drops the first frame's entries, so the journal below holds exactly one frame.
        journal.Clear();

        // Added after the first frame, so its routine starts in the measured one and writes its
        // single "eof" there.
        a.Owner.AddComponent<EndOfFrameProbe>().Journal = journal;
        host.RunFrame();
        // Late updates come first, then the cameras by rising depth: "ui" at 0 with only "b",
        // "early" at 1, "late" at 2. The end-of-frame routine runs after all drawing.
        Assert.Equal(["a:late", "b:late", "off:late", "b@ui", "a@early", "b@early", "a@late", "b@late", "eof"], journal);
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void A_hook_added_a_depth_changed_or_a_mesh_filter_removed_after_a_frame_counts_from_the_next()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        HookLog.Journal = journal;
        var one = RenderScene.Camera(100, depth: 0, name: "one");
        RenderScene.Camera(100, depth: 1, name: "two");
        var q = RenderScene.Quad(RenderScene.Plain(), 0, 0, 1, 1, Red, name: "q");
        host.RunFrame();

        // The quad was already drawn for a frame without a hook, so the renderer must notice one
        // added later.
        q.Owner.AddComponent<HookLog>();
        host.RunFrame();
        Assert.Equal(["q:late", "q@one", "q@two"], journal);

        journal.Clear();
        // Lifts "one" from 0 to 2, past "two" at 1, so the two cameras change places.
        one.Depth = 2;
        host.RunFrame();
        Assert.Equal(["q:late", "q@two", "q@one"], journal);

        journal.Clear();
        // Without its filter the quad has no mesh to draw, so its hook stays silent while its late
        // update goes on.
        EngineObject.DestroyNow(q.Owner.GetComponent<MeshFilter>()!);
        host.RunFrame();
        Assert.Equal(["q:late"], journal);
    }

    [Fact]
    public void A_renderer_enabled_after_frames_without_hooks_calls_the_hook_its_object_already_held()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        HookLog.Journal = journal;
        RenderScene.Camera(100, depth: 0, name: "cam");
        var plain = RenderScene.Quad(RenderScene.Plain(), 0, 0, 1, 1, Red, name: "plain");
        var q = RenderScene.Quad(RenderScene.Plain(), 0, 0, 1, 1, Red, name: "q");
        q.Owner.AddComponent<HookLog>();
        // Disabled before the first frame, so the two frames below draw only "plain", which has no
        // hook.
        q.Enabled = false;
        host.RunFrames(2);
        journal.Clear();

        q.Enabled = true;
        host.RunFrame();
        Assert.Equal(["q:late", "q@cam"], journal);

        journal.Clear();
        q.Enabled = false;
        host.RunFrame();
        // Turning "plain" off and on changes the set of renderers just before "q" returns to it;
        // the hook of "q" must still be found.
        plain.Enabled = false;
        plain.Enabled = true;
        q.Enabled = true;
        host.RunFrame();
        // The first "q:late" is from the frame with the renderer off, the other two entries from
        // the frame with it on.
        Assert.Equal(["q:late", "q:late", "q@cam"], journal);
    }

    private sealed class CountingHook : Behaviour, IWillRenderObject
    {
        public int Calls;

        public void OnWillRenderObject() => Calls++;
    }

    [Fact]
    public void Steady_frames_with_cameras_renderers_hooks_and_animations_allocate_nothing()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(100);
        RenderScene.Camera(100, depth: 1);
        var hooks = new List<CountingHook>();
        for (var i = 0; i < 20; i++)
        {
            var r = RenderScene.Quad(RenderScene.Plain(), 0, 0, 1, 1, Red, name: "q" + i);
            hooks.Add(r.Owner.AddComponent<CountingHook>());
            var clip = new AnimationClip("move") { WrapMode = WrapMode.Loop };
            // Moves each quad from 0 to 10 along x in a loop, so the steady frames still have
            // changing transforms to work through.
            clip.SetCurve("", typeof(Transform), "LocalPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
            r.Owner.AddComponent<Kvw.Engine.Animation>().Clip = clip;
        }
        // Warms up first, so that storage made in the early frames is not counted.
        host.RunFrames(3);
        var runs = 0;
        Assert.Equal(0, Kvw.Game.Tests.Allocations.Quietest(() =>
        {
            // The action may be run more than once by the measurement, so the runs are counted.
            // With 3 runs, for example, each hook is due 2 x (3 + 90) = 186 calls.
            runs++;
            host.RunFrames(30);
        }));
        // Two cameras each call every hook once a frame.
        Assert.All(hooks, h => Assert.Equal(2 * (3 + 30 * runs), h.Calls));
    }

    private sealed class EndOfFrameProbe : Behaviour
    {
        public List<string>? Journal;

        /// <summary>
        /// Started once, so the probe writes "eof" at the end of one frame only.
        /// </summary>
        protected internal override void OnStart() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            yield return WaitObject.EndOfFrame;
            Journal!.Add("eof");
        }
    }

    [Fact]
    public void Quads_blend_by_alpha_in_painter_order_and_a_shared_diagonal_is_blended_once()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(40);
        var plain = RenderScene.Plain();
        // Nearer (lower z) is drawn later, whatever the creation order.
        RenderScene.Quad(plain, -20, -20, 20, 20, new Color32(0, 0, 255, 128), z: -1, name: "front");
        RenderScene.Quad(plain, -20, -20, 0, 20, Red, z: 1, name: "back");
        // Alpha 128 is 128 / 255 = 0.502. Over red that leaves 255 x 0.498 = 127 of red and adds
        // 128 of blue; over black only the 128 of blue remains.
        var shot = host.CaptureFrame(40, 40);

        // Left half: half blue over red; right half: half blue over the black clear colour.
        AssertNear(new Color32(127, 0, 128, 255), RenderScene.Pixel(shot, 5, 30));
        AssertNear(new Color32(0, 0, 128, 255), RenderScene.Pixel(shot, 30, 5));
        // The quads' diagonals run through pixel centres; each pixel there is blended once only.
        for (var i = 0; i < 40; i++)
            AssertNear(i < 20 ? new Color32(127, 0, 128, 255) : new Color32(0, 0, 128, 255), RenderScene.Pixel(shot, i, i));
    }

    [Fact]
    public void Slivers_and_wide_triangles_fill_the_pixels_whose_centres_they_hold_and_no_other()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(40);
        var o = new SceneObject("tri");
        var mesh = new Mesh("tri");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = RenderScene.Plain();
        // A fixed seed gives the same 300 triangles on each run, so the number in a failure
        // message finds the same one again.
        var random = new Random(11);
        for (var t = 0; t < 300; t++)
        {
            // Corners lie from -22 to 22 while the frame shows -20 to 20, so some triangles cross
            // its edges.
            var a = new Vector2(random.NextSingle() * 44 - 22, random.NextSingle() * 44 - 22);
            var b = new Vector2(random.NextSingle() * 44 - 22, random.NextSingle() * 44 - 22);
            // Every other one a sliver: its third corner a fraction of a pixel off the line through the other two.
            var along = a + ((b - a) * random.NextSingle());
            // The unit normal of the line times 0.05 to 1.05 sets how far the third corner is off
            // it, in pixels.
            var c = t % 2 == 0
                ? along + (Vector2.Normalize(new Vector2(a.Y - b.Y, b.X - a.X)) * (0.05f + random.NextSingle()))
                : new Vector2(random.NextSingle() * 44 - 22, random.NextSingle() * 44 - 22);
            // One mesh is refilled for each triangle, so a capture must show the new data and
            // nothing of the last triangle.
            mesh.SetVertices(new Vector3[] { new(a, 0), new(b, 0), new(c, 0) });
            mesh.SetColors(new[] { Red, Red, Red });
            mesh.SetTriangles([0, 1, 2]);
            mesh.RecalculateBounds();
            var shot = host.CaptureFrame(40, 40);
            for (var y = 0; y < 40; y++)
            {
                for (var x = 0; x < 40; x++)
                {
                    // The pixel's centre in world units: pixel 0 is at -19.5 and pixel 39 at 19.5.
                    var p = new Vector2(x + 0.5f - 20, y + 0.5f - 20);
                    var (e0, e1, e2) = (Side(a, b, p), Side(b, c, p), Side(c, a, p));
                    // Corners may run either way round, so a point is inside when it is on the
                    // same side of all three edges, whichever side that is.
                    var inside = (e0 > 0.01f && e1 > 0.01f && e2 > 0.01f) || (e0 < -0.01f && e1 < -0.01f && e2 < -0.01f);
                    // Mixed sides mean outside. Centres within 0.01 pixel of an edge can be
                    // neither and are left unchecked, since rounding may decide them either way.
                    var outside = MathF.Min(e0, MathF.Min(e1, e2)) < -0.01f && MathF.Max(e0, MathF.Max(e1, e2)) > 0.01f;
                    if (inside || outside)
                        Assert.True(inside == (RenderScene.Pixel(shot, x, y) == Red), $"triangle {t} ({a}, {b}, {c}) at pixel {x},{y}");
                }
            }
        }

        // Which side of the line from u to v a point lies on, scaled to pixels by the edge's length.
        static float Side(Vector2 u, Vector2 v, Vector2 p) => ((v.X - u.X) * (p.Y - u.Y) - ((v.Y - u.Y) * (p.X - u.X))) / Math.Max(1e-6f, Vector2.Distance(u, v));
    }

    [Theory]
    [InlineData("Lumo2Unlit/Transparent Colored (HardClip)", 255, 0)]
    [InlineData("Lumo2Unlit/Transparent Colored (SoftClip)", 255, 0)]
    [InlineData("Lumo2Unlit/Transparent Colored (AlphaClip)", 255, 0)]
    public void Clip_forms_cut_outside_the_clip_area(string shaderName, int inside, int outside)
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(40);
        var mat = new Material(Shader.Find(shaderName)!)
        {
            // Clip area centred at (-10, 0), half size 10 by 20.
            MainTextureOffset = new Vector2(1, 0),
            MainTextureScale = new Vector2(0.1f, 0.05f),
        };
        // A sharpness of 1000 shrinks the fade to a thousandth of the half size, so the soft form
        // also gives full or no colour at the tested pixels.
        mat.SetVector("_ClipSharpness", new Vector4(1000, 1000, 0, 0));
        RenderScene.Quad(mat, -20, -20, 20, 20, Red);
        var shot = host.CaptureFrame(40, 40);
        // Clip position is x times scale plus offset, and -1 to 1 is kept. Pixel 10 has its centre
        // at -9.5, giving 0.05 and full red; pixel 30 at 10.5 gives 2.05 and is cut.
        Assert.Equal(inside, RenderScene.Pixel(shot, 10, 20).r);
        Assert.Equal(outside, RenderScene.Pixel(shot, 30, 20).r);
    }

    [Fact]
    public void Soft_clip_fades_over_the_edge_by_the_sharpness()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(40);
        var mat = new Material(Shader.Find("Lumo2Unlit/Transparent Colored (SoftClip)")!)
        {
            MainTextureScale = new Vector2(0.05f, 0.05f),
        };
        // Softness of 10 pixels on a half width of 20.
        mat.SetVector("_ClipSharpness", new Vector4(2, 1000, 0, 0));
        RenderScene.Quad(mat, -20, -20, 20, 20, new Color32(255, 255, 255, 255));
        var shot = host.CaptureFrame(40, 40);
        // Pixel 35's centre is at x = 15.5: (1 - 0.775) * 2 = 0.45 of white over black.
        AssertNear(new Color32(115, 115, 115, 255), RenderScene.Pixel(shot, 35, 20));
        // Near the middle the fade works out above one, (1 - 0.025) x 2 = 1.95, and is held at
        // full strength.
        Assert.Equal(255, RenderScene.Pixel(shot, 20, 20).r);
    }

    [Fact]
    public void Textures_are_sampled_bilinearly_with_v_up_and_fonts_take_only_the_texel_alpha()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(40);
        var tex = new Texture2D(2, 2);
        tex.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel32(1, 0, new Color32(0, 255, 0, 255));
        tex.SetPixel32(0, 1, new Color32(0, 0, 255, 255));
        tex.SetPixel32(1, 1, new Color32(255, 255, 255, 255));
        RenderScene.Quad(RenderScene.Plain(tex), -20, -20, 0, 20, new Color32(255, 255, 255, 255));
        var font = new Texture2D(1, 1, TextureFormat.Alpha8);
        // The texel's own colour is black, so any green in the text quad must come from the vertex
        // colour.
        font.SetPixel32(0, 0, new Color32(0, 0, 0, 51));
        var text = new Material(Shader.Find(Shader.TextShaderName)!) { MainTexture = font };
        RenderScene.Quad(text, 0, -20, 20, 20, new Color32(0, 255, 0, 255));
        var shot = host.CaptureFrame(40, 40);

        // Bottom-left texel red, bottom-right green, top blue and white; pixel (10, 20) samples at
        // texel (0.55, 0.525), between all four.
        AssertNear(new Color32(255, 0, 0, 255), RenderScene.Pixel(shot, 1, 1));
        // This pixel's centre falls at texel (-0.35, 1.425), beyond the outermost texel centres.
        // Pure blue shows that sampling holds at the edge; wrapping round would mix in the other
        // texels.
        AssertNear(new Color32(0, 0, 255, 255), RenderScene.Pixel(shot, 1, 38));
        // Red comes from the red and white texels: 0.45 x 0.475 + 0.55 x 0.525 = 0.5025, or 128.
        // Green is 0.55 x 255 = 140 and blue is 0.525 x 255 = 134.
        AssertNear(new Color32(128, 140, 134, 255), RenderScene.Pixel(shot, 10, 20));
        // The texel alpha 51 is 0.2 of full, so the green vertex colour shows over black as 0.2 x
        // 255 = 51.
        AssertNear(new Color32(0, 51, 0, 255), RenderScene.Pixel(shot, 30, 20));
    }

    [Fact]
    public void Sprite_rows_drawn_eight_pixels_a_step_give_the_very_frame_of_rows_drawn_pixel_by_pixel()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(90);
        var random = new Random(5);
        // Texels of every value, with runs of fully transparent and fully opaque ones.
        Texture2D Noise(int width, int height)
        {
            var t = new Texture2D(width, height);
            var data = t.GetRawTextureData();
            random.NextBytes(data);
            // Byte 3 of each four is alpha, and 32 bytes are eight texels: texels 0 to 7 get alpha
            // 0, 8 to 15 get 255, 16 to 23 keep their noise, and so on.
            for (var i = 3; i < data.Length; i += 4)
                data[i] = (i / 32 % 3) switch { 0 => 0, 1 => 255, _ => data[i] };
            return t;
        }

        var textures = new[] { Noise(1, 1), Noise(3, 2), Noise(64, 48), Noise(7, 300) };
        // Covers the whole 160 by 90 frame and, with the highest z, is drawn first, so the quads
        // blend over a varied picture and not over flat black.
        RenderScene.Quad(RenderScene.Plain(Noise(16, 16)), -80, -45, 80, 45, new Color32(255, 255, 255, 255), z: 100);
        for (var i = 0; i < 80; i++)
        {
            // Fractional corners, from a pixel wide to most of the frame, texture coordinates past both edges,
            // untinted or tinted, a few turned (their rows take the other path).
            float w = 1 + (random.NextSingle() * 90), h = 1 + (random.NextSingle() * 60);
            float x = (random.NextSingle() * 170) - 90, y = (random.NextSingle() * 100) - 55;
            // Starts at -0.4 to 0.8 and spans -0.2 to 1.4, so some quads have u running backwards.
            float u0 = (random.NextSingle() * 1.2f) - 0.4f, u1 = u0 + (random.NextSingle() * 1.6f) - 0.2f;
            float v0 = (random.NextSingle() * 1.2f) - 0.4f, v1 = v0 + 0.1f + random.NextSingle();
            var tint = i % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            // A z of its own for each quad keeps the drawing order fixed.
            var quad = RenderScene.Quad(RenderScene.Plain(textures[i % textures.Length]), x, y, x + w, y + h, tint, z: i);
            var mesh = quad.Owner.GetComponent<MeshFilter>()!.SharedMesh!;
            mesh.SetUVs(new Vector2[] { new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0) });
            // Turns every tenth quad by 0.3 radians, so that texture coordinates change in both
            // directions along a row.
            if (i % 10 == 9)
                quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        }

        AssertDrawnAlikeEveryWay(host);
    }

    [Fact]
    public void Video_rows_drawn_eight_pixels_a_step_give_the_very_frame_of_rows_drawn_pixel_by_pixel()
    {
        using var host = new HeadlessHost();
        RenderScene.Camera(90);
        var random = new Random(7);
        Texture2D Plane(int width, int height)
        {
            var t = new Texture2D(width, height, TextureFormat.Alpha8);
            random.NextBytes(t.GetRawTextureData());
            return t;
        }

        // Planes of even and odd sizes, chroma at half size and at sizes that do not divide the luma's.
        var planes = new[] { (Plane(48, 27), Plane(24, 14), Plane(24, 14)), (Plane(31, 9), Plane(13, 5), Plane(13, 5)), (Plane(2, 2), Plane(1, 1), Plane(1, 1)) };
        for (var i = 0; i < 40; i++)
        {
            // Small to larger than the frame, coordinates past both edges, white or tinted, a few turned.
            float w = 1 + (random.NextSingle() * 200), h = 1 + (random.NextSingle() * 120);
            float x = (random.NextSingle() * 170) - 100, y = (random.NextSingle() * 100) - 60;
            float u0 = (random.NextSingle() * 1.2f) - 0.4f, u1 = u0 + (random.NextSingle() * 1.6f) - 0.2f;
            float v0 = (random.NextSingle() * 1.2f) - 0.4f, v1 = v0 + 0.1f + random.NextSingle();
            // Every fourth quad shows the whole picture exactly once, as a plain video would.
            if (i % 4 == 0)
                (u0, u1, v0, v1) = (0f, 1f, 0f, 1f);
            // Every fifth quad is tinted, always with full alpha, so in this test the tint changes
            // colour only.
            var tint = i % 5 == 4 ? new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255) : new Color32(255, 255, 255, 255);
            var (luma, cb, cr) = planes[i % planes.Length];
            var material = new Material(Shader.Find(Shader.VideoYuvShaderName)!);
            // The three planes are set as separate textures, each with a size of its own.
            material.SetTexture(Shader.LumaTextureProperty, luma);
            material.SetTexture(Shader.UTextureProperty, cb);
            material.SetTexture(Shader.VTextureProperty, cr);
            var quad = RenderScene.Quad(material, x, y, x + w, y + h, tint, z: i);
            var mesh = quad.Owner.GetComponent<MeshFilter>()!.SharedMesh!;
            mesh.SetUVs(new Vector2[] { new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0) });
            if (i % 10 == 9)
                quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        }

        AssertDrawnAlikeEveryWay(host);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void A_frame_drawn_in_bands_on_several_threads_is_the_very_frame_drawn_on_one(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        // The local helpers draw from the same generator as the loop below, so adding or moving
        // one call changes the rest of the scene for a given seed.
        byte Byte() => (byte)random.Next(256);
        Color32 Tint() => random.Next(3) == 0 ? new Color32(255, 255, 255, 255) : new Color32(Byte(), Byte(), Byte(), Byte());
        Texture2D Noise(TextureFormat format, int width, int height)
        {
            var t = new Texture2D(width, height, format);
            random.NextBytes(t.GetRawTextureData());
            return t;
        }

        // A full-frame camera behind the movie's plane, a turned perspective one in a window that keeps what is
        // drawn below it, and one in a corner that clears it and sees one layer only.
        var back = RenderScene.Camera(90, depth: 0, name: "back");
        back.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);
        var eye = RenderScene.Camera(90, depth: 1, name: "eye");
        eye.Orthographic = false;
        eye.FieldOfView = 70;
        eye.ClearFlags = CameraClearFlags.Depth;
        eye.Rect = new Rect(0.1f, 0.15f, 0.6f, 0.7f);
        eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        var corner = RenderScene.Camera(90, depth: 2, name: "corner");
        corner.Rect = new Rect(0.55f, 0.05f, 0.4f, 0.5f);
        corner.CullingMask = 1 << 3;
        corner.BackgroundColor = new Color(0.5f, 0.1f, 0.1f, 1f);
        var movie = new SceneObject("movie").AddComponent<VideoPlayer>();
        // The movie is stepped by hand and never played, so its picture stays on one frame. The
        // captures compared below would differ if it moved on between them.
        movie.PlayOnAwake = false;
        movie.Url = "file://" + TestMovies.Make("testsrc", 2);
        movie.TargetCamera = back;
        movie.TargetCameraAlpha = 0.6f;
        movie.AspectRatio = VideoAspectRatio.FitInside;
        movie.Prepare();
        host.RunFrame();
        movie.StepForward();

        // The null entry gives quads without a texture, coloured by their vertices alone.
        var textures = new[] { Noise(TextureFormat.RGBA32, 16, 16), Noise(TextureFormat.RGBA32, 3, 5), Noise(TextureFormat.RGB24, 9, 4), null };
        var glyphs = Noise(TextureFormat.Alpha8, 32, 8);
        Texture2D[] planes = [Noise(TextureFormat.Alpha8, 48, 27), Noise(TextureFormat.Alpha8, 24, 14), Noise(TextureFormat.Alpha8, 24, 14)];
        for (var i = 0; i < 90; i++)
        {
            Material material;
            // Values 3 and 4 both fall to the default, so about two quads in five are plain ones.
            switch (random.Next(5))
            {
                case 0:
                    material = new Material(Shader.Find(Shader.TextShaderName)!) { MainTexture = glyphs };
                    break;
                case 1:
                    material = new Material(Shader.Find(Shader.VideoYuvShaderName)!);
                    material.SetTexture(Shader.LumaTextureProperty, planes[0]);
                    material.SetTexture(Shader.UTextureProperty, planes[1]);
                    material.SetTexture(Shader.VTextureProperty, planes[2]);
                    break;
                case 2:
                    var soft = random.Next(2) == 0;
                    material = new Material(Shader.Find(soft ? "Lumo2Unlit/Transparent Colored (SoftClip)" : "Lumo2Unlit/Transparent Colored (HardClip)")!)
                    {
                        MainTexture = textures[random.Next(textures.Length)],
                        MainTextureScale = new Vector2(0.02f + (random.NextSingle() * 0.05f)),
                        MainTextureOffset = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f),
                    };
                    material.SetVector("_ClipSharpness", new Vector4(random.NextSingle() * 40, random.NextSingle() * 40, 0, 0));
                    break;
                default:
                    material = RenderScene.Plain(textures[random.Next(textures.Length)]);
                    break;
            }
            float w = 1 + (random.NextSingle() * 120), h = 1 + (random.NextSingle() * 70);
            float x = (random.NextSingle() * 180) - 100, y = (random.NextSingle() * 110) - 60;
            // Random z mixes the drawing order of the kinds, and places quads 10 to 40 units in
            // front of the cameras.
            var quad = RenderScene.Quad(material, x, y, x + w, y + h, Tint(), z: random.NextSingle() * 30);
            var mesh = quad.Owner.GetComponent<MeshFilter>()!.SharedMesh!;
            // Corners of their own colours (the colour steps along rows) on some, turned on others.
            if (random.Next(3) == 0)
                mesh.SetColors(new[] { Tint(), Tint(), Tint(), Tint() });
            if (random.Next(4) == 0)
                quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle() * 3);
            // The corner camera sees layer 3 only, so about one quad in six shows there too.
            if (random.Next(6) == 0)
                quad.Owner.Layer = 3;
        }

        AssertDrawnAlikeEveryWay(host);

        // Stopped threads are gone; the next frame wakes new ones and draws the same.
        FrameBands.Stop();
        // Stop must have ended the threads by the time it returns, for the count is read at once.
        Assert.Equal(0, FrameBands.Running);
        AssertDrawnAlikeEveryWay(host);
    }

    /// <summary>
    /// The frame drawn on one thread with rows pixel by pixel, and the same frame with rows eight pixels a step,
    /// and in bands of one row, of a few rows and of the threads' own choice: all alike to the byte.
    /// </summary>
    private static void AssertDrawnAlikeEveryWay(HeadlessHost host)
    {
        // These settings are static and would carry over into other tests, so they are put back in
        // the finally block even when a comparison fails.
        var vectorRows = Rasterizer.VectorRows;
        var threads = FrameBands.Threads;
        var bandRows = FrameBands.BandRows;
        try
        {
            FrameBands.Threads = 1;
            Rasterizer.VectorRows = false;
            var reference = host.CaptureFrame(160, 90).GetRawTextureData();
            // Where the processor has no eight-lane gathers every frame is drawn pixel by pixel.
            foreach (var (vector, t, rows) in new[] { (true, 1, 0), (true, 4, 1), (false, 3, 7), (true, 8, 0) })
            {
                // Without Avx2 the first and last cases fall back to single pixels but still try
                // their thread and band settings.
                Rasterizer.VectorRows = vector && System.Runtime.Intrinsics.X86.Avx2.IsSupported;
                FrameBands.Threads = t;
                // Zero leaves the band height to the threads; 1 and 7 force bands that need not
                // match the 90 rows evenly.
                FrameBands.BandRows = rows;
                // Compares raw bytes without tolerance, so a rounding difference of one in a
                // single channel fails.
                Assert.True(reference.AsSpan().SequenceEqual(host.CaptureFrame(160, 90).GetRawTextureData()), $"drawn {(vector ? "eight pixels a step" : "pixel by pixel")} on {t} thread(s) in bands of {(rows > 0 ? rows + " row(s)" : "their own height")}");
            }
        }
        finally
        {
            Rasterizer.VectorRows = vectorRows;
            FrameBands.Threads = threads;
            FrameBands.BandRows = bandRows;
        }
    }

    [Fact]
    public void Cameras_draw_into_their_viewport_only_and_depth_cutout_draws_nothing()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(40);
        // The right half: pixels 20 to 39 of a 40-wide capture.
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        var r = RenderScene.Quad(RenderScene.Plain(), -100, -100, 100, 100, Red);
        // Both materials draw the same quad in turn. The cutout comes first and must neither
        // colour the pixels nor keep the red one from them.
        r.SharedMaterials = [new Material(Shader.Find("Lumo2Unlit/Depth Cutout")!), r.SharedMaterial];
        var shot = host.CaptureFrame(40, 40);
        Assert.Equal(new Color32(0, 0, 0, 255), RenderScene.Pixel(shot, 10, 10));
        Assert.Equal(Red, RenderScene.Pixel(shot, 30, 10));

        // Index 1 is the red material; once destroyed it draws nothing, so the black clear colour
        // shows.
        r.GetSharedMaterial(1)!.Destroy();
        Assert.Equal(new Color32(0, 0, 0, 255), RenderScene.Pixel(host.CaptureFrame(40, 40), 30, 10));
    }

    [Fact]
    public void Vertices_far_off_screen_or_not_numbers_neither_crash_nor_spill_and_a_perspective_camera_draws()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(40);
        // Its right edge is at x = 0, so the left half must be red and nothing may spill to the
        // right.
        var huge = RenderScene.Quad(RenderScene.Plain(), -1e30f, -1e30f, 0, 1e30f, Red, name: "huge");
        // Both triangles use the first corner, whose x is not a number, so neither is drawn. Pixel
        // (30, 30), which the quad would otherwise cover, stays black.
        var nan = RenderScene.Quad(RenderScene.Plain(), float.NaN, 0, 20, 20, new Color32(0, 255, 0, 255), name: "nan");
        var shot = host.CaptureFrame(40, 40);
        Assert.Equal(Red, RenderScene.Pixel(shot, 5, 20));
        Assert.Equal(new Color32(0, 0, 0, 255), RenderScene.Pixel(shot, 30, 30));

        // Ten units in front of a 90 degree camera, a 20-unit quad fills the view.
        huge.Enabled = false;
        nan.Enabled = false;
        cam.Orthographic = false;
        cam.FieldOfView = 90;
        RenderScene.Quad(RenderScene.Plain(), -10, -10, 10, 10, Red);
        shot = host.CaptureFrame(40, 40);
        Assert.Equal(Red, RenderScene.Pixel(shot, 0, 0));
        Assert.Equal(Red, RenderScene.Pixel(shot, 39, 39));
        // Screen points are measured on the Screen size, not the 40-pixel capture, and their z is
        // the distance from the camera, which stands at z = -10.
        Assert.Equal(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 10), cam.WorldToScreenPoint(Vector3.Zero));
    }

    [Fact]
    public void World_and_screen_points_convert_both_ways_through_the_viewport()
    {
        using var host = new HeadlessHost();
        // Sized to the screen's height, so one world unit is one screen pixel.
        var cam = RenderScene.Camera(Screen.Height);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        var w = Screen.Width;
        var h = Screen.Height;
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 0));
        // The middle of a viewport covering the right half is at three quarters of the screen's
        // width.
        Assert.Equal(new Vector3(w * 0.75f, h * 0.5f, 10), centre);
        var top = cam.WorldToViewportPoint(new Vector3(0, h / 2f, 5));
        // Half the height up is the viewport's top edge, 1, and z is 5 + 10 = 15 from the camera.
        Assert.Equal(new Vector3(0.5f, 1f, 15), top);
        var back = cam.ScreenToWorldPoint(new Vector3(w * 0.5f, 0, 10));
        // Screen point (w / 2, 0) is the viewport's lower left corner. The viewport is w / 2 units
        // wide, so that corner lies w / 4 left of the centre and h / 2 below it.
        Assert.True(Vector3.Distance(new Vector3(-w / 4f, -h / 2f, 0), back) < 1e-2f, back.ToString());
        // The aspect follows the viewport, half the screen's width over its full height.
        Assert.Equal(w / 2f / h, cam.Aspect, 4);
        Assert.Same(cam, Camera.AllCameras[0]);
        // Main goes by the tag, not by being the only camera, so it is null until the tag is set.
        Assert.Null(Camera.Main);
        cam.Owner.Tag = Camera.MainCameraTag;
        Assert.Same(cam, Camera.Main);
    }

    /// <summary>
    /// Allows each channel to be off by one, since blending and sampling round to whole bytes.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 1)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
