/*
 * Checks that KVWGridItemRotator bends an item's z onto an arc and fades its widget by the
 * resulting depth. The bend takes its centre and radius from the "At" and "R" reference objects,
 * and the fade is read between "FogStart" and "FogEnd". Both tests build these objects, run a
 * frame of a headless host so the rotator acts, then read the results. The first looks at position
 * and alpha, the second at the vertex colours in the mesh the panel built in that same frame.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Game.Tests.common_ui;

public class KVWGridItemRotatorTests
{
    // Centre at the origin, radius 100; full opacity at z = −100, none at z = 0.
    [Theory]
    [InlineData(0f, 0f, 7f, -100f, 1f)]
    [InlineData(60f, 0f, 0f, -80f, 0.8f)]
    [InlineData(60f, 30f, 0f, -85.440037f, 0.85440037f)]
    [InlineData(100f, 0f, -30f, -30f, 0.3f)]
    [InlineData(150f, 0f, -50f, -50f, 0.5f)]
    public void Items_are_bent_onto_the_arc_and_faded_by_depth(float x, float y, float z, float bentZ, float alpha)
    {
        // With radius 100, x = 60 gives z = −√(100² − 60²) = −80, and alpha is 80/100 = 0.8. At x
        // = 100 and x = 150 the arc has no depth left to give, so the item keeps its own z and
        // only the fade applies.
        using var host = new HeadlessHost();
        var at = new SceneObject("At");
        var r = new SceneObject("R");
        r.Transform.Position = new Vector3(0, 0, 100);
        var fogStart = new SceneObject("FogStart");
        fogStart.Transform.Position = new Vector3(0, 0, -100);
        var fogEnd = new SceneObject("FogEnd");
        var item = new SceneObject("item");
        item.Transform.Position = new Vector3(x, y, z);
        var widget = item.AddComponent<WidgetTexture>();
        var rotator = item.AddComponent<KVWGridItemRotator>();
        rotator.at = at;
        rotator.r = r;
        rotator.fogStart = fogStart;
        rotator.fogEnd = fogEnd;

        host.RunFrame();
        Assert.Same(widget, rotator.widget);
        Assert.Equal(new Vector3(x, y, bentZ), item.Transform.Position, new Vector3Close());
        Assert.Equal(alpha, widget.Alpha, 4);

        // Reference planes at one depth leave the alpha alone.
        widget.Alpha = 0.25f;
        // Both planes now sit at z = −100, so the fade has no span to divide by; the 0.25 set by
        // hand must survive the frame.
        fogEnd.Transform.Position = new Vector3(0, 0, -100);
        host.RunFrame();
        Assert.Equal(0.25f, widget.Alpha);
    }

    [Fact]
    public void The_panel_draws_the_bend_and_the_fade_in_the_frame_that_made_them()
    {
        using var host = new HeadlessHost();
        // Made first, as a template makes a panel before the cells under it.
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var at = new SceneObject("At");
        var r = new SceneObject("R");
        r.Transform.Position = new Vector3(0, 0, 100);
        var fogStart = new SceneObject("FogStart");
        fogStart.Transform.Position = new Vector3(0, 0, -100);
        var item = new SceneObject("item");
        item.Transform.SetParent(panel.Transform, false);
        item.Transform.Position = new Vector3(60, 0, 0);
        var widget = item.AddComponent<WidgetTexture>();
        widget.MainTexture = new Texture2D(2, 2);
        widget.Width = 20;
        widget.Height = 20;
        var rotator = item.AddComponent<KVWGridItemRotator>();
        rotator.at = at;
        rotator.r = r;
        rotator.fogStart = fogStart;
        rotator.fogEnd = new SceneObject("FogEnd");

        host.RunFrame();
        Assert.Equal(0.8f, widget.Alpha, 4);
        Mesh? mesh = null;
        for (var i = 0; i < panel.Transform.ChildCount; i++)
        {
            // Children without a mesh, or with an empty one, are skipped so that only drawn
            // geometry is examined.
            if (panel.Transform.GetChild(i).Owner.GetComponent<MeshFilter>()?.SharedMesh is { VertexCount: > 0 } m)
                mesh = m;
        }
        Assert.NotNull(mesh);
        // An alpha of 0.8 becomes the byte 204; a fade applied after the panel had built its mesh
        // would leave another value here.
        Assert.All(mesh.ColorData.ToArray(), c => Assert.Equal((byte)MathF.Round(0.8f * 255), c.a));
    }
}
