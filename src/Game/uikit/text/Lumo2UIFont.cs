/*
 * Turns strings into sizes, wrapped lines and quads from a dynamic font's glyph metrics.
 * Measuring, wrapping and printing first resolve Final, the end of the mReplacement chain, and use
 * that font's fields, so a master font acts as the font that replaces it. Each then calls Request,
 * which loads the characters and refreshes the baseline value, before it walks the text in whole
 * pixels. Setters that change the result call MarkAsDirty, which drops cached sprites along the
 * chain and makes related labels take their font again.
 */
using System.Numerics;
using System.Text;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// The older toolkit's font: measures, wraps and prints text through the engine's dynamic font, or
/// forwards everything to a replacement font (the language switcher sets those on master fonts). Its
/// bitmap description only decides validity and, through the atlas, the material of a font that has no
/// dynamic font. Measuring and printing share static glyph records: main thread only, never re-entrant.
/// </summary>
public partial class Lumo2UIFont : Component
{
    public enum Alignment
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    public enum SymbolStyle
    {
        None = 0,
        Uncolored = 1,
        Colored = 2,
    }

    /// <summary>A replacement chain longer than this is taken for a loop.</summary>
    public const int MaxReplacementLinks = Lumo2ReplacementChain.MaxLinks;

    // Pixels from the line's top to the baseline, per pixel of font size.
    private const float BaselineFactor = 0.8203215f;

    public Font? dynamicFont;
    public Material? dynamicFontMaterial;
    public int dynamicFontSize = 12;
    public FontStyle dynamicFontStyle;
    /// <summary>
    /// Top edge of the space glyph in pixels, not a width; Request refreshes it and Print derives
    /// the baseline from it.
    /// </summary>
    public float dynamicFontSpaceSize;
    public Material? mMat;
    public Rect mUVRect = new(0f, 0f, 1f, 1f);
    public Lumo2BMFont mFont = new();
    public int mSpacingX;
    public int mSpacingY;
    public Lumo2UIAtlas? mAtlas;
    private Lumo2UIFont? ownReplacement;

    /// <summary>
    /// Whether each world sets its own replacement: a master font shared by every world's templates then prints,
    /// in each world, through the font that world's language switcher chose.
    /// </summary>
    public bool ReplacedPerWorld;

    /// <summary>
    /// The two stores are separate: after ReplacedPerWorld changes, reads no longer see a
    /// replacement set before, so the flag belongs before the first assignment.
    /// </summary>
    public Lumo2UIFont? mReplacement
    {
        get => ReplacedPerWorld ? WorldValues.Get<Lumo2UIFont>(this) : ownReplacement;
        set
        {
            if (ReplacedPerWorld)
                WorldValues.Set(this, value);
            else
                ownReplacement = value;
        }
    }
    public Lumo2UIAtlas.Sprite? mSprite;
    public bool mSpriteSet;
    public readonly Lumo2BetterList<Color> mColors = new();

    // Glyph records the measuring and printing operations fill instead of allocating; one set per
    // thread, so fonts on different threads never overwrite each other's.
    [ThreadStatic]
    protected static CharacterInfo mTemp;

    /// <summary>
    /// Limits the error to one report until replacement is changed, as Final is read on nearly
    /// every operation.
    /// </summary>
    private bool loopReported;

    /// <summary>The end of the replacement chain; a looping chain answers with this font, once reported.</summary>
    private Lumo2UIFont Final
    {
        get
        {
            // Null means that no end was found within the link limit. Answering with this font
            // then spares the callers a null test, which they do not make.
            var end = Lumo2ReplacementChain.End(this, static f => f.mReplacement);
            if (end != null)
                return end;
            if (!loopReported)
            {
                loopReported = true;
                Debug.LogError("The replacement chain of the font \"" + Name + "\" is longer than " + MaxReplacementLinks + " links (a loop?); the font answers for itself.", this);
            }
            return this;
        }
    }

    public Lumo2BMFont bmFont => Final.mFont;

    public int texWidth => Final.mFont != null ? Final.mFont.texWidth : 1;

    public int texHeight => Final.mFont != null ? Final.mFont.texHeight : 1;

    public Lumo2UIAtlas? atlas
    {
        get => Final.mAtlas;
        set
        {
            var f = Final;
            if (ReferenceEquals(f.mAtlas, value))
                return;
            if (value == null)
            {
                // Without an atlas the material getter falls back to mMat, so the atlas's material
                // is copied there while mAtlas is still set.
                if (f.mAtlas != null)
                    f.mMat = f.mAtlas.spriteMaterial;
                if (f.sprite != null)
                    f.mUVRect = f.uvRect;
            }
            f.mAtlas = value;
            f.MarkAsDirty();
        }
    }

    public Lumo2UIAtlas.Sprite? sprite
    {
        get
        {
            var f = Final;
            // A false mSpriteSet marks the cached sprite as stale, whatever mSprite holds;
            // MarkAsDirty uses this to force a new search.
            if (!f.mSpriteSet)
                f.mSprite = null;
            else if (f.mSprite != null)
                return f.mSprite;
            if (f.mAtlas == null || string.IsNullOrEmpty(f.mFont.spriteName))
                return f.mSprite;
            f.mSprite = f.mAtlas.GetSprite(f.mFont.spriteName) ?? f.mAtlas.GetSprite(f.Owner.Name);
            f.mSpriteSet = true;
            // Clearing the name stops repeated searches: the next read finds mSprite null and
            // returns at the empty-name test above.
            if (f.mSprite == null)
                f.mFont.spriteName = null;
            return f.mSprite;
        }
    }

    public Rect uvRect
    {
        get
        {
            if (mReplacement != null)
                return Final.uvRect;
            // The order of these tests matters, because reading sprite fills mSprite. The block
            // therefore runs on the read that resolves the sprite, and later reads return the
            // stored mUVRect.
            if (mAtlas != null && mSprite == null && sprite != null && mAtlas.texture != null)
            {
                var tex = mAtlas.texture;
                var r = mSprite!.outer;
                if (mAtlas.coordinates == Lumo2UIAtlas.Coordinates.Pixels)
                    r = Lumo2Math.ConvertToTexCoords(r, tex.Width, tex.Height);
                mUVRect = r;
                if (mSprite.hasPadding)
                {
                    // Paddings are fractions of the packed rectangle's size, and adding them
                    // restores the whole sheet's area: with a width of 0.5, a paddingLeft of 0.1
                    // moves the left edge out by 0.05. Trim then clips the glyphs to the part that
                    // was packed.
                    mUVRect = Rect.MinMax(
                        r.XMin - (mSprite.paddingLeft * r.Width),
                        r.YMin - (mSprite.paddingBottom * r.Height),
                        r.XMax + (mSprite.paddingRight * r.Width),
                        r.YMax + (mSprite.paddingTop * r.Height));
                    Trim();
                }
            }
            return mUVRect;
        }
        set
        {
            // With an atlas sprite the rectangle follows from the sprite, so a written value is
            // ignored.
            if (sprite != null)
                return;
            var f = Final;
            if (f.mUVRect == value)
                return;
            f.mUVRect = value;
            f.MarkAsDirty();
        }
    }

    public string? spriteName
    {
        get => Final.mFont.spriteName;
        set
        {
            var f = Final;
            if (string.Equals(f.mFont.spriteName, value, StringComparison.Ordinal))
                return;
            f.mFont.spriteName = value;
            f.MarkAsDirty();
        }
    }

    public Texture2D? texture => material?.MainTexture as Texture2D;

    public Lumo2UIFont? replacement
    {
        get => mReplacement;
        set
        {
            // A font cannot replace itself; assigning it to itself clears the replacement.
            var rep = ReferenceEquals(value, this) ? null : value;
            if (ReferenceEquals(mReplacement, rep))
                return;
            // Breaks a loop of two: if B already points to A, setting A's replacement to B first
            // clears B's. Longer loops pass here and are caught by the link limit in Final.
            if (rep != null && ReferenceEquals(rep.mReplacement, this))
                rep.replacement = null;
            // MarkAsDirty finds labels by following the chain, so it runs before the change for
            // those related through the old replacement and again afterwards for those related
            // through the new one.
            if (mReplacement != null)
                MarkAsDirty();
            mReplacement = rep;
            loopReported = false;
            MarkAsDirty();
        }
    }

    /// <summary>This font (not its final one) has a dynamic font or a valid bitmap description.</summary>
    public bool isValid => dynamicFont != null || mFont.isValid;

    public int size => Final.dynamicFontSize;

    public int horizontalSpacing
    {
        get => Final.mSpacingX;
        set
        {
            var f = Final;
            if (f.mSpacingX == value)
                return;
            f.mSpacingX = value;
            f.MarkAsDirty();
        }
    }

    public int verticalSpacing
    {
        get => Final.mSpacingY;
        set
        {
            var f = Final;
            if (f.mSpacingY == value)
                return;
            f.mSpacingY = value;
            f.MarkAsDirty();
        }
    }

    public Material? material
    {
        get
        {
            var f = Final;
            if (f.dynamicFont != null)
            {
                var source = f.dynamicFont.Material;
                // The first read adopts the engine font's own material. A separately assigned
                // material is kept, and gets the engine font's current texture whenever the two
                // differ, so it follows a texture that was replaced.
                f.dynamicFontMaterial ??= source;
                if (!ReferenceEquals(f.dynamicFontMaterial.MainTexture, source.MainTexture))
                    f.dynamicFontMaterial.MainTexture = source.MainTexture;
                return f.dynamicFontMaterial;
            }
            return f.mAtlas != null ? f.mAtlas.spriteMaterial : f.mMat;
        }
        set
        {
            var f = Final;
            // Both fields are written here, so the next test finds mMat equal and the labels are
            // not refreshed twice.
            if (f.dynamicFont != null && !ReferenceEquals(f.dynamicFontMaterial, value))
            {
                f.dynamicFontMaterial = value;
                f.mMat = value;
                f.MarkAsDirty();
            }
            if (!ReferenceEquals(f.mMat, value))
            {
                f.mMat = value;
                f.MarkAsDirty();
            }
        }
    }

    public bool References(Lumo2UIFont? font) => Lumo2ReplacementChain.Reaches(this, font, static f => f.mReplacement);

    /// <summary>
    /// Tested in both directions, as a label may hold either the master font or the font that
    /// replaces it.
    /// </summary>
    public static bool CheckIfRelated(Lumo2UIFont? a, Lumo2UIFont? b) =>
        a != null && b != null && (ReferenceEquals(a, b) || a.References(b) || b.References(a));

    /// <summary>Refreshes every enabled label that prints with this font or one related to it.</summary>
    public void MarkAsDirty()
    {
        var rep = mReplacement;
        // The limit ends the walk on a looping chain. Sprites are dropped along the way because
        // the sprite property caches on the final font, not on the one it is read from.
        for (var links = 0; rep != null && links < MaxReplacementLinks; links++)
        {
            rep.mSprite = null;
            rep.mSpriteSet = false;
            rep = rep.mReplacement;
        }
        mSprite = null;
        mSpriteSet = false;
        // Searches all active labels on each call, which is why the setters above return early
        // when the value is unchanged.
        foreach (var label in Lumo2Tools.FindActive<Lumo2UILabel>())
        {
            if (!label.Enabled || !label.Owner.ActiveInHierarchy || !CheckIfRelated(this, label.font))
                continue;
            var font = label.font;
            // Passes through null so that a setter which ignores an equal font still sees a
            // change.
            label.font = null;
            label.font = font;
        }
    }

    /// <summary>Trims the bitmap glyphs to the atlas sprite's rectangle.</summary>
    public void Trim()
    {
        var tex = mAtlas?.texture;
        if (tex == null || mSprite == null)
            return;
        var fontTex = texture;
        // Glyph coordinates count from the sheet's own corner, so both rectangles are brought to
        // pixels and this one's corner is subtracted below. A sheet starting at 100 with a packed
        // part from 104 to 196 gives the limits 4 and 96.
        var f = Lumo2Math.ConvertToPixels(mUVRect, fontTex?.Width ?? tex.Width, fontTex?.Height ?? tex.Height, true);
        var s = mSprite.outer;
        if (mAtlas!.coordinates == Lumo2UIAtlas.Coordinates.TexCoords)
            s = Lumo2Math.ConvertToPixels(s, tex.Width, tex.Height, true);
        mFont.Trim(
            Lumo2Math.RoundToInt(s.XMin - f.XMin),
            Lumo2Math.RoundToInt(s.YMin - f.YMin),
            Lumo2Math.RoundToInt(s.XMax - f.XMin),
            Lumo2Math.RoundToInt(s.YMax - f.YMin));
    }

    /// <summary>Asks the dynamic font for the text's characters (and the space, whose top sets the baseline).</summary>
    public void Request(string? text)
    {
        var f = Final;
        if (string.IsNullOrEmpty(text) || f.dynamicFont == null)
            return;
        var font = f.dynamicFont;
        // The space has to be in the font's texture before its record can be read on the next
        // line.
        font.RequestCharactersInTexture(" ", f.dynamicFontSize, f.dynamicFontStyle);
        font.GetCharacterInfo(' ', out mTemp, f.dynamicFontSize, f.dynamicFontStyle);
        // Stored on the final font, which is also where Print runs and reads it.
        f.dynamicFontSpaceSize = mTemp.vert.YMax;
        font.RequestCharactersInTexture(text, f.dynamicFontSize, f.dynamicFontStyle);
    }

    /// <summary>The printed size of a text in units of the font size.</summary>
    public Vector2 CalculatePrintedSize(string? text, bool encoding, SymbolStyle symbolStyle)
    {
        var f = Final;
        text ??= string.Empty;
        // With a dynamic font, an empty text is still measured and comes out one line high, since
        // lineHeight is added at the end.
        if (f.dynamicFont == null && (!f.mFont.isValid || text.Length == 0))
            return Vector2.Zero;
        // Colour tags print nothing, so they are removed before the widths are added up.
        if (encoding)
            text = Lumo2Tools.StripSymbols(text)!;
        var font = f.dynamicFont;
        var fontSize = f.dynamicFontSize;
        var style = f.dynamicFontStyle;
        if (font != null)
            f.Request(text);
        var lineHeight = fontSize + f.mSpacingY;
        int x = 0, y = 0, widest = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                if (x > widest)
                    widest = x;
                x = 0;
                y += lineHeight;
                continue;
            }
            if (c < ' ')
                continue;
            // The advance is cut to whole pixels: a spacing of 1 and a width of 7.6 add 8, the
            // same step that Print takes.
            if (font != null && font.GetCharacterInfo(c, out var info, fontSize, style))
                x += (int)(f.mSpacingX + info.width);
        }
        // A font size below 1 leaves the values in pixels instead of dividing by zero.
        var s = fontSize < 1 ? 1f : 1f / fontSize;
        // The last line has no line break to enter it in widest, so x is compared here. At font
        // size 20 with no line spacing, two lines with a widest of 50 pixels give 2.5 by 2.
        return new Vector2(Math.Max(widest, x) * s, (y + lineHeight) * s);
    }

    /// <summary>The longest tail of the text that fits the width (in units of the font size).</summary>
    public string GetEndOfLineThatFits(string? text, float maxWidth, bool encoding, SymbolStyle symbolStyle)
    {
        var f = Final;
        text ??= string.Empty;
        // Turns the width into pixels: 5 at font size 20 gives 100. Below one pixel the text is
        // returned whole.
        var budget = Lumo2Math.RoundToInt(f.dynamicFontSize * maxWidth);
        if (budget < 1)
            return text;
        var font = f.dynamicFont;
        if (font != null)
            f.Request(text);
        var index = text.Length;
        while (index > 0 && budget > 0)
        {
            var c = text[--index];
            var w = f.mSpacingX;
            if (font != null && font.GetCharacterInfo(c, out var info, f.dynamicFontSize, f.dynamicFontStyle))
                w += (int)info.width;
            budget -= w;
        }
        // The character that overdrew the budget is already inside the tail and is given back
        // here. With 25 pixels and steps of 10, the third character leaves -5, so two remain; a
        // budget of exactly 0 keeps its last character.
        if (budget < 0)
            index++;
        return index == 0 ? text : text.Substring(index);
    }

    public string WrapText(string? text, float maxWidth, int maxLineCount) => WrapText(text, maxWidth, maxLineCount, false, SymbolStyle.None);

    public string WrapText(string? text, float maxWidth, int maxLineCount, bool encoding) => WrapText(text, maxWidth, maxLineCount, encoding, SymbolStyle.None);

    /// <summary>
    /// Breaks the text into lines that fit the width (in units of the font size), at most
    /// <paramref name="maxLineCount"/> of them (0: no limit); words move whole to the next line unless a
    /// word alone is too wide. Colour tags take no room and stay in the text.
    /// </summary>
    public string WrapText(string? text, float maxWidth, int maxLineCount, bool encoding, SymbolStyle symbolStyle)
    {
        var f = Final;
        text ??= string.Empty;
        var full = Lumo2Math.RoundToInt(f.dynamicFontSize * maxWidth);
        if (full < 1)
            return text;
        var font = f.dynamicFont;
        if (font != null)
            f.Request(text);
        var fontSize = f.dynamicFontSize;
        var style = f.dynamicFontStyle;
        var sb = new StringBuilder(text.Length + 8);
        var textLength = text.Length;
        // Free pixels on the current line. Together with it, start marks the first character not
        // yet copied to sb, lineIsEmpty says that no finished word of this line has been copied,
        // and prev is the last character handled.
        var remaining = full;
        var lineCount = 1;
        var lineIsEmpty = true;
        var prev = '\0';
        var start = 0;
        var singleLine = maxLineCount == 1;
        var offset = 0;
        for (; offset < textLength; offset++)
        {
            var ch = text[offset];
            if (ch == '\n')
            {
                // On the last allowed line a line break ends the text, and what follows it is
                // dropped. A limit of 0 never equals lineCount, which starts at 1.
                if (lineCount == maxLineCount || singleLine)
                    break;
                // The + 1 in the copy takes in the line break itself.
                if (start < offset)
                    sb.Append(text, start, offset - start + 1);
                else
                    sb.Append('\n');
                start = offset + 1;
                lineCount++;
                lineIsEmpty = true;
                prev = '\0';
                remaining = full;
                continue;
            }
            // A space after another character ends a word, which is copied with its space, so a
            // later overflow goes back no further than start. In "ab cd" the space at 2 copies "ab
            // " and moves start to 3. The space itself is still measured below.
            if (start < offset && prev != ' ' && ch == ' ')
            {
                sb.Append(text, start, offset - start + 1);
                lineIsEmpty = false;
                start = offset + 1;
                prev = ch;
            }
            if (encoding && ch == '[' && offset + 2 < textLength)
            {
                // A tag is skipped without charging remaining, and start stays put, so its
                // characters are copied later. The loop's increment adds the last step: 2 + 1 for
                // these three characters, 7 + 1 for a tag of eight.
                if (text[offset + 1] == '-' && text[offset + 2] == ']')
                {
                    offset += 2;
                    continue;
                }
                if (offset + 7 < textLength && text[offset + 7] == ']' && IsColorTag(text, offset + 1))
                {
                    offset += 7;
                    continue;
                }
            }
            var w = f.mSpacingX;
            // Rounded here, where CalculatePrintedSize and Print cut the fraction: 7.6 counts as 8
            // against the line.
            if (font != null && font.GetCharacterInfo(ch, out var info, fontSize, style))
                w += Lumo2Math.RoundToInt(info.width);
            remaining -= w;
            if (remaining >= 0)
            {
                prev = ch;
                continue;
            }
            // The character does not fit, and there is either no finished word to break after or
            // no further line to move to, so the break falls right before this character, even
            // inside a word.
            if (lineIsEmpty || singleLine || lineCount == maxLineCount)
            {
                if (start < offset)
                    sb.Append(text, start, offset - start);
                // On the last line the text is cut here and gets no closing line break.
                if (singleLine || lineCount == maxLineCount)
                    return sb.ToString();
                EndLine(sb);
                lineCount++;
                lineIsEmpty = true;
                prev = '\0';
                // A space that overflows is swallowed by the break. Any other character opens the
                // new line, and its width is charged at once because the scan does not return to
                // it.
                if (ch == ' ')
                {
                    start = offset + 1;
                    remaining = full;
                }
                else
                {
                    start = offset;
                    remaining = full - w;
                }
            }
            else
            {
                // Earlier words are already copied, so only the unfinished one moves. With steps
                // of 10 and a width of 60, "aaa bbbb" overflows at the third b; start is 4, and
                // the result is "aaa", a line break, "bbbb".
                while (start < textLength && text[start] == ' ')
                    start++;
                lineCount++;
                EndLine(sb);
                lineIsEmpty = true;
                prev = '\0';
                remaining = full;
                // Goes back to measure the word again, the loop's increment making up for the - 1.
                // As lineIsEmpty is now true, a word too wide for a whole line takes the other
                // branch next time, so the scan cannot repeat forever.
                offset = start - 1;
            }
        }
        // Copies the tail that no space or line break has closed. After a break at the line limit,
        // offset stands on the line break and leaves it out.
        if (start < offset)
            sb.Append(text, start, offset - start);
        return sb.ToString();
    }

    // Six characters that read as three hexadecimal pairs and write back the same (upper-cased).
    private static bool IsColorTag(string text, int offset)
    {
        // The caller has already read the closing bracket after these six characters, so the
        // indexes stay inside the text.
        for (var i = 0; i < 6; i++)
        {
            var c = text[offset + i];
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }

    public static void EndLine(StringBuilder s)
    {
        // A trailing space becomes the line break, so "aaa " does not keep a space at its end;
        // otherwise the break is added. A builder that holds only one space keeps it.
        var i = s.Length - 1;
        if (i > 0 && s[i] == ' ')
            s[i] = '\n';
        else
            s.Append('\n');
    }

    /// <summary>
    /// Appends one quad per printed character (vertices in units of the font size, the first line's top
    /// at y 0, growing down). Colour tags push and pop the colour when <paramref name="encoding"/> is on.
    /// </summary>
    public void Print(string? text, Color32 color, Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols,
        bool encoding, SymbolStyle symbolStyle, Alignment alignment, int lineWidth)
    {
        var f = Final;
        // Hands over the whole call, so that the code below can use its own fields and colour
        // stack directly.
        if (!ReferenceEquals(f, this))
        {
            f.Print(text, color, verts, uvs, cols, encoding, symbolStyle, alignment, lineWidth);
            return;
        }
        if (text == null || mFont == null)
            return;
        var font = dynamicFont;
        if (!mFont.isValid && font == null)
        {
            Debug.LogError("Attempting to print using an invalid font!");
            return;
        }
        // Must precede both the glyph loop, which looks the characters up, and the computation of
        // b, which reads dynamicFontSpaceSize.
        if (font != null)
            Request(text);
        // The list serves as the colour stack: ParseSymbol changes it, and its last entry is the
        // colour in force.
        mColors.Clear();
        mColors.Add(color);
        var current = color;
        var fontSize = dynamicFontSize;
        var style = dynamicFontStyle;
        var s = fontSize < 1 ? 1f : 1f / fontSize;
        var lineHeight = fontSize + mSpacingY;
        int x = 0, y = 0;
        // First vertex of the current line. It starts at the list's size, not at 0, so that Align
        // leaves quads added by earlier calls alone.
        var lineStart = verts.size;
        // Distance that lowers glyph tops so the first line starts near y 0. At font size 20 with
        // a space top of 0 it is about 16.4, so a glyph whose top is 14 lands at (14 - 16.4) / 20,
        // about -0.12.
        var b = dynamicFontSpaceSize + (fontSize * BaselineFactor);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                // A line's width is known only at its end, so its vertices are placed from the
                // left and shifted afterwards.
                if (alignment != Alignment.Left)
                {
                    Align(verts, lineStart, alignment, x, lineWidth);
                    lineStart = verts.size;
                }
                y += lineHeight;
                x = 0;
                continue;
            }
            if (c < ' ')
                continue;
            if (encoding && c == '[')
            {
                var n = Lumo2Tools.ParseSymbol(text, i, mColors);
                if (n > 0)
                {
                    current = (Color32)mColors[mColors.size - 1];
                    // Steps over the tag's n characters, the last one by the loop's increment.
                    // When ParseSymbol returns 0, the bracket is printed as an ordinary character.
                    i += n - 1;
                    continue;
                }
            }
            if (font == null)
                continue;
            if (!font.GetCharacterInfo(c, out var ch, fontSize, style))
            {
                Debug.LogWarning("not found char = " + c + " [" + i + "]");
                continue;
            }
            float uMin = ch.uv.XMin, uMax = ch.uv.XMax, vMin = ch.uv.YMin, vMax = ch.uv.YMax;
            // A flipped glyph lies turned in the texture, so the axes swap: along the quad's top
            // edge v changes and u stays. Both orders match the corners added below: top right,
            // top left, bottom left, bottom right.
            if (ch.flipped)
            {
                uvs.Add(new Vector2(uMin, vMax));
                uvs.Add(new Vector2(uMin, vMin));
                uvs.Add(new Vector2(uMax, vMin));
                uvs.Add(new Vector2(uMax, vMax));
            }
            else
            {
                uvs.Add(new Vector2(uMax, vMin));
                uvs.Add(new Vector2(uMin, vMin));
                uvs.Add(new Vector2(uMin, vMax));
                uvs.Add(new Vector2(uMax, vMax));
            }
            var left = (x + ch.vert.XMin) * s;
            var right = (x + ch.vert.XMax) * s;
            var top = (ch.vert.YMax - y - b) * s;
            var bottom = (ch.vert.YMin - y - b) * s;
            verts.Add(new Vector3(right, top, 0f));
            verts.Add(new Vector3(left, top, 0f));
            verts.Add(new Vector3(left, bottom, 0f));
            verts.Add(new Vector3(right, bottom, 0f));
            cols.Add(current);
            cols.Add(current);
            cols.Add(current);
            cols.Add(current);
            x += mSpacingX + (int)ch.width;
        }
        // The last line has no line break to trigger its alignment.
        if (alignment != Alignment.Left && lineStart < verts.size)
            Align(verts, lineStart, alignment, x, lineWidth);
    }

    /// <summary>Shifts one printed line right by the free room of the line (half of it for centring), never left.</summary>
    public void Align(Lumo2BetterList<Vector3> verts, int indexOffset, Alignment alignment, int x, int lineWidth)
    {
        if (alignment == Alignment.Left)
            return;
        var fontSize = size;
        if (fontSize < 1)
            return;
        // A lineWidth of 100 and a line of 60 leave 40 pixels; centring shifts by 20, which at
        // font size 20 is 1 in vertex units.
        var free = (float)(lineWidth - x);
        var shift = Lumo2Math.RoundToInt(alignment == Alignment.Right ? free : free * 0.5f);
        if (shift < 0)
            shift = 0;
        var dx = shift / (float)fontSize;
        // Changes the vertices in place in the backing array, bounded by verts.size because the
        // array may be longer than the list.
        var buffer = verts.buffer;
        for (var i = indexOffset; i < verts.size; i++)
            buffer![i].X += dx;
    }
}
