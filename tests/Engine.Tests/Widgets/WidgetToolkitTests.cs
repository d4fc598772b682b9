/*
 * Exercises the widget toolkit from input to drawing: event camera messages, panel clipping,
 * labels, scroll bars, atlas look-ups, sliced sprites, spring steps and panel rebuilds. Input
 * tests place colliders in front of a camera that maps one pixel to one unit, feed the simulated
 * touch screen or mouse, run a frame for each change and compare the messages a PointerProbe or a
 * handler list has gathered. Drawing tests run a frame and inspect the panel's mesh or its count
 * of updates. Each test creates its HeadlessHost first, since the objects and the input live
 * within it.
 */
using System.Numerics;
using System.Text;

namespace Kvw.Engine.Tests.Widgets;

/// <summary>Records the event camera's messages with the pointer they came with.</summary>
public sealed class PointerProbe : Behaviour
{
    /// <summary>
    /// Messages in order of arrival; tests compare the whole list, so a message too many fails as
    /// surely as a missing one.
    /// </summary>
    public List<string> Got { get; } = [];

    /// <summary>
    /// When set, the drag handler changes the current pointer's click rule while the drag is still
    /// going on, ahead of the release that decides about the click.
    /// </summary>
    public bool ClickByDelta;

    /// <summary>
    /// The handlers are private and nothing here calls them: the event camera finds them by name,
    /// so renaming one or changing its parameter cuts it off.
    /// </summary>
    private void OnPress(bool pressed) => Got.Add("press " + pressed + " " + WidgetEventCamera.CurrentTouchID);

    private void OnDrag(Vector2 delta)
    {
        // CurrentTouch is there only while a message is being delivered, so the total is read here
        // and not after the frame.
        Got.Add("drag " + delta.X + "," + delta.Y + " total " + WidgetEventCamera.CurrentTouch!.TotalDelta.X);
        if (ClickByDelta)
            WidgetEventCamera.CurrentTouch.Click = WidgetPointer.ClickNotification.BasedOnDelta;
    }

    private void OnScroll(float delta) => Got.Add("scroll " + delta);

    private void OnClick() => Got.Add("click " + WidgetEventCamera.LastHit.Collider!.Owner.Name);
}

public class WidgetToolkitTests
{
    /// <summary>
    /// Sets up the screen and camera that the pixel positions in these tests rely on. An
    /// orthographic size of 360 is half the height of 720, so one pixel is one unit and pixel (640,
    /// 360) is the world origin. Changing either number moves what every tap hits.
    /// </summary>
    internal static (WidgetEventCamera events, Camera camera) EventCamera()
    {
        Screen.SetSize(1280, 720);
        var o = new SceneObject("UI Camera") { Layer = 8 };
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 360;
        // Draws layer 8 alone, so a collider on another layer gets no touches.
        camera.CullingMask = 1 << 8;
        return (o.AddComponent<WidgetEventCamera>(), camera);
    }

    /// <summary>
    /// A collider of 100 x 100 centred on the given point. With EventCamera's view, a target at x
    /// 300 is hit by a touch at pixel x 940.
    /// </summary>
    private static PointerProbe Target(string name, Vector3 at, int layer = 8)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        return o.AddComponent<PointerProbe>();
    }

    [Fact]
    public void Touches_press_drag_and_click_what_they_hit_on_the_cameras_layers()
    {
        using var host = new HeadlessHost();
        var (events, _) = EventCamera();
        var button = Target("button", Vector3.Zero);
        var hidden = Target("other layer", new Vector3(300, 0, 0), layer: 3);
        var touches = TouchScreen.Current;

        // Each step gets its own frame so that the camera sees press, move and release as separate
        // changes.
        touches.Press(0, 640, 360);
        host.RunFrame();
        touches.Move(0, 650, 360);
        host.RunFrame();
        touches.Release(0);
        host.RunFrame();
        // The release comes before the click, and a drag of 10 pixels still ends in a click.
        Assert.Equal(["press True 0", "drag 10,0 total 10", "press False 0", "click button"], button.Got);
        Assert.Null(WidgetEventCamera.CurrentTouch);

        // A drag handler that asks for it keeps a long drag from ending in a click.
        button.Got.Clear();
        button.ClickByDelta = true;
        touches.Press(1, 640, 360);
        host.RunFrame();
        touches.Move(1, 680, 360);
        host.RunFrame();
        touches.Release(1);
        host.RunFrame();
        Assert.Equal(["press True 1", "drag 40,0 total 40", "press False 1"], button.Got);

        // Pixel 940 is right over the object at x 300; only its layer 3 keeps the press away.
        touches.Press(0, 940, 360);
        host.RunFrame();
        touches.Release(0);
        host.RunFrame();
        Assert.Empty(hidden.Got);

        // Touch input switched off: nothing arrives.
        button.Got.Clear();
        events.UseTouch = false;
        touches.Press(0, 640, 360);
        host.RunFrame();
        touches.Release(0);
        host.RunFrame();
        Assert.Empty(button.Got);
    }

    /// <summary>A button of a page's panel and one of a popup's panel over it at the same spot, both at the page's distance.</summary>
    [Theory]
    [InlineData(0, 5, 10, 1, "popup")]
    [InlineData(0, 20, 10, 1, "popup")]
    [InlineData(3, 5, 3, 1, "page")]
    [InlineData(3, 5, 3, 9, "popup")]
    public void A_touch_on_colliders_at_one_distance_goes_to_the_one_drawn_on_top_whatever_was_made_first(int pageDepth, int pageWidget, int popupDepth, int popupWidget, string expected)
    {
        // The panel's depth decides first and the widget's depth only between panels of equal
        // depth. In the second row the page's widget has 20 against 1, yet the popup wins with
        // panel depth 10 against 0; adding the depths would give 20 against 11 and the wrong
        // winner. The last two rows have equal panels, so 5 beats 1 and 9 beats 5.
        using var host = new HeadlessHost();
        EventCamera();
        // The texture sits on the same object as the collider, and its depth is what ranks that
        // collider. With the panel at the origin and the local placement kept, both buttons share
        // one spot and distance, so distance cannot settle the hit.
        PointerProbe Button(string name, int panelDepth, int widgetDepth)
        {
            var panel = new SceneObject(name + " panel") { Layer = 8 }.AddComponent<WidgetPanel>();
            panel.Depth = panelDepth;
            var probe = Target(name, Vector3.Zero);
            probe.Transform.SetParent(panel.Transform, false);
            probe.Owner.AddComponent<WidgetTexture>().Depth = widgetDepth;
            return probe;
        }
        var page = Button("page", pageDepth, pageWidget);
        var popup = Button("popup", popupDepth, popupWidget);
        var touches = TouchScreen.Current;
        touches.Press(0, 640, 360);
        host.RunFrame();
        touches.Release(0);
        host.RunFrame();
        // The winner gets the whole press, release and click; the one beneath gets no message at
        // all.
        Assert.Equal(["press True 0", "press False 0", "click " + expected], (expected == "page" ? page : popup).Got);
        Assert.Empty((expected == "page" ? popup : page).Got);
    }

    [Fact]
    public void Without_multi_touch_only_the_first_finger_counts_and_the_wheel_scrolls_the_hovered_object()
    {
        using var host = new HeadlessHost();
        var (events, _) = EventCamera();
        events.AllowMultiTouch = false;
        var left = Target("left", new Vector3(-200, 0, 0));
        var right = Target("right", new Vector3(200, 0, 0));
        // Pixels 440 and 840 are x -200 and 200, so each finger is over its own target and only
        // the finger rule can leave the right one without a press.
        TouchScreen.Current.Press(0, 440, 360);
        TouchScreen.Current.Press(1, 840, 360);
        host.RunFrame();
        Assert.Equal(["press True 0"], left.Got);
        Assert.Empty(right.Got);
        // The fingers are removed before the mouse is used, so that the scroll is judged with the
        // mouse alone.
        TouchScreen.Current.Clear();

        // The move gets a frame before the wheel turns, so the object under the pointer is already
        // hovered when the scroll arrives.
        Mouse.Current.MoveTo(840, 360);
        host.RunFrame();
        Mouse.Current.Scroll(0.5f);
        host.RunFrame();
        Assert.Same(right.Owner, WidgetEventCamera.HoveredObject);
        Assert.Equal(["scroll 0.5"], right.Got);
        Assert.Equal(WidgetEventCamera.ControlScheme.Mouse, WidgetEventCamera.CurrentScheme);
    }

    [Fact]
    public void Buttons_and_triggers_run_their_lists_and_a_disabled_button_stops_catching_touches()
    {
        using var host = new HeadlessHost();
        EventCamera();
        var o = new SceneObject("button") { Layer = 8 };
        o.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        var button = o.AddComponent<WidgetButton>();
        var trigger = o.AddComponent<WidgetEventTrigger>();
        var got = new List<string>();
        button.OnClickList.Add(() => got.Add("click1"));
        button.OnClickList.Add(() => got.Add("click2"));
        trigger.OnPressList.Add(() => got.Add("down"));
        trigger.OnReleaseList.Add(() => got.Add("up"));

        // Taps the screen centre, where the button stands, with a frame for the press and another
        // for the release.
        void Tap()
        {
            TouchScreen.Current.Press(0, 640, 360);
            host.RunFrame();
            TouchScreen.Current.Release(0);
            host.RunFrame();
        }

        Tap();
        // The trigger hears the press and release first, the button's click follows, and handlers
        // of one list run in the order they were added.
        Assert.Equal(["down", "up", "click1", "click2"], got);
        // Disabling the button switches off the collider on its object, which silences the trigger
        // beside it too: the second tap leaves the count at 4.
        button.IsEnabled = false;
        Assert.False(o.GetComponent<BoxCollider>()!.Enabled);
        Tap();
        Assert.Equal(4, got.Count);
    }

    [Fact]
    public void The_camera_for_a_layer_is_the_first_enabled_event_camera_that_draws_it()
    {
        using var host = new HeadlessHost();
        // Made first and enabled, but it has no event camera beside it, so the look-up passes over
        // it.
        new SceneObject("plain camera").AddComponent<Camera>();
        var (_, camera) = EventCamera();
        Assert.Same(camera, WidgetEventCamera.FindCameraForLayer(8));
        Assert.Null(WidgetEventCamera.FindCameraForLayer(3));
        // Only the Camera is switched off here, not the event camera component; that is enough to
        // take it out of the look-up.
        camera.Enabled = false;
        Assert.Null(WidgetEventCamera.FindCameraForLayer(8));
    }

    [Theory]
    [InlineData(WidgetClipping.SoftClip, 0f, 0f, -40f, 0f)]
    [InlineData(WidgetClipping.SoftClip, 10f, 0f, -50f, 0f)]
    [InlineData(WidgetClipping.ConstrainButDontClip, 10f, 0f, -40f, 0f)]
    public void The_constrain_offset_moves_content_into_the_final_region_less_its_softness(WidgetClipping clipping, float softness, float offsetY, float expectedX, float expectedY)
    {
        // The region is 200 x 100 about the origin, so its right edge is at 100. Soft clipping
        // with a softness of 10 draws the usable edge in to 90, and content reaching 140 must move
        // by -50. ConstrainButDontClip takes no softness off, so the same content moves by -40.
        // The content's height of -10 to 10 fits in each row, hence no vertical shift.
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        panel.Clipping = clipping;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 100);
        panel.ClipSoftness = new Vector2(softness, softness);
        panel.ClipOffset = new Vector2(0, offsetY);
        // Content from x 20 to 140: 40 past the right edge at 100.
        var offset = panel.CalculateConstrainOffset(new Vector2(20, -10), new Vector2(140, 10));
        Assert.Equal(new Vector3(expectedX, expectedY, 0), offset);
        Assert.Equal(offset, panel.CalculateConstrainOffset(Bounds.FromMinMax(new Vector3(20, -10, 0), new Vector3(140, 10, 0))));
    }

    [Fact]
    public void The_final_region_follows_the_clip_offset_and_its_corners_the_panels_placement()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        // A panel that does not clip reports the whole screen, centred on zero. The vector holds
        // the centre in X and Y and the size in Z and W.
        Assert.Equal(new Vector4(0, 0, 1280, 720), panel.FinalClipRegion);
        Assert.Equal(new Vector2(1280, 720), panel.ViewSize);
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(10, 20, 200, 0);
        panel.ClipOffset = new Vector2(5, -100);
        // The offset shifts the centre only: 10 + 5 = 15 and 20 - 100 = -80. The region keeps its
        // height of 0; the screen's height comes in with ViewSize.
        Assert.Equal(new Vector4(15, -80, 200, 0), panel.FinalClipRegion);
        // A zero height stands for the screen's.
        Assert.Equal(new Vector2(200, 720), panel.ViewSize);

        panel.BaseClipRegion = new Vector4(0, 0, 200, 100);
        panel.ClipOffset = Vector2.Zero;
        panel.Transform.LocalPosition = new Vector3(1000, 0, 0);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // Half of 200 x 100 doubled by the scale is 200 x 100 on each side of x 1000, hence 800 to
        // 1200 and -100 to 100. Corner 0 is bottom left and corner 2 top right, and the same array
        // is handed out at each read.
        var corners = panel.WorldCorners;
        Assert.Equal(new Vector3(800, -100, 0), corners[0]);
        Assert.Equal(new Vector3(1200, 100, 0), corners[2]);
        Assert.Same(corners, panel.WorldCorners);
    }

    [Fact]
    public void Widgets_report_a_new_size_and_labels_take_text_from_a_buffer()
    {
        using var host = new HeadlessHost();
        var label = new SceneObject("label").AddComponent<WidgetLabel>();
        var changes = 0;
        label.OnDimensionsChanged = () => changes++;
        label.Width = 100;
        label.Width = 300;
        label.Height = 300;
        // Three assignments, exactly two reports.
        Assert.Equal(2, changes);

        // Null is accepted and reads back as an empty string.
        label.Text = null!;
        Assert.Equal("", label.Text);
        var buffer = new StringBuilder("12345");
        label.SetText(buffer);
        // ChangeCount is taken once the text is set; giving the same characters again, from a
        // buffer or a span, must not raise it.
        var count = label.ChangeCount;
        label.SetText(buffer);
        label.SetText("12345".AsSpan());
        Assert.Equal(count, label.ChangeCount);
        Assert.Equal("12345", label.Text);
        // The buffer is reused with new content, so the label has to compare characters and not
        // the buffer's identity.
        buffer.Clear().Append("9");
        label.SetText(buffer);
        Assert.Equal("9", label.Text);
        Assert.True(label.Chars.SequenceEqual("9"));

        // A string and a buffer given in turn compare with what is shown, whichever was given last.
        label.Text = "from a string";
        Assert.True(label.Chars.SequenceEqual("from a string"));
        count = label.ChangeCount;
        label.SetText(buffer.Clear().Append("from a string"));
        label.SetText("from a string".AsSpan());
        Assert.Equal(count, label.ChangeCount);
        label.Text = "abc";
        label.SetText(buffer.Clear().Append('9'));
        // One change for "abc" and one for the buffer's "9"; the string "9" that follows is what
        // is already shown and adds none.
        Assert.Equal(count + 2, label.ChangeCount);
        Assert.Equal("9", label.Text);
        label.Text = "9";
        Assert.Equal(count + 2, label.ChangeCount);

        label.Alpha = 0.5f;
        Assert.Equal(new Color(1, 1, 1, 0.5f), label.Color);
    }

    [Fact]
    public void Scroll_bars_clamp_and_report_changes_and_sprites_find_their_atlas_sprite()
    {
        using var host = new HeadlessHost();
        var bar = new SceneObject("bar").AddComponent<WidgetScrollBar>();
        var changes = new List<float>();
        bar.OnChange.Add(() => changes.Add(bar.Value));
        bar.Value = 0.5f;
        bar.Value = 0.5f;
        bar.Value = 7f;
        bar.BarSize = -1f;
        // Setting 0.5 twice reports once, 7 is clamped to 1 before it is reported, and the bar
        // size, clamped from -1 to 0, does not report as a change of value.
        Assert.Equal([0.5f, 1f], changes);
        Assert.Equal(0f, bar.BarSize);

        var atlas = new SceneObject("atlas").AddComponent<WidgetAtlas>();
        var texture = new Texture2D(64, 32, TextureFormat.RGBA32);
        atlas.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = texture };
        atlas.Sprites.Add(new WidgetAtlasSprite { Name = "star", Outer = new Rect(32, 0, 32, 16), Inner = new Rect(32, 0, 32, 16) });
        var sprite = new SceneObject("sprite").AddComponent<WidgetSprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "star";
        Assert.Same(texture, sprite.DrawTexture);
        // The outer rectangle is in texels and is divided by the 64 x 32 texture: 32 / 64 = 0.5
        // across, 16 / 32 = 0.5 up.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 0.5f), sprite.DrawUv);
        sprite.SpriteName = "missing";
        // An unknown name makes the sprite draw nothing, and does not leave the former sprite in
        // place.
        Assert.False(sprite.Draws);

        // The look-up is kept between reads, yet follows the atlas: a sprite added, a replacement, a sprite swapped
        // in place and announced.
        atlas.Sprites.Add(new WidgetAtlasSprite { Name = "missing", Outer = new Rect(0, 16, 16, 16), Inner = new Rect(0, 16, 16, 16) });
        Assert.True(sprite.Draws);
        Assert.Equal(new Rect(0, 0.5f, 0.25f, 0.5f), sprite.DrawUv);
        var other = new SceneObject("other").AddComponent<WidgetAtlas>();
        other.SpriteMaterial = atlas.SpriteMaterial;
        other.Sprites.Add(new WidgetAtlasSprite { Name = "missing", Outer = new Rect(16, 0, 16, 32), Inner = new Rect(16, 0, 16, 32) });
        atlas.Replacement = other;
        Assert.Equal(new Rect(0.25f, 0, 0.25f, 1f), sprite.DrawUv);
        // The list keeps its length and the sprite its name, so only MarkAsChanged tells the
        // look-up that the entry is another: x goes from 16 / 64 = 0.25 to 48 / 64 = 0.75.
        other.Sprites[0] = new WidgetAtlasSprite { Name = "missing", Outer = new Rect(48, 0, 16, 32), Inner = new Rect(48, 0, 16, 32) };
        other.MarkAsChanged();
        Assert.Equal(new Rect(0.75f, 0, 0.25f, 1f), sprite.DrawUv);
        // Without a replacement the atlas answers from its own list again, which was left
        // untouched.
        atlas.Replacement = null;
        Assert.Equal(new Rect(0, 0.5f, 0.25f, 0.5f), sprite.DrawUv);
    }

    /// <summary>
    /// A sliced sprite of a 64 x 32 texture, its 24-texel side borders and 8-texel top and bottom ones, on a
    /// widget of the given size and pivot: the columns and rows its nine quads are cut at, and (for the columns)
    /// their texture fractions (distinct cuts only); a widget narrower than both borders shares its width out between
    /// them.
    /// </summary>
    [Theory]
    [InlineData(64, 32, WidgetPivot.BottomLeft, "0 24 40 64", "0 8 24 32")]
    [InlineData(200, 100, WidgetPivot.Center, "-100 -76 76 100", "-50 -42 42 50")]
    [InlineData(32, 12, WidgetPivot.BottomLeft, "0 16 32", "0 6 12")]
    [InlineData(100, 40, WidgetPivot.Right, "-100 -76 -24 0", "-20 -12 12 20")]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_its_edges_and_centre(int width, int height, WidgetPivot pivot, string columns, string rows)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var atlas = new SceneObject("atlas").AddComponent<WidgetAtlas>();
        atlas.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = new Texture2D(128, 64, TextureFormat.RGBA32) };
        // The borders are what the outer rectangle leaves around the inner one: 88 - 64 = 24 at
        // the left, 128 - 104 = 24 at the right, 40 - 32 = 8 below and 64 - 56 = 8 above.
        atlas.Sprites.Add(new WidgetAtlasSprite { Name = "frame", Outer = new Rect(64, 32, 64, 32), Inner = new Rect(88, 40, 16, 16) });
        atlas.Sprites.Add(new WidgetAtlasSprite { Name = "plain", Outer = new Rect(0, 0, 64, 32), Inner = new Rect(0, 0, 64, 32) });
        var sprite = new SceneObject("sprite").AddComponent<WidgetSprite>();
        sprite.Transform.SetParent(panel.Transform, false);
        sprite.Atlas = atlas;
        sprite.SpriteName = "frame";
        sprite.Width = width;
        sprite.Height = height;
        sprite.Pivot = pivot;
        host.RunFrame();

        // The panel draws through a child object that it adds itself. The sprite is a child as
        // well but has no MeshFilter, so exactly one child must have one; a second draw object
        // would make Single throw.
        var mesh = Enumerable.Range(0, panel.Transform.ChildCount).Select(i => panel.Transform.GetChild(i).Owner.GetComponent<MeshFilter>()).Single(m => m != null)!.SharedMesh!;
        // Nine quads of four vertices. The count also holds for the 32 x 12 widget, whose middle
        // column and row shrink to nothing.
        Assert.Equal(36, mesh.VertexCount);
        var v = mesh.VertexData.ToArray();
        var uv = mesh.UvData.ToArray();
        // Distinct compares floats exactly, so neighbouring quads must compute a shared edge to
        // the very same value or an extra cut shows up. The invariant culture keeps the decimal
        // point whatever the machine's settings.
        string Cuts(IEnumerable<float> at) => string.Join(" ", at.Distinct().Order().Select(a => a.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The borders keep their size until they no longer fit: at width 200 the cuts lie 24 in
        // from -100 and 100, while at width 32 the two borders of 24 get 16 each and meet.
        Assert.Equal(columns, Cuts(v.Select(p => p.X)));
        Assert.Equal(rows, Cuts(v.Select(p => p.Y)));
        // Texture cuts do not depend on the widget's size: 64, 88, 104 and 128 over 128 across,
        // and 32, 40, 56 and 64 over 64 up.
        Assert.Equal("0.5 0.6875 0.8125 1", Cuts(uv.Select(p => p.X)));
        Assert.Equal("0.5 0.625 0.875 1", Cuts(uv.Select(p => p.Y)));
        // Each quad's corners and texture corners go together: the texture's outer corner is at the widget's.
        for (var k = 0; k < v.Length; k++)
        {
            Assert.Equal(v[k].X == v.Min(p => p.X), uv[k].X == 0.5f);
            Assert.Equal(v[k].Y == v.Max(p => p.Y), uv[k].Y == 1f);
        }

        // A sprite whose inner rectangle is its outer one draws one quad over the whole widget.
        sprite.SpriteName = "plain";
        host.RunFrame();
        // The mesh fetched before is read again, so the panel must refill that mesh and not swap
        // in another.
        Assert.Equal(4, mesh.VertexCount);
    }

    [Fact]
    public void A_large_atlas_finds_names_as_a_search_from_the_start_would_and_follows_its_list()
    {
        using var host = new HeadlessHost();
        var atlas = new SceneObject("atlas").AddComponent<WidgetAtlas>();
        for (var i = 0; i < 40; i++)
            atlas.Sprites.Add(new WidgetAtlasSprite { Name = "s" + i, Outer = new Rect(i, 0, 1, 1) });
        // A second s7 at index 40, so a look-up that let later entries overwrite earlier ones
        // would return the wrong sprite.
        var twin = new WidgetAtlasSprite { Name = "s7", Outer = new Rect(99, 0, 1, 1) };
        atlas.Sprites.Add(twin);
        Assert.Same(atlas.Sprites[7], atlas.GetSprite("s7"));
        Assert.Null(atlas.GetSprite("s40"));
        Assert.Null(atlas.GetSprite(""));

        // A sprite added, one renamed and announced, one renamed without a word (not found under its old name).
        atlas.Sprites.Add(new WidgetAtlasSprite { Name = "s40" });
        Assert.Same(atlas.Sprites[^1], atlas.GetSprite("s40"));
        // With the first s7 renamed, the twin becomes the first match for that name.
        atlas.Sprites[7].Name = "gone";
        atlas.MarkAsChanged();
        Assert.Same(twin, atlas.GetSprite("s7"));
        Assert.Same(atlas.Sprites[7], atlas.GetSprite("gone"));
        // No announcement here, so a remembered entry must be checked against the sprite's present
        // name before it is returned.
        atlas.Sprites[3].Name = "quiet";
        Assert.Null(atlas.GetSprite("s3"));

        // A replaced atlas answers from its replacement's list.
        var other = new SceneObject("other").AddComponent<WidgetAtlas>();
        for (var i = 0; i < 20; i++)
            other.Sprites.Add(new WidgetAtlasSprite { Name = "o" + i });
        atlas.Replacement = other;
        Assert.Same(other.Sprites[5], atlas.GetSprite("o5"));
        // The atlas's own list still has s9, but it is not consulted while a replacement is set.
        Assert.Null(atlas.GetSprite("s9"));
    }

    [Theory]
    [InlineData(0.016f, 16)]
    [InlineData(0.0165f, 16)]
    [InlineData(0.0175f, 18)]
    [InlineData(0.0004f, 0)]
    public void Springs_step_in_whole_milliseconds(float dt, int steps)
    {
        // The loop repeats the expected arithmetic one millisecond at a time: a strength of 10
        // closes 0.01 of the remaining gap per step, so 16 steps give 1 - 0.99^16, about 0.149.
        // Halves round to the even count, 16.5 to 16 and 17.5 to 18, and 0.4 ms gives no step at
        // all.
        var expected = 0f;
        for (var i = 0; i < steps; i++)
            expected += (1f - expected) * 0.01f;
        Assert.Equal(expected, WidgetMath.SpringLerp(10f, dt), 6);
        var velocity = new Vector3(100, 0, 0);
        var offset = WidgetMath.SpringDampen(ref velocity, 9f, dt);
        var v = 100f;
        var sum = 0f;
        for (var i = 0; i < steps; i++)
        {
            // The offset takes the speed before it is damped, so the order of these two lines
            // matters. After 16 steps the speed is about 86.5 and the offset about 89.8; with no
            // steps the speed stays 100 and the offset 0.
            sum += v * 0.06f;
            v *= 1f - 0.009f;
        }
        Assert.Equal(sum, offset.X, 3);
        Assert.Equal(v, velocity.X, 3);
    }

    [Fact]
    public void A_redrawn_panel_and_a_casting_event_camera_allocate_nothing_in_steady_state()
    {
        using var host = new HeadlessHost();
        EventCamera();
        var panel = new SceneObject("panel") { Layer = 8 }.AddComponent<WidgetPanel>();
        WidgetTexture? first = null;
        for (var i = 0; i < 60; i++)
        {
            var o = new SceneObject("w" + i) { Layer = 8 };
            o.Transform.SetParent(panel.Transform, false);
            // Ten columns and six rows, 60 apart; i / 10 is an integer division that gives the
            // row.
            o.Transform.LocalPosition = new Vector3((i % 10 * 60) - 300, (i / 10 * 60) - 150, 0);
            var w = o.AddComponent<WidgetTexture>();
            // Depths fall from 60 to 1 as the index rises, so the drawing order is the reverse of
            // the order of creation.
            w.Depth = 60 - i;
            first ??= w;
            if (i % 3 == 0)
                o.AddComponent<BoxCollider>().Size = new Vector3(50, 50, 0);
        }
        var font = new SceneObject("font").AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes("test", TestImages.FontBytes());
        var counter = new SceneObject("counter") { Layer = 8 }.AddComponent<WidgetLabel>();
        counter.Transform.SetParent(panel.Transform, false);
        counter.Font = font;
        counter.EffectStyle = WidgetLabelEffect.Outline8;
        // One builder is reused and the number stays below 100, so the test's own text needs no
        // new memory.
        var digits = new StringBuilder(16);
        var frame = 0;
        void Step()
        {
            frame++;
            // Pointer, colour and text differ from frame to frame, so the camera has a new place
            // to cast at and the panel has something to redraw.
            Mouse.Current.MoveTo((frame & 1) == 0 ? 340 : 940, 360);
            first!.Color = (frame & 1) == 0 ? Color.White : Color.Red;
            counter.SetText(digits.Clear().Append(frame % 100));
            host.RunFrame();
        }

        // Warm-up before measuring: buffers reach their size, and the numbers 1 to 20 show each
        // digit once, so glyph work is done by then.
        for (var i = 0; i < 20; i++)
            Step();
        var updates = panel.GeometryUpdates;
        Assert.Equal(0, Kvw.Game.Tests.Allocations.Quietest(() =>
        {
            for (var i = 0; i < 10; i++)
                Step();
        }));
        // Guards the measurement: a panel that skipped its redraws would also allocate nothing.
        Assert.True(panel.GeometryUpdates > updates);
    }
}

// A font packed again anywhere makes every panel redraw, so a count of a panel's rebuilds holds only while no other test
// packs a font meanwhile.
[Collection(WidgetRebuildCountTests.Alone)]
public class WidgetRebuildCountTests
{
    /// <summary>
    /// Names the collection both on the test class and on its definition; the two must match, or
    /// the class loses the setting that keeps it from running beside others.
    /// </summary>
    public const string Alone = "Panel rebuild counts";

    [Fact]
    public void A_panel_reports_each_geometry_rebuild_once_and_rebuilds_when_a_widget_changes()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var sprite = new SceneObject("sprite").AddComponent<WidgetSprite>();
        sprite.Transform.SetParent(panel.Transform, false);
        var updates = 0;
        // The handler counts rebuilds, and each frame below brings at most one: the first draws,
        // the idle second adds none, then a colour, SetDirty and a move add one each.
        panel.OnGeometryUpdated = () => updates++;
        host.RunFrame();
        Assert.Equal(1, updates);
        host.RunFrame();
        Assert.Equal(1, updates);
        sprite.Color = Color.Red;
        host.RunFrame();
        Assert.Equal(2, updates);
        panel.SetDirty();
        host.RunFrame();
        Assert.Equal(3, updates);
        sprite.Transform.LocalPosition = new Vector3(5, 0, 0);
        host.RunFrame();
        Assert.Equal(4, updates);

        // A copy of the drawn panel draws with objects of its own only.
        Assert.Equal(2, panel.Transform.ChildCount);
        var copy = SceneObject.Instantiate(panel.Owner);
        host.RunFrame();
        // Copying the owner copies its children too, so a copy that kept the copied draw object
        // and added its own would have three.
        Assert.Equal(2, copy.Transform.ChildCount);
        Assert.Single(copy.GetComponent<WidgetPanel>()!.DrawnWidgets);
    }
}

/// <summary>
/// With parallel running disabled, xUnit does not run this collection at the same time as others,
/// so no font packed elsewhere adds to the rebuild counts.
/// </summary>
[CollectionDefinition(WidgetRebuildCountTests.Alone, DisableParallelization = true)]
public sealed class WidgetRebuildCountCollection;
