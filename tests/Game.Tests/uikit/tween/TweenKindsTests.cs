/*
 * Checks what each kind of tween writes to its object, where it starts from and how it ends. Begin
 * adds or reuses the tween on an object and takes the present value as the start. The host then
 * moves time on by 0.1 second a frame, so five frames are half of a one-second tween. Some colour
 * checks call Sample directly on a disabled tween to choose the factor exactly. Further tests
 * cover missing components, destroyed widgets and the layout request a scale tween sends to its
 * table.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.tween;

public class TweenKindsTests
{
    [Fact]
    public void Begin_with_no_duration_puts_each_property_at_its_target_at_once_and_leaves_the_tween_off()
    {
        using var host = new HeadlessHost(step: 0.1);
        var go = new SceneObject("thing");
        var cam = go.AddComponent<Camera>();
        var source = go.AddComponent<AudioSource>();
        var widget = go.AddComponent<Lumo2UISprite>();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        // No frame is run: with a duration of 0, Begin itself applies the target. The order
        // matters for the last two, as both write the widget's colour; alpha comes second and
        // replaces the 1 set by the colour tween with 0.25.
        Lumo2UITweener[] tweens =
        [
            Lumo2TweenPosition.Begin(go, 0f, new Vector3(1, 2, 3)),
            Lumo2TweenScale.Begin(go, 0f, new Vector3(2, 2, 2)),
            Lumo2TweenRotation.Begin(go, 0f, turn),
            Lumo2TweenFOV.Begin(go, 0f, 30f),
            Lumo2TweenVolume.Begin(go, 0f, 0.5f),
            Lumo2TweenColor.Begin(go, 0f, new Color(1, 0, 0, 1)),
            Lumo2TweenAlpha.Begin(go, 0f, 0.25f),
        ];

        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, go.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal(30f, cam.FieldOfView);
        Assert.Equal(0.5f, source.Volume);
        Assert.Equal(new Color(1, 0, 0, 0.25f), widget.color);
        Assert.All(tweens, t => Assert.False(t.Enabled));
    }

    [Fact]
    public void Position_rotation_scale_and_field_of_view_interpolate_by_the_eased_factor()
    {
        using var host = new HeadlessHost(step: 0.1);
        var go = new SceneObject("thing");
        var cam = go.AddComponent<Camera>();
        var pos = Lumo2TweenPosition.Begin(go, 1f, new Vector3(10, 0, 0));
        var rot = Lumo2TweenRotation.Begin(go, 1f, EulerAngles.ToQuaternion(new Vector3(0, 0, 90)));
        var scale = Lumo2TweenScale.Begin(go, 1f, new Vector3(3, 3, 1));
        var fov = Lumo2TweenFOV.Begin(go, 1f, 30f);
        // Easing in and out is symmetric, so at half time the factor is still 0.5 and the field of
        // view is midway between 60 and 30.
        fov.method = Lumo2UITweener.Method.EaseInOut;

        host.RunFrames(5);

        Assert.Equal(5f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, EulerAngles.FromQuaternion(go.Transform.LocalRotation).Z, 2);
        Assert.Equal(new Vector3(2, 2, 1), Round(go.Transform.LocalScale));
        Assert.Equal(45f, cam.FieldOfView, 3);
        // The target was given as a quaternion but is kept as Euler angles in degrees.
        Assert.Equal(new Vector3(0, 0, 90), Round(rot.to));
        Assert.True(pos.Enabled && scale.Enabled);
        // Eleven frames make 1.1 seconds, enough to pass the end even if the steps don't add up to
        // exactly 1.
        host.RunFrames(6);
        Assert.False(pos.Enabled || rot.Enabled || scale.Enabled || fov.Enabled);
    }

    [Fact]
    public void The_transform_tween_moves_from_where_the_object_first_stood_and_can_end_under_its_target()
    {
        using var host = new HeadlessHost(step: 0.1);
        var go = new SceneObject("mover");
        go.Transform.Position = new Vector3(0, 0, 0);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(10, 20, 0);
        target.LocalScale = new Vector3(3, 3, 3);
        var tween = Lumo2TweenTransform.Begin(go, 1f, target);
        // The object moves under the target when the tween finishes, not before, so the parent is
        // still null halfway.
        tween.parentWhenFinished = true;

        host.RunFrames(5);
        // Halfway from the starting place, not from the target: (0, 0) to (10, 20) gives (5, 10),
        // and the scale from 1 to 3 gives 2.
        Assert.Equal(new Vector3(5, 10, 0), Round(go.Transform.Position));
        Assert.Equal(new Vector3(2, 2, 2), Round(go.Transform.LocalScale));
        Assert.Null(go.Transform.Parent);
        host.RunFrames(6);
        Assert.Same(target, go.Transform.Parent);
        // Changing the parent must not move the object in the world.
        Assert.Equal(new Vector3(10, 20, 0), Round(go.Transform.Position));

        // Without a target there is nothing to do.
        var idle = Lumo2TweenTransform.Begin(new SceneObject("idle"), 0f, null);
        Assert.Equal(Vector3.Zero, idle.Transform.Position);
    }

    [Fact]
    public void The_colour_tween_colours_widget_added_widgets_material_and_light_and_drops_destroyed_widgets()
    {
        using var host = new HeadlessHost(step: 0.1);
        var go = new SceneObject("lit");
        var widget = go.AddComponent<Lumo2UISprite>();
        var renderer = go.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Lumo2Unlit/Texture")!);
        renderer.SharedMaterial = shared;
        var light = go.AddComponent<Light>();
        var extra1 = new SceneObject("extra1").AddComponent<Lumo2UISprite>();
        var extra2 = new SceneObject("extra2").AddComponent<Lumo2UISprite>();
        var tween = go.AddComponent<Lumo2TweenColor>();
        // Switched off so that the Sample calls below are the sole source of changes.
        tween.Enabled = false;
        tween.AddWidget(extra1);
        tween.AddWidget(extra2);
        // A null widget is accepted and ignored.
        tween.AddWidget(null);

        tween.from = new Color(0, 0, 0, 1);
        tween.to = new Color(0.5f, 0.5f, 0.5f, 1);
        // The light goes off when its colour is nearly black. A factor of 0.006 gives 0.003 a
        // channel, which is still off; 0.008 gives 0.004 and switches it on.
        tween.Sample(0.006f, false);
        Assert.False(light.Enabled);
        tween.Sample(0.008f, false);
        Assert.True(light.Enabled);

        // The destroyed widget is still in the tween's list, and the next sample has to pass over
        // it and colour the rest.
        EngineObject.DestroyNow(extra1.Owner);
        tween.Sample(1f, true);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        Assert.Equal([grey, grey, grey, grey], [widget.color, extra2.color, renderer.SharedMaterial!.Color, light.Color]);
        // The renderer now has a material of its own, so others using the shared one keep their
        // white.
        Assert.Equal(Color.White, shared.Color);
        tween.RemoveWidget(extra2);
        // Would turn the widget black if it were still in the list; it keeps its grey.
        tween.Sample(0f, false);
        Assert.Equal(grey, extra2.color);
    }

    [Fact]
    public void A_colour_tween_with_nothing_of_its_own_starts_from_black_and_writes_only_its_added_widgets()
    {
        using var host = new HeadlessHost(step: 0.1);
        var go = new SceneObject("bare");
        var added = new SceneObject("added").AddComponent<Lumo2UISprite>();
        go.AddComponent<Lumo2TweenColor>().AddWidget(added);

        // Begin finds the component added above, along with its widget, instead of adding a second
        // one.
        var tween = Lumo2TweenColor.Begin(go, 0f, Color.Red);

        Assert.Equal(Color.Black, tween.from);
        Assert.Equal(Color.Red, added.color);
        // The tween's colour is read from the object's own widget, material or light. With none of
        // these it stays black, whatever was written to the added widget.
        Assert.Equal(Color.Black, tween.color);
    }

    [Fact]
    public void A_volume_faded_out_switches_its_source_off_and_a_missing_source_or_widget_is_said_once_and_stops_the_tween()
    {
        using var host = new HeadlessHost(step: 0.1);
        var go = new SceneObject("music");
        var speaker = new SceneObject("speaker");
        speaker.Transform.SetParent(go.Transform);
        var source = speaker.AddComponent<AudioSource>();
        source.Volume = 1f;
        var fade = Lumo2TweenVolume.Begin(go, 0.5f, 0f);
        // The source is on a child object, so the lookup goes below the tweened object.
        Assert.Same(source, fade.audioSource);
        // After 0.3 of 0.5 second the source is still audible and enabled. Three more frames reach
        // 0, which also switches it off.
        host.RunFrames(3);
        Assert.True(source.Enabled);
        host.RunFrames(3);
        Assert.Equal(0f, source.Volume);
        Assert.False(source.Enabled);

        // Opened here so that it holds just the messages of the two tweens below.
        using var log = new LogCapture();
        var silent = Lumo2TweenVolume.Begin(new SceneObject("silent"), 1f, 1f);
        var plain = Lumo2TweenAlpha.Begin(new SceneObject("plain"), 1f, 0f);
        // Three frames would give three messages if a tween kept running; it reports the missing
        // component once and disables itself.
        host.RunFrames(3);
        Assert.False(silent.Enabled);
        Assert.False(plain.Enabled);
        Assert.True(log.Contains(LogLevel.Error, "TweenVolume needs an AudioSource to work with"));
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("plain", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_scale_tween_asks_the_table_above_it_for_a_layout_and_stops_asking_without_one()
    {
        using var host = new HeadlessHost(step: 0.1);
        var table = new SceneObject("table").AddComponent<Lumo2UITable>();
        var cell = new SceneObject("cell");
        cell.Transform.SetParent(table.Transform);
        var layouts = 0;
        // Counts layouts, as the callback runs once for each.
        table.onReposition = () => layouts++;
        var grow = Lumo2TweenScale.Begin(cell, 1f, new Vector3(2, 2, 2));
        grow.updateTable = true;
        // Takes one frame before counting, so that the table's start doesn't blur the number;
        // after it, one frame must mean one layout.
        host.RunFrame();
        var before = layouts;
        host.RunFrame();
        // The table lays out after the frame's updates, so the request is taken in the same frame.
        Assert.Equal(before + 1, layouts);
        Assert.False(table.repositionNow);

        var loose = Lumo2TweenScale.Begin(new SceneObject("loose"), 1f, new Vector3(2, 2, 2));
        loose.updateTable = true;
        host.RunFrame();
        // With no table above it the tween clears its own flag, so the search isn't repeated each
        // frame.
        Assert.False(loose.updateTable);
    }

    /// <summary>
    /// Drops the small float error of summed time steps so that vectors can be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
