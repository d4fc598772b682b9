/*
 * Creates sprites in a known state and captures the geometry a widget writes, so tests can check
 * vertices without going through a draw call. Add sets up the object, its transform and the
 * sprite's fields; Fill then runs the widget's own fill into fresh lists and returns them as a
 * Filled, whose accessors address vertices by quad and corner.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.sprite;

/// <summary>Sprites placed under a scene's panel, and what one fill writes.</summary>
public static class SpriteFixture
{
    public static T Add<T>(Transform parent, Lumo2UIAtlas atlas, string name, Vector2 position, Vector2 size,
        Lumo2UIWidget.Pivot pivot = Lumo2UIWidget.Pivot.Center, string objectName = "sprite") where T : Lumo2UISprite, new()
    {
        var go = UiScene.Child(objectName, parent, new Vector3(position, 0f));
        // The sprite's size lives in the transform's scale, so a test that changes the scale later
        // also changes the size.
        go.Transform.LocalScale = new Vector3(size, 1f);
        var s = go.AddComponent<T>();
        s.pivot = pivot;
        s.atlas = atlas;
        s.spriteName = name;
        return s;
    }

    public static T Add<T>(UiScene scene, Lumo2UIAtlas atlas, string name, Vector2 position, Vector2 size,
        Lumo2UIWidget.Pivot pivot = Lumo2UIWidget.Pivot.Center, string objectName = "sprite") where T : Lumo2UISprite, new() =>
        Add<T>(scene.Panel.cachedTransform, atlas, name, position, size, pivot, objectName);

    /// <summary>One fill in widget space, as the panel's rebuild would ask for it.</summary>
    public static Filled Fill(Lumo2UIWidget w)
    {
        var f = new Filled();
        // OnFill alone is not enough for a sprite: its UVs are refreshed by a separate call,
        // forced here so that the fill doesn't depend on a frame having run.
        if (w is Lumo2UISprite s)
            s.UpdateUVs(true);
        w.OnFill(f.Verts, f.Uvs, f.Cols);
        // The three lists are parallel: index i must hold the position, UV and colour of the same
        // vertex.
        Assert.Equal(f.Verts.size, f.Uvs.size);
        Assert.Equal(f.Verts.size, f.Cols.size);
        return f;
    }

    public sealed class Filled
    {
        public readonly Lumo2BetterList<Vector3> Verts = new();
        public readonly Lumo2BetterList<Vector2> Uvs = new();
        public readonly Lumo2BetterList<Color32> Cols = new();

        public int Quads => Verts.size / 4;

        /// <summary>
        /// A quad takes four consecutive entries, so V(2, 1) reads index 9.
        /// </summary>
        public Vector3 V(int quad, int corner) => Verts[(quad * 4) + corner];

        public Vector2 UV(int quad, int corner) => Uvs[(quad * 4) + corner];
    }

    /// <summary>
    /// A difference equal to the tolerance passes, and a NaN fails because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, "expected " + expected + ", got " + actual);
}
