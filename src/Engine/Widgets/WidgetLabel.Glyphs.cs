using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kvw.Engine;

/// <summary>
/// The label's quads: one per drawn glyph, with copies behind it for the shadow and outline effects. They are
/// laid out once in the label's own space and kept while what they are made of stands: a panel that redraws
/// for another widget's sake copies them instead of placing every glyph again.
/// </summary>
public sealed partial class WidgetLabel
{
    private static readonly Vector2[] ShadowOffsets = [new(1f, -1f)];
    private static readonly Vector2[] OutlineOffsets = [new(1f, -1f), new(-1f, 1f), new(1f, 1f), new(-1f, -1f)];
    private static readonly Vector2[] Outline8Offsets =
        [new(1f, -1f), new(-1f, 1f), new(1f, 1f), new(-1f, -1f), new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f)];

    // The end of the font's replacement chain, as of the chains' change count in one world: following the chain
    // asks each font its world's replacement, too dear for every glyph of every redraw.
    [NonSerialized]
    private WidgetFont? finalOf;

    [NonSerialized]
    private WidgetFont? finalFont;

    [NonSerialized]
    private SceneWorld? finalWorld;

    [NonSerialized]
    private long finalAt = -1;

    // The chain's end as the last description found it, for the write that follows it.
    [NonSerialized]
    private WidgetFont? described;

    [NonSerialized]
    private bool describedNext;

    // Room for this many characters a pass from the first lay: a counter that gains digits during a play finds room.
    private const int MinRunCharacters = 16;

    // The laid-out quads (see Run), and those of the few texts shown before, which a label given back one of them
    // takes again as they stand: a pooled cell bound to each of a carousel's pages in turn, a toggle's two texts.
    // They live in the label itself; the one shown is named by its place, which stores no reference.
    private const int RunsKept = 4;

    [InlineArray(RunsKept)]
    private struct Runs
    {
        private Run? first;
    }

    [InlineArray(RunsKept)]
    private struct Sources
    {
        private string? first;
    }

    [NonSerialized]
    private Runs runs;

    [NonSerialized]
    private int shownRun;

    // Counts the runs' turns at being shown: the one shown longest ago is laid anew for a text none of them shows.
    [NonSerialized]
    private int runTurns;

    private Run? run => runs[shownRun];

    // The look's change count when the run was laid or taken back, and the count of text changes within it: the
    // rest is the count of changes of everything else.
    [NonSerialized]
    private int runChange;

    [NonSerialized]
    private int textChanges;

    [NonSerialized]
    private float[] lineWidths = [];

    // The glyphs of the text being laid, one place per character; labels lay on their world's thread, one at a time.
    [ThreadStatic]
    private static Font.GlyphPlace[]? lookedUp;

    // The last two strings whose characters were requested from a dynamic font at a size: a font keeps every glyph
    // it was asked for, so the same string again asks nothing (a pooled cell bound to and fro). The font and the size
    // are kept once for both, which are forgotten when either changes.
    [NonSerialized]
    private string? requested;

    [NonSerialized]
    private string? requestedBefore;

    [NonSerialized]
    private Font? requestedFrom;

    [NonSerialized]
    private int requestedSize;

    private WidgetFont? FinalFont
    {
        get
        {
            var f = Font;
            if (f is null || !Exists(f))
                return null;
            var world = CurrentWorld;
            var at = WidgetFont.ChainChanges;
            if (!ReferenceEquals(finalOf, f) || finalAt != at || !ReferenceEquals(finalWorld, world))
            {
                finalFont = f.Final;
                finalOf = f;
                finalAt = at;
                finalWorld = world;
            }
            return finalFont;
        }
    }

    /// <summary>The font that draws the label's glyphs, or none.</summary>
    public Font? DrawFont => FinalFont?.DynamicFont;

    /// <summary>The bitmap font that draws the label's glyphs, or none.</summary>
    public WidgetFont? DrawBitmapFont => FinalFont is { IsBitmap: true } b ? b : null;

    public override Texture? DrawTexture => DrawBitmapFont is { } b ? b.Atlas!.Texture : DrawFont?.Texture;

    // Panels ask every frame they redraw; the plain tests come first.
    public override bool Draws => DrawsWith(FinalFont);

    // Bitmap glyphs are coloured texels, drawn as sprites are.
    internal override bool IsText => DrawBitmapFont == null;

    internal override bool DrawsPlainQuad => false;

    // The texture, the kind and the quads follow from the look, the shared sources and the fonts alone.
    internal override bool KeepsLook => true;

    // The glyphs are requested unless the kept quads stand, which were placed from glyphs already in the texture;
    // the font's chain is followed once for both answers.
    internal override bool DrawsReady()
    {
        var final = FinalFont;
        if (!DrawsWith(final))
            return false;
        if (!final!.IsBitmap && !RunStands(final, run?.Alpha ?? 1f) && final.DynamicFont is { } dynamic)
            Request(dynamic);
        return true;
    }

    private void Request(Font dynamic)
    {
        var size = FontSize;
        var same = ReferenceEquals(dynamic, requestedFrom) && size == requestedSize;
        if (text != null && same && (ReferenceEquals(text, requested) || ReferenceEquals(text, requestedBefore)))
            return;
        dynamic.RequestCharactersInTexture(Chars, size);
        if (text == null)
            return;
        // A reference is stored only where it changes: each store's write barrier costs more than the compare.
        if (!same)
        {
            requestedFrom = dynamic;
            requestedSize = size;
            requested = null;
        }
        requestedBefore = requested;
        requested = text;
    }

    private bool DrawsWith(WidgetFont? final) => length > 0 && final != null && (final.IsBitmap || Exists(final.DynamicFont));

    internal override int QuadCount => Draws ? Lay(run?.Alpha ?? 1f).Quads : 0;

    // The font's chain is followed once for all four answers.
    internal override int Describe(out Texture? texture, out bool text, out bool plain)
    {
        var final = FinalFont;
        var bitmap = final is { IsBitmap: true } ? final : null;
        texture = bitmap != null ? bitmap.Atlas!.Texture : final?.DynamicFont?.Texture;
        text = bitmap == null;
        plain = false;
        if (!ReferenceEquals(described, final))
            described = final;
        describedNext = true;
        return DrawsWith(final) ? Lay(final!, run?.Alpha ?? 1f).Quads : 0;
    }

    internal override int WriteQuads(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha)
    {
        if (!Draws)
            return 0;
        var r = Lay(alpha);
        var n = r.Quads * 4;
        r.Vertices.AsSpan(0, n).CopyTo(vertices);
        r.Uvs.AsSpan(0, n).CopyTo(uvs);
        r.Colors.AsSpan(0, n).CopyTo(colors);
        return r.Quads;
    }

    // The kept quads are turned once for a placement's turn; a placement that only moves adds its offset, which is
    // the sum a whole transform ends in, so the corners come out the same either way.
    internal override int WritePlacedQuads(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha, in Matrix4x4 placement, ref long look, ref Vector3 low, ref Vector3 high, Span<Vector3> keep, out KeptTurn? kept)
    {
        kept = null;
        Run r;
        // The run written last stands while the look, the alpha, the fonts, the shared sources and the packs do, in
        // the frame of the same world (whose font switcher the chain may follow): the font is neither followed nor
        // asked again.
        if (run is { } last && runChange == ChangeCount && last.Alpha.Equals(alpha) && last.Fonts == WidgetFont.LookChanges
            && last.Repacks == Kvw.Engine.Font.Repacks && last.Sources == DrawSources.Changes && last.World is { } world
            && ReferenceEquals(world, FrameWorld))
        {
            r = last;
        }
        else
        {
            // A panel writes the label in the rebuild that described it, with the chain's end found then.
            var final = describedNext ? described : FinalFont;
            describedNext = false;
            if (!DrawsWith(final))
                return 0;
            r = Lay(final!, alpha);
            r.Fonts = WidgetFont.LookChanges;
            r.Repacks = Kvw.Engine.Font.Repacks;
            r.Sources = DrawSources.Changes;
            r.World = FrameWorld;
        }
        describedNext = false;
        var n = r.Quads * 4;
        PlaceKept(r.Vertices.AsSpan(0, n), r.Turn, placement, vertices, keep, ref low, ref high);
        kept = r.Turn;
        if (look != r.Look)
        {
            CopyLook(r.Uvs, r.Colors, n, uvs, colors);
            look = r.Look;
        }
        return r.Quads;
    }

    // For each run besides the one shown, its string while it is kept, laid alike from a dynamic font, of another
    // text: a text set back to one of them finds those quads without reading the runs or comparing the characters.
    [NonSerialized]
    private Sources backSources;

    // The run a text set back to one shown before takes while the shown run and the panel's kept look stand, or -1:
    // the look stands but for the number of quads, so the panel neither asks nor describes the label again.
    private int TakesBack(string value)
    {
        if (value.Length == 0 || runChange != ChangeCount || !LookStands || LookPlain)
            return -1;
        for (var k = 0; k < RunsKept; k++)
        {
            if (ReferenceEquals(value, backSources[k]))
                return k;
        }
        return -1;
    }

    // After the change was counted: run k is shown again, the kept look takes its quads, and the text shown until now
    // is one to set back to.
    private void TakeBack(int k, string? shown)
    {
        var before = shownRun;
        shownRun = k;
        runs[k]!.Shown = ++runTurns;
        runChange = ChangeCount;
        LookQuads = runs[k]!.Quads;
        LookChange = ChangeCount;
        backSources[k] = null;
        backSources[before] = shown;
    }

    private void KeepBackSources(Run shown)
    {
        for (var k = 0; k < RunsKept; k++)
        {
            var back = k != shownRun && runs[k] is { Kept: true, Bitmap: false } o && !shown.Bitmap && o.LaidAs(shown) && !o.Shows(text, Chars) ? o.Source : null;
            if (!ReferenceEquals(backSources[k], back))
                backSources[k] = back;
        }
    }

    private bool RunStands(WidgetFont final, float alpha) => run != null && runChange == ChangeCount && run.MadeFrom(final, alpha);

    // The kept run when it stands, else one shown before when it was laid from the same text and look, else a run
    // laid out anew (in the arrays of the one shown longest ago).
    private Run Lay(float alpha) => Lay(FinalFont!, alpha);

    private Run Lay(WidgetFont final, float alpha)
    {
        if (RunStands(final, alpha))
            return run!;
        var style = ChangeCount - textChanges;
        runChange = ChangeCount;
        // Characters set in place of a string, a counter's, seldom come back: they take turns in the first two runs,
        // which a warm-up at the widest gives their room.
        var room = text != null ? RunsKept : 2;
        var oldest = -1;
        for (var k = 0; k < RunsKept; k++)
        {
            var kept = runs[k];
            if (kept != null && kept.Kept && kept.Style == style && kept.MadeFrom(final, alpha) && kept.Shows(text, Chars))
            {
                shownRun = k;
                kept.Shown = ++runTurns;
                KeepBackSources(kept);
                return kept;
            }
            if (k < room && (oldest < 0 || (runs[oldest] is { } o && (kept == null || kept.Shown - o.Shown < 0))))
                oldest = k;
        }
        shownRun = oldest;
        var r = runs[oldest];
        if (r == null)
        {
            r = new Run();
            runs[oldest] = r;
        }
        r.Shown = ++runTurns;
        var dynamic = final.DynamicFont;
        r.Sources = DrawSources.Changes;
        // At most a quad per character and pass: no pass of its own to count them.
        var passes = 1 + Offsets.Length;
        var n = Chars.Length * passes * 4;
        if (r.Vertices.Length < n)
        {
            var size = Math.Max(Math.Max(n, MinRunCharacters * passes * 4), r.Vertices.Length * 2);
            r.Vertices = new Vector3[size];
            r.Uvs = new Vector2[size];
            r.Colors = new Color32[size];
            // Turned as large, so that a longer text within the run's room places without new storage.
            r.Turn.Turned = new Vector3[size];
        }
        // Room as for any text, so that characters set later in place of a string make no storage; but a text set as a
        // string is kept as that string, which cannot change, and only characters set otherwise are copied.
        if (r.Text.Length < Chars.Length)
            r.Text = new char[Math.Max(Math.Max(Chars.Length, MinRunCharacters), r.Text.Length * 2)];
        if (text == null)
        {
            Chars.CopyTo(r.Text);
            r.TextLength = Chars.Length;
        }
        r.Source = text;
        r.Quads = LayQuads(final, r.Vertices.AsSpan(0, n), r.Uvs.AsSpan(0, n), r.Colors.AsSpan(0, n), alpha);
        r.Kept = true;
        r.Style = style;
        r.Alpha = alpha;
        if (!ReferenceEquals(r.Font, final))
            r.Font = final;
        if (!ReferenceEquals(r.Dynamic, dynamic))
            r.Dynamic = dynamic;
        r.Glyphs = final.GlyphVersion;
        r.Packs = dynamic?.PackVersion ?? 0;
        r.Bitmap = final.IsBitmap;
        r.Turn.Kept = false;
        r.Look = NewLook();
        KeepBackSources(r);
        return r;
    }

    private Vector2[] Offsets
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EffectStyle switch
        {
            WidgetLabelEffect.Shadow => ShadowOffsets,
            WidgetLabelEffect.Outline => OutlineOffsets,
            WidgetLabelEffect.Outline8 => Outline8Offsets,
            _ => [],
        };
    }

    // Lines stack down from the top of the widget's rectangle; the pivot aligns them in it. Each effect pass
    // covers the whole text before the glyphs themselves, so they lie on top of every copy.
    private int LayQuads(WidgetFont final, Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha)
    {
        var size = FontSize;
        var chars = Chars;
        if (!final.IsBitmap && final.DynamicFont is { } dynamic && !(SupportEncoding && chars.Contains('[')))
            return LayPlain(dynamic.PlacesAt(size), vertices, uvs, colors, alpha);
        var lines = 1;
        foreach (var c in chars)
        {
            if (c == '\n')
                lines++;
        }
        var pivot = PivotOffset;
        var left = -pivot.X * Width;
        var top = (-pivot.Y * Height) + Height;
        var block = lines * size;
        var firstY = top - ((Height - block) * (1f - pivot.Y)) - (size * 0.8f);
        var q = 0;
        var offsets = Offsets;
        // Each pass places the lines alike: their widths are measured once.
        if (lineWidths.Length < lines)
            lineWidths = new float[Math.Max(lines, lineWidths.Length * 2)];
        // Each glyph is looked up once, as its line is measured, and read from there by every pass.
        var glyphs = LookUpRoom(chars.Length);
        var effectColours = offsets.Length > 0 ? Vector128.Create(Packed(EffectColor, alpha)) : default;
        Room(chars.Length, offsets.Length, vertices, uvs, colors, out var vs, out var us, out var cs);
        for (var pass = 0; pass <= offsets.Length; pass++)
        {
            var effect = pass < offsets.Length;
            var shifts = Shifts(effect ? offsets[pass] : Vector2.Zero);
            markupDepth = 0;
            // The glyphs' colours change only where markup is read.
            var tinted = false;
            var glyphColours = default(Vector128<uint>);
            var y = firstY;
            var start = 0;
            var lineNo = 0;
            while (start <= chars.Length)
            {
                var end = chars[start..].IndexOf('\n');
                var line = end < 0 ? chars[start..] : chars.Slice(start, end);
                if (pass == 0)
                    lineWidths[lineNo] = LookUpLine(final, line, size, glyphs.Slice(start, line.Length));
                var pen = left + ((Width - lineWidths[lineNo]) * pivot.X);
                lineNo++;
                for (var i = 0; i < line.Length; i++)
                {
                    var skip = ReadMarkup(line, i);
                    if (skip > 0)
                    {
                        tinted = false;
                        i += skip - 1;
                        continue;
                    }
                    ref readonly var g = ref glyphs[start + i];
                    if (g.Kind == 0)
                        continue;
                    if (g.Kind == 2)
                    {
                        if (!effect && !tinted)
                        {
                            var tint = markupDepth > 0 ? WithAlpha(markupColors![markupDepth - 1], Color.a) : Color;
                            glyphColours = GlyphColours(tint, alpha);
                            tinted = true;
                        }
                        WriteGlyph(vs, us, cs, q++, g, pen, y, shifts, effect ? effectColours : glyphColours);
                    }
                    pen += g.Advance;
                }
                if (end < 0)
                    break;
                start += end + 1;
                y -= size;
            }
        }
        return q;
    }

    // A dynamic font's text without markup, its glyphs read from the font's table: one look-up a glyph and pass, no
    // copy of it, and the vertices, texels and colours written in blocks. The sums are the general way's, in its order,
    // so the quads are the same.
    private int LayPlain(Font.GlyphPlace[]?[]? table, Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha)
    {
        markupDepth = 0;
        if (table is null)
            return 0;
        var size = FontSize;
        var chars = Chars;
        // Most labels are one line: no line is looked for again.
        var lines = chars.Contains('\n') ? 1 + chars.Count('\n') : 1;
        var pivot = PivotOffset;
        var left = -pivot.X * Width;
        var top = (-pivot.Y * Height) + Height;
        var block = lines * size;
        var firstY = top - ((Height - block) * (1f - pivot.Y)) - (size * 0.8f);
        var offsets = Offsets;
        if (lineWidths.Length < lines)
            lineWidths = new float[Math.Max(lines, lineWidths.Length * 2)];
        var widths = lineWidths;
        var first = table[0];
        var start = 0;
        for (var lineNo = 0; lineNo < lines; lineNo++)
        {
            var end = lines == 1 ? -1 : chars[start..].IndexOf('\n');
            var line = end < 0 ? chars[start..] : chars.Slice(start, end);
            var w = 0f;
            foreach (var c in line)
            {
                if (c >= ' ' && (c < 256 ? first : table[c >> 8]) is { } glyphs && glyphs[c & 0xFF].Kind != 0)
                    w += glyphs[c & 0xFF].Advance;
            }
            widths[lineNo] = w;
            start += end + 1;
        }
        var glyphColours = GlyphColours(Color, alpha);
        var effectColours = offsets.Length > 0 ? Vector128.Create(Packed(EffectColor, alpha)) : default;
        Room(chars.Length, offsets.Length, vertices, uvs, colors, out var vs, out var us, out var cs);
        var q = 0;
        for (var pass = 0; pass <= offsets.Length; pass++)
        {
            var effect = pass < offsets.Length;
            var shifts = Shifts(effect ? offsets[pass] : Vector2.Zero);
            var colours = effect ? effectColours : glyphColours;
            var y = firstY;
            start = 0;
            for (var lineNo = 0; lineNo < lines; lineNo++)
            {
                var end = lines == 1 ? -1 : chars[start..].IndexOf('\n');
                var line = end < 0 ? chars[start..] : chars.Slice(start, end);
                var pen = left + ((Width - widths[lineNo]) * pivot.X);
                foreach (var c in line)
                {
                    if (c < ' ' || (c < 256 ? first : table[c >> 8]) is not { } glyphs)
                        continue;
                    ref readonly var g = ref glyphs[c & 0xFF];
                    if (g.Kind == 0)
                        continue;
                    if (g.Kind == 2)
                        WriteGlyph(vs, us, cs, q++, g, pen, y, shifts, colours);
                    pen += g.Advance;
                }
                start += end + 1;
                y -= size;
            }
        }
        return q;
    }

    // Room for a quad a character and pass was made by the caller; the quads are written past the spans' checks.
    private static void Room(int characters, int effects, Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, out Span<float> vs, out Span<Vector256<float>> us, out Span<Vector128<uint>> cs)
    {
        if (vertices.Length < characters * (effects + 1) * 4 || uvs.Length < vertices.Length || colors.Length < vertices.Length)
            throw new ArgumentException("No room for the label's quads.");
        vs = MemoryMarshal.Cast<Vector3, float>(vertices);
        us = MemoryMarshal.Cast<Vector2, Vector256<float>>(uvs);
        cs = MemoryMarshal.Cast<Color32, Vector128<uint>>(colors);
    }

    private static Vector128<float> Shifts(Vector2 shift) => Vector128.Create(shift.X, shift.X, shift.Y, shift.Y);

    // Bottom, top, top, bottom, as a quad's corners take them.
    private Vector128<uint> GlyphColours(Color tint, float alpha)
    {
        var gradient = ApplyGradient;
        var upper = Packed(gradient ? tint * GradientTop : tint, alpha);
        var lower = gradient ? Packed(tint * GradientBottom, alpha) : upper;
        return Vector128.Create(lower, upper, upper, lower);
    }

    // Quad q of a glyph on the pen: its corners (left, right, bottom, top: pen plus the box plus the shift, as the
    // corners' sums go), its texels and its four colours, each in a block.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteGlyph(Span<float> vs, Span<Vector256<float>> us, Span<Vector128<uint>> cs, int q, in Font.GlyphPlace g, float pen, float y, Vector128<float> shifts, Vector128<uint> colours)
    {
        var box = Vector128.Create(pen, pen, y, y) + g.Box + shifts;
        ref var at = ref Unsafe.Add(ref MemoryMarshal.GetReference(vs), q * 12);
        // (x0, y0, 0) (x0, y1, 0) (x1, y1, 0) (x1, y0, 0)
        (Vector128.Shuffle(box, Vector128.Create(0, 2, 0, 0)) & Vector128.Create(-1, -1, 0, -1).AsSingle()).StoreUnsafe(ref at);
        (Vector128.Shuffle(box, Vector128.Create(3, 0, 1, 3)) & Vector128.Create(-1, 0, -1, -1).AsSingle()).StoreUnsafe(ref at, 4);
        (Vector128.Shuffle(box, Vector128.Create(0, 1, 2, 0)) & Vector128.Create(0, -1, -1, 0).AsSingle()).StoreUnsafe(ref at, 8);
        Unsafe.Add(ref MemoryMarshal.GetReference(us), q) = g.Uvs;
        Unsafe.Add(ref MemoryMarshal.GetReference(cs), q) = colours;
    }

    /// <summary>Where the next character would go: the end of the last line, at the middle of its height, in the object's space.</summary>
    internal Vector2 PrintedEnd()
    {
        var chars = Chars;
        var size = FontSize;
        var lines = 1;
        foreach (var c in chars)
        {
            if (c == '\n')
                lines++;
        }
        var pivot = PivotOffset;
        var left = -pivot.X * Width;
        var top = (-pivot.Y * Height) + Height - ((Height - (lines * size)) * (1f - pivot.Y));
        var last = chars.LastIndexOf('\n');
        var line = last < 0 ? chars : chars[(last + 1)..];
        var final = FinalFont;
        if (final is { IsBitmap: false })
            final.DynamicFont?.RequestCharactersInTexture(line, size);
        var w = LineWidth(final, line, size);
        return new Vector2(left + ((Width - w) * pivot.X) + w, top - ((lines - 0.5f) * size));
    }

    // The width of a line's glyphs, each glyph kept as it was found for the passes that place them.
    private float LookUpLine(WidgetFont? final, ReadOnlySpan<char> line, int size, Span<Font.GlyphPlace> found)
    {
        var w = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            var skip = MarkupLength(line, i);
            if (skip > 0)
            {
                i += skip - 1;
                continue;
            }
            if (line[i] >= ' ' && Glyph(final, line[i], size, out var info))
            {
                found[i] = new Font.GlyphPlace(info);
                w += info.width;
            }
            else
            {
                found[i] = default;
            }
        }
        return w;
    }

    // The width of a line's glyphs; markup takes no room.
    private float LineWidth(WidgetFont? final, ReadOnlySpan<char> line, int size) => LookUpLine(final, line, size, LookUpRoom(line.Length));

    private static Span<Font.GlyphPlace> LookUpRoom(int characters)
    {
        var found = lookedUp;
        if (found is null || found.Length < characters)
            lookedUp = found = new Font.GlyphPlace[Math.Max(Math.Max(characters, MinRunCharacters), (found?.Length ?? 0) * 2)];
        return found.AsSpan(0, characters);
    }

    // A glyph of the bitmap font, else of the dynamic font.
    private static bool Glyph(WidgetFont? final, char c, int size, out CharacterInfo info)
    {
        if (final != null)
        {
            if (final.IsBitmap)
                return final.GetBitmapCharacter(c, size, out info);
            if (final.DynamicFont is { } font)
                return font.GetCharacterInfo(c, out info, size);
        }
        info = default;
        return false;
    }

    // The colour under the alpha as its cast to Color32 rounds it, as the four bytes of a quad's colour block.
    private static uint Packed(Color c, float alpha) => Unsafe.BitCast<Color32, uint>((Color32)WithAlpha(c, alpha));

    private static Color WithAlpha(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    /// <summary>
    /// Quads laid out in the label's own space, and what they were made from: the text, the count of the look's other
    /// changes, the panel's alpha, the fonts and their glyphs' versions (a repacked texture moves every glyph; a
    /// bitmap font's atlas may change size); with them turned for a placement's turn.
    /// </summary>
    private sealed class Run
    {
        public Vector3[] Vertices = [];
        public Vector2[] Uvs = [];
        public Color32[] Colors = [];
        public int Quads;
        public bool Kept;
        public char[] Text = [];
        public int TextLength;

        // The text, when it was set as a string: the same string again is the same text, known without reading the
        // characters. Text holds the characters only when it was not.
        public string? Source;
        public int Style;
        public float Alpha;
        public WidgetFont? Font;
        public Font? Dynamic;
        public int Glyphs;
        public int Packs;
        public int Sources;
        public bool Bitmap;
        public readonly KeptTurn Turn = new();

        // The label's count of turns when this run was last shown.
        public int Shown;

        // The fonts' count, every font's repacks and the world of the frame (none outside one) as a write last found
        // the run standing.
        public int Fonts = -1;
        public int Repacks;
        public SceneWorld? World;

        // The number of the quads as laid (see Widget.NewLook).
        public long Look;

        public bool Shows(string? text, ReadOnlySpan<char> chars) =>
            Source != null ? ReferenceEquals(text, Source) || chars.SequenceEqual(Source) : chars.SequenceEqual(Text.AsSpan(0, TextLength));

        // Laid in the same style from the same fonts, glyphs and packs, under the same alpha.
        public bool LaidAs(Run r) =>
            Style == r.Style && Alpha.Equals(r.Alpha) && ReferenceEquals(Font, r.Font) && ReferenceEquals(Dynamic, r.Dynamic) && Glyphs == r.Glyphs
            && Packs == r.Packs;

        public bool MadeFrom(WidgetFont final, float alpha)
        {
            if (!Kept || !Alpha.Equals(alpha) || !ReferenceEquals(Font, final) || Glyphs != final.GlyphVersion || Bitmap != final.IsBitmap)
                return false;
            if (Bitmap)
                return Sources == DrawSources.Changes;
            var dynamic = final.DynamicFont;
            return ReferenceEquals(Dynamic, dynamic) && Packs == (dynamic?.PackVersion ?? 0);
        }
    }
}
