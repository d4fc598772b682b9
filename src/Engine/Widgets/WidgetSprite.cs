using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's widget that shows one sprite of an atlas, by name. A sliced sprite (one whose inner
/// rectangle differs from its outer one) is drawn in nine parts: its corners keep their size in texels while its
/// edges and centre stretch with the widget; on a widget too small for both borders of a side they shrink in
/// proportion, so opposite corners meet rather than cross.
/// </summary>
public sealed class WidgetSprite : Widget
{
    private string spriteName = string.Empty;
    private WidgetAtlas? atlas;

    public string SpriteName
    {
        get => spriteName;
        set
        {
            value ??= string.Empty;
            if (string.Equals(spriteName, value, StringComparison.Ordinal))
                return;
            // A plain sprite whose kept look stands is kept with its texture coordinates: a name set back to it (a pooled
            // cell bound to and fro) leaves the panel's kept look standing but for them, so the panel neither asks nor
            // describes the sprite again, and nothing is looked up.
            var stood = LookStands && LookPlain && atlas is not null;
            var back = stood && ReferenceEquals(value, uvBeforeName) && ReferenceEquals(atlas, uvBeforeAtlas) && uvBeforeSources == DrawSources.Changes;
            var shown = spriteName;
            spriteName = value;
            MarkAsChanged();
            if (!stood)
                return;
            var uv = LookUv;
            if (back)
            {
                LookUv = uvBefore;
                LookChange = ChangeCount;
            }
            else if (PlainUv(out var next))
            {
                // Another plain sprite of the same atlas is the same look but for its texture coordinates, which the
                // name's one look-up gives here as well as in the panel's rebuild.
                LookUv = next;
                LookChange = ChangeCount;
            }
            uvBefore = uv;
            uvBeforeName = shown;
            if (!ReferenceEquals(uvBeforeAtlas, atlas))
                uvBeforeAtlas = atlas;
            uvBeforeSources = DrawSources.Changes;
        }
    }

    public WidgetAtlas? Atlas
    {
        get => atlas;
        set
        {
            if (ReferenceEquals(atlas, value))
                return;
            atlas = value;
            MarkAsChanged();
        }
    }

    // The last look-up by name, kept while the atlas, the name and the shared sources stand (any change of an atlas,
    // its list or a sprite in it moves their count): panels ask for the sprite several times a rebuild, and the
    // list is searched by name.
    [NonSerialized]
    private WidgetAtlasSprite? found;

    [NonSerialized]
    private WidgetAtlas? foundIn;

    [NonSerialized]
    private string? foundName;

    [NonSerialized]
    private int foundSources;

    // The look-up before it, kept the same way: a pooled cell bound to and fro shows its sprite again without a search.
    [NonSerialized]
    private WidgetAtlasSprite? foundBefore;

    [NonSerialized]
    private WidgetAtlas? foundBeforeIn;

    [NonSerialized]
    private string? foundBeforeName;

    [NonSerialized]
    private int foundBeforeSources;

    // The nine parts as last laid out in the object's own space, with what they were made from (the look's change
    // count, the shared sources' count, the panel's alpha), and turned for a placement's turn: a panel that redraws
    // for another widget's sake, or a placement that only moves, adds the offset to the kept parts.
    [NonSerialized]
    private SlicedQuads? sliced;

    // The plain sprite shown before the name last changed, as its kept look drew it: its name, atlas, texture
    // coordinates and the shared sources' count then.
    [NonSerialized]
    private string? uvBeforeName;

    [NonSerialized]
    private WidgetAtlas? uvBeforeAtlas;

    [NonSerialized]
    private Rect uvBefore;

    [NonSerialized]
    private int uvBeforeSources;

    /// <summary>The atlas's sprite of <see cref="SpriteName"/>, or none.</summary>
    public WidgetAtlasSprite? AtlasSprite
    {
        get
        {
            if (atlas == null || !Exists(atlas))
                return null;
            var sources = DrawSources.Changes;
            if (ReferenceEquals(atlas, foundIn) && ReferenceEquals(spriteName, foundName) && sources == foundSources)
                return found;
            var before = ReferenceEquals(atlas, foundBeforeIn) && ReferenceEquals(spriteName, foundBeforeName) && sources == foundBeforeSources;
            var sprite = before ? foundBefore : atlas.GetSprite(spriteName);
            // The atlas is mostly the same one: it is stored only where it differs, sparing the write barrier.
            foundBefore = found;
            if (!ReferenceEquals(foundBeforeIn, foundIn))
                foundBeforeIn = foundIn;
            foundBeforeName = foundName;
            foundBeforeSources = foundSources;
            found = sprite;
            if (!ReferenceEquals(foundIn, atlas))
                foundIn = atlas;
            foundName = spriteName;
            foundSources = sources;
            return found;
        }
    }

    public override Texture? DrawTexture => atlas != null && Exists(atlas) ? atlas.Texture : null;

    public override Rect DrawUv
    {
        get
        {
            // A sprite is found only in an atlas that exists, whose texture is then the one drawn.
            var sprite = AtlasSprite;
            var texture = sprite == null ? null : atlas!.Texture;
            if (sprite == null || texture == null || texture.Width == 0 || texture.Height == 0)
                return base.DrawUv;
            return UvOf(sprite, texture);
        }
    }

    private static Rect UvOf(WidgetAtlasSprite sprite, Texture texture)
    {
        var o = sprite.Outer;
        return new Rect(o.X / texture.Width, o.Y / texture.Height, o.Width / texture.Width, o.Height / texture.Height);
    }

    // Where the sprite draws as the one plain quad, its texture coordinates (DrawUv) from one look-up and one read of
    // the texture; false where it draws nothing or nine parts.
    private bool PlainUv(out Rect uv)
    {
        var sprite = AtlasSprite;
        uv = default;
        if (sprite == null)
            return false;
        var texture = atlas!.Texture;
        if (texture == null || texture.Width == 0 || texture.Height == 0)
        {
            uv = base.DrawUv;
            return true;
        }
        if (sprite.IsSliced)
            return false;
        uv = UvOf(sprite, texture);
        return true;
    }

    // A sprite that names nothing in its atlas shows nothing rather than the whole atlas page.
    public override bool Draws => atlas == null || AtlasSprite != null;

    internal override bool DrawsPlainQuad => !DrawsSliced;

    internal override int QuadCount => DrawsSliced ? 9 : 1;

    internal override int Describe(out Texture? texture, out bool text, out bool plain)
    {
        var a = atlas;
        texture = a != null && Exists(a) ? a.Texture : null;
        text = false;
        plain = !DrawsSliced;
        return plain ? 1 : 9;
    }

    private bool DrawsSliced => AtlasSprite is { IsSliced: true } && atlas!.Texture is { Width: > 0, Height: > 0 };

    internal override int WriteQuads(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha)
    {
        var sprite = AtlasSprite;
        var texture = sprite == null ? null : atlas!.Texture;
        if (sprite == null || texture == null || !sprite.IsSliced || texture.Width == 0 || texture.Height == 0)
            return base.WriteQuads(vertices, uvs, colors, alpha);
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        var o = sprite.Outer;
        var i = sprite.Inner;
        var p = PivotOffset;
        Slice(xs, us, -p.X * Width, Width, o.XMin, i.XMin, i.XMax, o.XMax, texture.Width);
        Slice(ys, vs, -p.Y * Height, Height, o.YMin, i.YMin, i.YMax, o.YMax, texture.Height);
        var c32 = QuadColor(alpha);
        var q = 0;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                var v = q * 4;
                vertices[v] = new Vector3(xs[x], ys[y], 0f);
                vertices[v + 1] = new Vector3(xs[x], ys[y + 1], 0f);
                vertices[v + 2] = new Vector3(xs[x + 1], ys[y + 1], 0f);
                vertices[v + 3] = new Vector3(xs[x + 1], ys[y], 0f);
                uvs[v] = new Vector2(us[x], vs[y]);
                uvs[v + 1] = new Vector2(us[x], vs[y + 1]);
                uvs[v + 2] = new Vector2(us[x + 1], vs[y + 1]);
                uvs[v + 3] = new Vector2(us[x + 1], vs[y]);
                for (var k = 0; k < 4; k++)
                    colors[v + k] = c32;
                q++;
            }
        }
        return q;
    }

    // The texture, the parts and whether it draws follow from the atlas, the name and the shared sources alone.
    internal override bool KeepsLook => true;

    internal override int WritePlacedQuads(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha, in Matrix4x4 placement, ref long look, ref Vector3 low, ref Vector3 high, Span<Vector3> keep, out KeptTurn? kept)
    {
        if (!DrawsSliced)
            return base.WritePlacedQuads(vertices, uvs, colors, alpha, placement, ref look, ref low, ref high, keep, out kept);
        var k = sliced ??= new SlicedQuads();
        var sources = DrawSources.Changes;
        if (!k.Laid || k.Change != ChangeCount || k.Sources != sources || !k.Alpha.Equals(alpha))
        {
            k.Quads = WriteQuads(k.Vertices, k.Uvs, k.Colors, alpha);
            k.Laid = true;
            k.Change = ChangeCount;
            k.Sources = sources;
            k.Alpha = alpha;
            k.Turn.Kept = false;
            k.Look = NewLook();
        }
        var n = k.Quads * 4;
        PlaceKept(k.Vertices.AsSpan(0, n), k.Turn, placement, vertices, keep, ref low, ref high);
        kept = k.Turn;
        if (look != k.Look)
        {
            CopyLook(k.Uvs, k.Colors, n, uvs, colors);
            look = k.Look;
        }
        return k.Quads;
    }

    // One axis of the nine parts: the positions of the four lines from the widget's start and its size, and their
    // texture fractions from the sprite's outer and inner edges in texels.
    private static void Slice(Span<float> at, Span<float> uv, float start, float size, float outerMin, float innerMin, float innerMax, float outerMax, float texels)
    {
        var low = Math.Max(0f, innerMin - outerMin);
        var high = Math.Max(0f, outerMax - innerMax);
        var fit = low + high > size && low + high > 0f ? size / (low + high) : 1f;
        at[0] = start;
        at[1] = start + (low * fit);
        at[2] = start + size - (high * fit);
        at[3] = start + size;
        uv[0] = outerMin / texels;
        uv[1] = innerMin / texels;
        uv[2] = innerMax / texels;
        uv[3] = outerMax / texels;
    }

    private sealed class SlicedQuads
    {
        public readonly Vector3[] Vertices = new Vector3[36];
        public readonly Vector2[] Uvs = new Vector2[36];
        public readonly Color32[] Colors = new Color32[36];
        public readonly KeptTurn Turn = new() { Turned = new Vector3[36] };
        public int Quads;
        public bool Laid;
        public int Change;
        public int Sources;
        public float Alpha;
        public long Look;
    }
}
