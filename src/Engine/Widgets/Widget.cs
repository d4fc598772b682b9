using System.Numerics;
using System.Runtime.CompilerServices;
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

    // The world of the frame running on this thread, and the world current on it: the panel drawing the widget holds
    // the frame's for its pass, so the widget's many questions in it read no thread statics.
    private protected SceneWorld? FrameWorld => SeenBy?.PassWorld ?? SceneWorld.Running;

    private protected SceneWorld CurrentWorld => SeenBy?.PassWorld ?? SceneWorld.Current;

    [NonSerialized]
    internal int SeenDepth;

    [NonSerialized]
    internal bool SeenActive;

    /// <summary>
    /// Where the read of <see cref="SeenBy"/> that last placed the widget held it: a later read that took it as it stood
    /// mostly holds it there, or a place on or back.
    /// </summary>
    [NonSerialized]
    internal int SeenAt;

    /// <summary>
    /// Whether a change of look was told to <see cref="SeenBy"/> and not yet taken by its read: a flag rather than the
    /// panel, as its store needs no write barrier; a panel that reads the widget anew clears it.
    /// </summary>
    [NonSerialized]
    internal bool Noted;

    /// <summary>
    /// The panel whose placement of the widget's node stood as of the placement clock <see cref="MatrixAt"/>; the node
    /// keeps the placement itself.
    /// </summary>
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

    /// <summary>The size and pivot the corners were made from: while they and the turn stand, so do the corners.</summary>
    [NonSerialized]
    internal int QuadsWidth;

    [NonSerialized]
    internal int QuadsHeight;

    [NonSerialized]
    internal WidgetPivot QuadsPivot;

    [NonSerialized]
    internal float QuadsAlpha;

    [NonSerialized]
    internal Rect QuadsUv;

    [NonSerialized]
    internal Matrix4x4 QuadsTurn;

    [NonSerialized]
    internal Color32 QuadsColor;

    /// <summary>The number of the plain quad's look, as the panel that turned it (<see cref="QuadsBy"/>) numbers them: its texture coordinates and colour.</summary>
    [NonSerialized]
    internal long QuadsLook;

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
    /// What the widget was last drawn from, its texture, its quads and a plain quad's UV rectangle, as of its change
    /// count <see cref="LookChange"/>, the shared sources' count <see cref="LookSources"/> and the fonts'
    /// <see cref="LookFonts"/>: while they stand, a panel asks for none again, nor whether the widget draws (it did).
    /// </summary>
    [NonSerialized]
    internal bool LookKept;

    [NonSerialized]
    internal int LookChange;

    [NonSerialized]
    internal int LookSources;

    /// <summary>The fonts' count of changes (<see cref="WidgetFont.LookChanges"/>) the kept look was drawn under.</summary>
    [NonSerialized]
    internal int LookFonts;

    /// <summary>Whether the kept look is drawn with the text shader.</summary>
    [NonSerialized]
    internal bool LookText;

    [NonSerialized]
    internal Texture? LookTexture;

    [NonSerialized]
    internal Rect LookUv;

    /// <summary>How many quads the kept look has, and whether it is the one plain quad.</summary>
    [NonSerialized]
    internal int LookQuads;

    [NonSerialized]
    internal bool LookPlain;

    /// <summary>The draw object whose run this widget began at its last fill; see <see cref="WidgetPanel"/>'s batches.</summary>
    [NonSerialized]
    internal WidgetPanel.Batch? StartedBatch;

    [NonSerialized]
    internal Vector3 Quad0;

    [NonSerialized]
    internal Vector3 Quad1;

    [NonSerialized]
    internal Vector3 Quad2;

    [NonSerialized]
    internal Vector3 Quad3;

    /// <summary>The turned corners' extents: moved with the quad, they are the written vertices' own.</summary>
    [NonSerialized]
    internal Vector3 QuadLow;

    [NonSerialized]
    internal Vector3 QuadHigh;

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

    // A change of look moves no placement and no member of the tree: the panel that read the widget is told, once
    // until its next read, which takes the widget's node as it stood and sees the widget again (a cell bound to other
    // data, a fade every frame, walk none of the nodes above). A widget no panel has read yet is found by the tree
    // count as any other change.
    public void MarkAsChanged()
    {
        ChangeCount++;
        if (!TellPanel())
            TransformOrNull?.TouchTree();
    }

    // The panel that read the widget is told of a change it sees again by itself; false where none has read it.
    private bool TellPanel()
    {
        if (SeenBy is not { } panel || panel.IsDestroyed)
            return false;
        if (!Noted)
        {
            Noted = true;
            panel.Note(this);
        }
        return true;
    }

    // Switched on or off: the panel that read the widget holds its entry whether it draws or not, and is told; the tree
    // counts move for other readers all the same.
    internal void Switched()
    {
        if (TellPanel())
            TransformOrNull?.TouchTreeTold();
        else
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

    /// <summary>
    /// Whether what <see cref="Describe"/> answers stands while the widget's change count, the shared sources' count and
    /// the fonts' do, so a panel may keep it instead of asking again.
    /// </summary>
    internal virtual bool KeepsLook => DrawsPlainQuad;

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
    internal int WritePlacedQuads(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha, in Matrix4x4 placement)
    {
        long none = 0;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        return WritePlacedQuads(vertices, uvs, colors, alpha, placement, ref none, ref low, ref high, default, out _);
    }

    /// <summary>
    /// The same into a destination that may hold this widget's texture coordinates and colours already: <paramref name="look"/>
    /// is the look it holds (0: none, or another's), and becomes the look written. A widget whose kept quads are of
    /// that look writes the vertices only. The written vertices' extents are folded into <paramref name="low"/> and
    /// <paramref name="high"/>. Quads placed from a kept turn answer it in <paramref name="kept"/>: the written vertices are
    /// its turned ones plus the placement's offset, and the turned ones are copied into <paramref name="keep"/> as they are
    /// read, where it is as long.
    /// </summary>
    internal virtual int WritePlacedQuads(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha, in Matrix4x4 placement, ref long look, ref Vector3 low, ref Vector3 high, Span<Vector3> keep, out KeptTurn? kept)
    {
        look = 0;
        kept = null;
        var written = WriteQuads(vertices, uvs, colors, alpha);
        for (var k = 0; k < written * 4; k++)
        {
            var v = VectorOps.Transform(vertices[k], placement);
            vertices[k] = v;
            low = Vector3.Min(low, v);
            high = Vector3.Max(high, v);
        }
        return written;
    }

    /// <summary>
    /// Writes quads laid out in the object's own space moved by a placement: they are turned once for the placement's
    /// turn (kept in <paramref name="turn"/> while it stands), then its offset is added, which is the sum a whole
    /// transform ends in, so the corners come out the same either way. The extents are the kept turn's plus the offset:
    /// adding one number keeps the order of the sums, so they are the written vertices' own.
    /// </summary>
    internal static void PlaceKept(ReadOnlySpan<Vector3> laid, KeptTurn turn, in Matrix4x4 placement, Span<Vector3> vertices, Span<Vector3> keep, ref Vector3 low, ref Vector3 high)
    {
        var n = laid.Length;
        var offset = new Vector3(placement.M41, placement.M42, placement.M43);
        if (n > 0 && keep.Length >= n && OnlyMoves(placement))
        {
            // Turned by nothing, the laid vertices are written as the turn would give them straight into the kept
            // stretch and, moved, into the destination; the run's own turned copy is not made.
            vertices = vertices[..n];
            Move(ref MemoryMarshal.GetReference(laid), offset, ref MemoryMarshal.GetReference(vertices), ref MemoryMarshal.GetReference(keep), n, out var lo, out var hi);
            turn.Kept = false;
            turn.By = placement;
            turn.Low = lo;
            turn.High = hi;
            low = Vector3.Min(low, lo + offset);
            high = Vector3.Max(high, hi + offset);
            return;
        }
        if (turn.Turned.Length < n)
        {
            turn.Turned = new Vector3[Math.Max(n, turn.Turned.Length * 2)];
            turn.Kept = false;
        }
        var turned = turn.Turned;
        if (!turn.Kept || !WidgetPanel.SameTurn(turn.By, placement))
        {
            var t = placement;
            t.M41 = 0f;
            t.M42 = 0f;
            t.M43 = 0f;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (var k = 0; k < n; k++)
            {
                var v = VectorOps.Transform(laid[k], t);
                turned[k] = v;
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            turn.Kept = true;
            turn.By = placement;
            turn.Low = lo;
            turn.High = hi;
        }
        if (n > 0)
        {
            low = Vector3.Min(low, turn.Low + offset);
            high = Vector3.Max(high, turn.High + offset);
        }
        vertices = vertices[..n];
        if (n > 0 && keep.Length >= n)
            AddOffset(ref turned[0], offset, ref MemoryMarshal.GetReference(vertices), n, ref MemoryMarshal.GetReference(keep), true);
        else
            AddOffset(turned.AsSpan(0, n), offset, vertices);
    }

    // Whether a placement turns nothing: its first three rows are those of the identity, where they reach the vertices.
    // The product then ends in each coordinate plus zeros, which is the coordinate itself but for a zero's sign.
    internal static bool OnlyMoves(in Matrix4x4 m)
    {
        var x = Vector128.Equals(m.X.AsVector128(), Vector128.Create(1f, 0f, 0f, 0f));
        var y = Vector128.Equals(m.Y.AsVector128(), Vector128.Create(0f, 1f, 0f, 0f));
        var z = Vector128.Equals(m.Z.AsVector128(), Vector128.Create(0f, 0f, 1f, 0f));
        return ((x & y & z).ExtractMostSignificantBits() & 7) == 7;
    }

    // The laid vertices as a turn by nothing gives them (each plus zero) into `kept`, and those plus the offset into
    // `vertices`, in one pass, with the kept ones' extents.
    private static void Move(ref Vector3 laid, Vector3 offset, ref Vector3 vertices, ref Vector3 kept, int n, out Vector3 low, out Vector3 high)
    {
        var i = 0;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        if (Vector256.IsHardwareAccelerated && n >= 4)
        {
            // Read as the blocks of OffsetBlocks, whose extents are kept lane by lane and sorted back at the end.
            // The processor's own minimum and maximum are exact here: a coordinate plus zero is never a negative zero, and
            // laid vertices are finite.
            ref var from = ref Unsafe.As<Vector3, float>(ref laid);
            ref var to = ref Unsafe.As<Vector3, float>(ref vertices);
            ref var into = ref Unsafe.As<Vector3, float>(ref kept);
            var (a, b, c) = OffsetBlocks(offset);
            var least = Vector256.Create(float.MaxValue);
            var most = Vector256.Create(float.MinValue);
            var (loA, loB, loC, hiA, hiB, hiC) = (least, least, least, most, most, most);
            for (; i + 8 <= n; i += 8)
            {
                var at = (nuint)(i * 3);
                var p = Vector256.LoadUnsafe(ref from, at) + Vector256<float>.Zero;
                var q = Vector256.LoadUnsafe(ref from, at + 8) + Vector256<float>.Zero;
                var r = Vector256.LoadUnsafe(ref from, at + 16) + Vector256<float>.Zero;
                p.StoreUnsafe(ref into, at);
                q.StoreUnsafe(ref into, at + 8);
                r.StoreUnsafe(ref into, at + 16);
                (p + a).StoreUnsafe(ref to, at);
                (q + b).StoreUnsafe(ref to, at + 8);
                (r + c).StoreUnsafe(ref to, at + 16);
                loA = Vector256.MinNative(loA, p);
                loB = Vector256.MinNative(loB, q);
                loC = Vector256.MinNative(loC, r);
                hiA = Vector256.MaxNative(hiA, p);
                hiB = Vector256.MaxNative(hiB, q);
                hiC = Vector256.MaxNative(hiC, r);
            }
            var loT = least.GetLower();
            var hiT = most.GetLower();
            if (i + 4 <= n)
            {
                var at = (nuint)(i * 3);
                var p = Vector256.LoadUnsafe(ref from, at) + Vector256<float>.Zero;
                var q = Vector128.LoadUnsafe(ref from, at + 8) + Vector128<float>.Zero;
                p.StoreUnsafe(ref into, at);
                q.StoreUnsafe(ref into, at + 8);
                (p + a).StoreUnsafe(ref to, at);
                (q + b.GetLower()).StoreUnsafe(ref to, at + 8);
                loA = Vector256.MinNative(loA, p);
                hiA = Vector256.MaxNative(hiA, p);
                loT = q;
                hiT = q;
                i += 4;
            }
            lo = Fold(loA, loB, loC, loT, false);
            hi = Fold(hiA, hiB, hiC, hiT, true);
        }
        for (; i < n; i++)
        {
            var k = Unsafe.Add(ref laid, i) + Vector3.Zero;
            Unsafe.Add(ref kept, i) = k;
            Unsafe.Add(ref vertices, i) = k + offset;
            lo = Vector3.Min(lo, k);
            hi = Vector3.Max(hi, k);
        }
        low = lo;
        high = hi;
    }

    // The least (or the most) of each coordinate over blocks in the rotations of OffsetBlocks, a, b and c, and the half
    // block t (z x y z). Halves of one rotation are folded
    // first, then each rotation's lanes are taken back to x, y and z.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Fold(Vector256<float> a, Vector256<float> b, Vector256<float> c, Vector128<float> t, bool most)
    {
        var xyzx = Pick(a.GetLower(), b.GetUpper(), most);
        var yzxy = Pick(a.GetUpper(), c.GetLower(), most);
        var zxyz = Pick(Pick(b.GetLower(), c.GetUpper(), most), t, most);
        var f = Pick(xyzx, Vector128.Shuffle(yzxy, Vector128.Create(2, 0, 1, 3)), most);
        var g = Pick(Vector128.Shuffle(zxyz, Vector128.Create(1, 2, 0, 3)), Vector128.Create(xyzx.GetElement(3), yzxy.GetElement(3), zxyz.GetElement(3), 0f), most);
        return Pick(f, g, most).AsVector3();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Pick(Vector128<float> x, Vector128<float> y, bool most) => most ? Vector128.MaxNative(x, y) : Vector128.MinNative(x, y);

    /// <summary>
    /// Copies the first n vertices' texture coordinates and colours: a few hundred bytes, copied quad by quad in blocks
    /// of 32 and 16 bytes in place of two calls.
    /// </summary>
    internal static void CopyLook(Vector2[] fromUvs, Color32[] fromColors, int n, Span<Vector2> uvs, Span<Color32> colors)
    {
        var u = fromUvs.AsSpan(0, n);
        var c = fromColors.AsSpan(0, n);
        if (!Vector256.IsHardwareAccelerated || (n & 3) != 0 || uvs.Length < n || colors.Length < n)
        {
            u.CopyTo(uvs);
            c.CopyTo(colors);
            return;
        }
        ref var fu = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetReference(u));
        ref var tu = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetReference(uvs));
        ref var fc = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetReference(c));
        ref var tc = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetReference(colors));
        for (var i = 0; i < n; i += 4)
        {
            Vector256.LoadUnsafe(ref fu, (nuint)(i * 2)).StoreUnsafe(ref tu, (nuint)(i * 2));
            Vector128.LoadUnsafe(ref fc, (nuint)i).StoreUnsafe(ref tc, (nuint)i);
        }
    }

    /// <summary>Writes each kept vertex plus the offset.</summary>
    internal static void AddOffset(ReadOnlySpan<Vector3> kept, Vector3 offset, Span<Vector3> vertices)
    {
        var n = kept.Length;
        vertices = vertices[..n];
        AddOffset(ref MemoryMarshal.GetReference(kept), offset, ref MemoryMarshal.GetReference(vertices), n);
    }

    /// <summary>The same for n vertices from where the references stand, which the caller has checked are there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void AddOffset(ref Vector3 kept, Vector3 offset, ref Vector3 vertices, int n) =>
        AddOffset(ref kept, offset, ref vertices, n, ref Unsafe.NullRef<Vector3>(), false);

    /// <summary>
    /// An offset as added to vertices read as floats: eight vertices are 24 floats, three 256-bit blocks whose lanes hold
    /// x, y and z in a fixed rotation, (x y z x | y z x y), (z x y z | x y z x), (y z x y | z x y z); the four of a quad
    /// are 12, the first block and the lower half of the second.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static (Vector256<float> A, Vector256<float> B, Vector256<float> C) OffsetBlocks(Vector3 offset)
    {
        var o = offset.AsVector128Unsafe();
        var xyzx = Vector128.Shuffle(o, Vector128.Create(0, 1, 2, 0));
        var yzxy = Vector128.Shuffle(o, Vector128.Create(1, 2, 0, 1));
        var zxyz = Vector128.Shuffle(o, Vector128.Create(2, 0, 1, 2));
        return (Vector256.Create(xyzx, yzxy), Vector256.Create(zxyz, xyzx), Vector256.Create(yzxy, zxyz));
    }

    // With `copy`, each kept vertex is also written to `into` as it is read, in the same pass.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddOffset(ref Vector3 kept, Vector3 offset, ref Vector3 vertices, int n, ref Vector3 into, bool copy)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated && n >= 4)
        {
            // Read as the blocks of OffsetBlocks.
            ref var from = ref Unsafe.As<Vector3, float>(ref kept);
            ref var to = ref Unsafe.As<Vector3, float>(ref vertices);
            ref var copied = ref Unsafe.As<Vector3, float>(ref into);
            var (a, b, c) = OffsetBlocks(offset);
            if (n >= 8)
            {
                for (; i + 8 <= n; i += 8)
                {
                    var at = (nuint)(i * 3);
                    var p = Vector256.LoadUnsafe(ref from, at);
                    var q = Vector256.LoadUnsafe(ref from, at + 8);
                    var r = Vector256.LoadUnsafe(ref from, at + 16);
                    (p + a).StoreUnsafe(ref to, at);
                    (q + b).StoreUnsafe(ref to, at + 8);
                    (r + c).StoreUnsafe(ref to, at + 16);
                    if (copy)
                    {
                        p.StoreUnsafe(ref copied, at);
                        q.StoreUnsafe(ref copied, at + 8);
                        r.StoreUnsafe(ref copied, at + 16);
                    }
                }
            }
            if (i + 4 <= n)
            {
                var at = (nuint)(i * 3);
                var p = Vector256.LoadUnsafe(ref from, at);
                var q = Vector128.LoadUnsafe(ref from, at + 8);
                (p + a).StoreUnsafe(ref to, at);
                (q + b.GetLower()).StoreUnsafe(ref to, at + 8);
                if (copy)
                {
                    p.StoreUnsafe(ref copied, at);
                    q.StoreUnsafe(ref copied, at + 8);
                }
                i += 4;
            }
        }
        for (; i < n; i++)
        {
            var k = Unsafe.Add(ref kept, i);
            Unsafe.Add(ref vertices, i) = k + offset;
            if (copy)
                Unsafe.Add(ref into, i) = k;
        }
    }

    /// <summary>Quads laid out in an object's own space as turned for one placement's turn, with their extents.</summary>
    internal sealed class KeptTurn
    {
        public Vector3[] Turned = [];
        public bool Kept;
        public Matrix4x4 By;
        public Vector3 Low;
        public Vector3 High;
    }

    // A panel holds a look only beside the widget it was the widget's own, so a number need name one of the widget's
    // layouts, not one of the process's: no thread-static block, no lock.
    [NonSerialized]
    private long looksLaid;

    /// <summary>A look number none of this widget's quads had before (never zero, which a panel holds for none).</summary>
    internal long NewLook() => ++looksLaid;

    internal bool LookStands => LookKept && LookChange == ChangeCount && LookSources == DrawSources.Changes && LookFonts == WidgetFont.LookChanges;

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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
