using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kvw.Engine;

/// <summary>
/// Base of the widget toolkit's widgets: a colour, a draw depth among the widgets of its panel, a size in
/// the toolkit's units about a pivot. Its panel draws it as a quad (<see cref="WidgetPanel"/>).
/// </summary>
public abstract class Widget : Behaviour
{
    private Color color = Color.White;
    private int width = 100;
    private int height = 100;
    private WidgetPivot pivot = WidgetPivot.Center;
    private int depth;

    // Each widget's own: a copy refills its own array.
    [NonSerialized]
    private Vector3[]? worldCorners;

    /// <summary>The panel that last read the widget, and what it showed then.</summary>
    [NonSerialized]
    internal WidgetPanel? SeenBy;

    [NonSerialized]
    internal int SeenChange;

    [NonSerialized]
    internal int SeenDepth;

    [NonSerialized]
    internal bool SeenActive;

    /// <summary>The placement in the space of <see cref="PanelOfMatrix"/>, as of the placement clock <see cref="MatrixAt"/>.</summary>
    [NonSerialized]
    internal Matrix4x4 PanelMatrix;

    [NonSerialized]
    internal WidgetPanel? PanelOfMatrix;

    [NonSerialized]
    internal long MatrixAt;

    /// <summary>
    /// The quad as <see cref="QuadsBy"/> last wrote it, its corners turned into the panel's space but not yet moved
    /// there, and what it was made from: while the look, the panel's alpha, the UV rectangle and the turn stand,
    /// a move of the widget (a row that scrolls) only adds the new offset.
    /// </summary>
    [NonSerialized]
    internal WidgetPanel? QuadsBy;

    [NonSerialized]
    internal int QuadsChange;

    [NonSerialized]
    internal float QuadsAlpha;

    [NonSerialized]
    internal Rect QuadsUv;

    [NonSerialized]
    internal Matrix4x4 QuadsTurn;

    [NonSerialized]
    internal Color32 QuadsColor;

    /// <summary>Where the quad was moved to, as of <see cref="MatrixAt"/>.</summary>
    [NonSerialized]
    internal Vector3 QuadsOffset;

    /// <summary>
    /// The node's own offset turned by its parent's placement, as of the placement clock <see cref="ShiftAt"/> (0: none):
    /// while the node and its parent's turn stand, the quad's offset is this plus the parent's.
    /// </summary>
    [NonSerialized]
    internal Vector3 QuadsShift;

    [NonSerialized]
    internal long ShiftAt;

    /// <summary>
    /// What a plain quad was last drawn from, its texture and UV rectangle, as of its change count
    /// <see cref="LookChange"/> and the shared sources' count <see cref="LookSources"/>: while both stand, a panel
    /// asks for neither again, nor whether the widget draws (it did).
    /// </summary>
    [NonSerialized]
    internal bool LookKept;

    [NonSerialized]
    internal int LookChange;

    [NonSerialized]
    internal int LookSources;

    [NonSerialized]
    internal Texture? LookTexture;

    [NonSerialized]
    internal Rect LookUv;

    [NonSerialized]
    internal Vector3 Quad0;

    [NonSerialized]
    internal Vector3 Quad1;

    [NonSerialized]
    internal Vector3 Quad2;

    [NonSerialized]
    internal Vector3 Quad3;

    protected Widget() => IsWidget = true;

    public Color Color
    {
        get => color;
        set
        {
            if (color.r == value.r && color.g == value.g && color.b == value.b && color.a == value.a)
                return;
            color = value;
            MarkAsChanged();
        }
    }

    /// <summary>The colour's alpha; setting it keeps red, green and blue.</summary>
    public float Alpha
    {
        get => color.a;
        set => Color = new Color(color.r, color.g, color.b, value);
    }

    /// <summary>Draw order among widgets: higher on top.</summary>
    public int Depth
    {
        get => depth;
        set
        {
            if (depth == value)
                return;
            depth = value;
            TransformOrNull?.TouchTree();
        }
    }

    public int Width
    {
        get => width;
        set => SetDimensions(value, height);
    }

    public int Height
    {
        get => height;
        set => SetDimensions(width, value);
    }

    public WidgetPivot Pivot
    {
        get => pivot;
        set
        {
            if (pivot == value)
                return;
            pivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>Runs after the width or the height took a different value.</summary>
    public Action? OnDimensionsChanged { get; set; }

    /// <summary>Moves each time the widget's look changes; panels redraw when it moves.</summary>
    public int ChangeCount { get; private set; }

    /// <summary>The pivot as a fraction of the size from the bottom-left corner.</summary>
    public Vector2 PivotOffset => PivotFraction(pivot);

    public void MarkAsChanged()
    {
        ChangeCount++;
        TransformOrNull?.TouchTree();
    }

    // A setting the widget is drawn from: another value is a change of look, the same one none.
    private protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkAsChanged();
    }

    /// <summary>The four corners in the object's own space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var p = PivotOffset;
        var x0 = -p.X * width;
        var y0 = -p.Y * height;
        var x1 = x0 + width;
        var y1 = y0 + height;
        corners[0] = new Vector3(x0, y0, 0f);
        corners[1] = new Vector3(x0, y1, 0f);
        corners[2] = new Vector3(x1, y1, 0f);
        corners[3] = new Vector3(x1, y0, 0f);
    }

    /// <summary>
    /// The four corners in world space, in the order of <see cref="GetLocalCorners"/>. The array is the
    /// widget's own and is refilled on each read.
    /// </summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var corners = worldCorners ??= new Vector3[4];
            GetLocalCorners(corners);
            var m = Transform.LocalToWorld;
            for (var i = 0; i < 4; i++)
                corners[i] = Vector3.Transform(corners[i], m);
            return corners;
        }
    }

    /// <summary>The texture the widget draws with, or none (a plain colour quad).</summary>
    public virtual Texture? DrawTexture => null;

    /// <summary>The part of <see cref="DrawTexture"/> drawn, in texture fractions (v = 0 at the bottom).</summary>
    public virtual Rect DrawUv => new(0f, 0f, 1f, 1f);

    /// <summary>Whether the panel draws this widget at all.</summary>
    public virtual bool Draws => true;

    /// <summary>Drawn with the alpha-only text shader (font glyphs) rather than texel times colour.</summary>
    internal virtual bool IsText => false;

    /// <summary>Whether the widget draws the one plain quad of <see cref="WriteQuads"/> as written here.</summary>
    internal virtual bool DrawsPlainQuad => true;

    /// <summary>How many quads <see cref="WriteQuads"/> writes.</summary>
    internal virtual int QuadCount => 1;

    /// <summary>
    /// What a panel asks before it writes the widget, in one question: the texture (<see cref="DrawTexture"/>), whether
    /// it is text (<see cref="IsText"/>), whether it is the plain quad (<see cref="DrawsPlainQuad"/>), and the quads
    /// (<see cref="QuadCount"/>).
    /// </summary>
    internal virtual int Describe(out Texture? texture, out bool text, out bool plain)
    {
        texture = DrawTexture;
        text = IsText;
        plain = DrawsPlainQuad;
        return QuadCount;
    }

    /// <summary>
    /// Whether the panel draws the widget (<see cref="Draws"/>), with what it draws got ready when it does, before any
    /// widget of the panel is counted or written.
    /// </summary>
    internal virtual bool DrawsReady() => Draws;

    /// <summary>
    /// Writes the widget's quads in its object's own space (corners bottom left, top left, top right, bottom
    /// right) with the panel's alpha applied; answers how many were written.
    /// </summary>
    internal virtual int WriteQuads(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha)
    {
        GetLocalCorners(vertices);
        WriteUvs(uvs, DrawUv);
        var c32 = QuadColor(alpha);
        for (var k = 0; k < 4; k++)
            colors[k] = c32;
        return 1;
    }

    /// <summary>Writes the quads of <see cref="WriteQuads"/> moved into a panel's space by the placement.</summary>
    internal virtual int WritePlacedQuads(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha, in Matrix4x4 placement)
    {
        var written = WriteQuads(vertices, uvs, colors, alpha);
        for (var k = 0; k < written * 4; k++)
            vertices[k] = VectorOps.Transform(vertices[k], placement);
        return written;
    }

    /// <summary>
    /// Writes quads laid out in the object's own space moved by a placement: they are turned once for the placement's
    /// turn (kept in <paramref name="turned"/> while it stands), then its offset is added, which is the sum a whole
    /// transform ends in, so the corners come out the same either way.
    /// </summary>
    internal static void PlaceKept(ReadOnlySpan<Vector3> laid, Vector3[] turned, ref bool turnKept, ref Matrix4x4 turnedBy, in Matrix4x4 placement, Span<Vector3> vertices)
    {
        var n = laid.Length;
        if (!turnKept || !WidgetPanel.SameTurn(turnedBy, placement))
        {
            var turn = placement;
            turn.M41 = 0f;
            turn.M42 = 0f;
            turn.M43 = 0f;
            for (var k = 0; k < n; k++)
                turned[k] = VectorOps.Transform(laid[k], turn);
            turnKept = true;
            turnedBy = placement;
        }
        var offset = new Vector3(placement.M41, placement.M42, placement.M43);
        var kept = turned.AsSpan(0, n);
        vertices = vertices[..n];
        var i = 0;
        if (Vector256.IsHardwareAccelerated && n >= 8)
        {
            // Eight vertices are 24 floats, three 256-bit blocks whose lanes hold x, y and z in a fixed rotation.
            ref var from = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector3, float>(kept));
            ref var to = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector3, float>(vertices));
            var (x, y, z) = (offset.X, offset.Y, offset.Z);
            var a = Vector256.Create(x, y, z, x, y, z, x, y);
            var b = Vector256.Create(z, x, y, z, x, y, z, x);
            var c = Vector256.Create(y, z, x, y, z, x, y, z);
            for (; i + 8 <= n; i += 8)
            {
                var at = (nuint)(i * 3);
                (Vector256.LoadUnsafe(ref from, at) + a).StoreUnsafe(ref to, at);
                (Vector256.LoadUnsafe(ref from, at + 8) + b).StoreUnsafe(ref to, at + 8);
                (Vector256.LoadUnsafe(ref from, at + 16) + c).StoreUnsafe(ref to, at + 16);
            }
        }
        for (; i < n; i++)
            vertices[i] = kept[i] + offset;
    }

    internal bool LookStands => LookKept && LookChange == ChangeCount && LookSources == DrawSources.Changes;

    /// <summary>The plain quad's colour under the panel's alpha.</summary>
    internal Color32 QuadColor(float alpha) => (Color32)new Color(color.r, color.g, color.b, color.a * alpha);

    /// <summary>The plain quad's texture coordinates, corner by corner.</summary>
    internal static void WriteUvs(Span<Vector2> uvs, Rect uv)
    {
        uvs[0] = new Vector2(uv.XMin, uv.YMin);
        uvs[1] = new Vector2(uv.XMin, uv.YMax);
        uvs[2] = new Vector2(uv.XMax, uv.YMax);
        uvs[3] = new Vector2(uv.XMax, uv.YMin);
    }

    // A widget that no panel draws gets one at the top of its tree, below the toolkit's root and camera,
    // where the widgets beside it find it too.
    protected internal override void OnStart()
    {
        if (WidgetPanel.Find(Transform) != null)
            return;
        var host = Transform;
        for (var t = Transform.ParentOrNull; t != null; t = t.ParentOrNull)
        {
            var o = t.Owner;
            if (o.GetComponent<WidgetRoot>() != null || o.GetComponent<Camera>() != null)
                break;
            host = t;
        }
        host.Owner.AddComponent<WidgetPanel>();
    }

    public static Vector2 PivotFraction(WidgetPivot pivot) => pivot switch
    {
        WidgetPivot.TopLeft => new Vector2(0f, 1f),
        WidgetPivot.Top => new Vector2(0.5f, 1f),
        WidgetPivot.TopRight => new Vector2(1f, 1f),
        WidgetPivot.Left => new Vector2(0f, 0.5f),
        WidgetPivot.Right => new Vector2(1f, 0.5f),
        WidgetPivot.BottomLeft => new Vector2(0f, 0f),
        WidgetPivot.Bottom => new Vector2(0.5f, 0f),
        WidgetPivot.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    private void SetDimensions(int w, int h)
    {
        if (w == width && h == height)
            return;
        width = w;
        height = h;
        MarkAsChanged();
        OnDimensionsChanged?.Invoke();
    }
}
