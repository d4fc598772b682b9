/*
 * Lays out a string again only when something it depends on has changed, then turns the result
 * into quads. Setters store a value and raise hasChanged; the next read of processedText or
 * relativeSize runs ProcessText, which wraps, masks or shortens the text and caches mProcessedText
 * and mSize. OnFill reads both, prints through the font, and lets ApplyShadow multiply the quads
 * for an effect. Widths given to the font are in font-size units, so the line width is divided by
 * the local scale first. The label also listens to a dynamic font's TextureRebuilt and then marks
 * itself changed.
 */
using System.Numerics;
using System.Text;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The older toolkit's text widget. Keeps the raw text and its layout settings, turns them into the
/// printed text through its font only when something changed, and fills its quads through the font,
/// with shadow or outline copies drawn beneath. Its local scale is normally the font's pixel size, so
/// one unit of its size is one font size in pixels.
/// </summary>
public class Lumo2UILabel : Lumo2UIWidget
{
    public enum Effect
    {
        None = 0,
        Shadow = 1,
        Outline = 2,
    }

    public const string STR_LIMIT_WIDTH_CHAR = "..";

    // The ellipsis scratch buffer, shared by the labels of a thread.
    [ThreadStatic]
    private static StringBuilder? sb;

    /// <summary>
    /// Created on first use in each thread, because an initializer on a thread-static field would
    /// run for one thread only and leave null in the others.
    /// </summary>
    private static StringBuilder SB => sb ??= new StringBuilder(1024);

    protected Lumo2UIFont? mFont;
    protected string mText = string.Empty;
    /// <summary>
    /// Measured in the units of the local scale, not in font sizes; 0 means no width limit.
    /// </summary>
    protected int mMaxLineWidth;
    protected bool mEncoding = true;
    /// <summary>
    /// 0 means any number of lines and 1 means a single line; the property keeps negative values
    /// out.
    /// </summary>
    protected int mMaxLineCount;
    protected bool mPassword;
    protected bool mShowLastChar;
    protected bool mShowLimitWidth;
    protected Effect mEffectStyle = Effect.None;
    protected Color mEffectColor = Color.Black;
    protected Lumo2UIFont.SymbolStyle mSymbols = Lumo2UIFont.SymbolStyle.Uncolored;
    protected Vector2 mEffectDistance = Vector2.One;

    /// <summary>Line width of older saved labels, moved into the line width at start.</summary>
    public float mLineWidth;

    /// <summary>Multi-line flag of older saved labels, moved into the line count at start.</summary>
    public bool mMultiline = true;

    protected bool mShouldBeProcessed = true;
    protected string? mProcessedText;
    /// <summary>
    /// The local scale at the last read of processedText. Wrapping divides by the scale, so a new
    /// scale can break the lines elsewhere.
    /// </summary>
    protected Vector3 mLastScale = Vector3.One;
    protected string mLastText = string.Empty;
    protected int mLastWidth;
    protected bool mLastEncoding = true;
    protected int mLastCount;
    protected bool mLastPass;
    protected bool mLastShow;
    protected Effect mLastEffect = Effect.None;
    /// <summary>
    /// Printed size in font-size units. It must be multiplied by the local scale to get the size in
    /// the parent's space.
    /// </summary>
    protected Vector3 mSize = Vector3.Zero;

    private Action? markHandler;

    /// <summary>
    /// Keeps one delegate per label, so subscribing and unsubscribing use the same object and
    /// allocate nothing after the first time.
    /// </summary>
    private Action MarkHandler => markHandler ??= MarkAsChanged;

    private bool hasChanged
    {
        // The comparisons catch fields written directly, without their property. Symbol style,
        // width-limit mode and effect distance are not compared, so those rely on their setters
        // raising the flag.
        get => mShouldBeProcessed
            || !string.Equals(mLastText, mText, StringComparison.Ordinal)
            || mLastWidth != mMaxLineWidth
            || mLastEncoding != mEncoding
            || mLastCount != mMaxLineCount
            || mLastPass != mPassword
            || mLastShow != mShowLastChar
            || mLastEffect != mEffectStyle;
        set
        {
            // The two directions are not symmetrical: true only raises flags, while false records
            // the current settings as the ones already laid out.
            if (value)
            {
                mChanged = true;
                mShouldBeProcessed = true;
                return;
            }
            mLastText = mText;
            mLastWidth = mMaxLineWidth;
            mLastEncoding = mEncoding;
            mLastCount = mMaxLineCount;
            mLastPass = mPassword;
            mLastShow = mShowLastChar;
            mLastEffect = mEffectStyle;
            mShouldBeProcessed = false;
        }
    }

    public override Material? material
    {
        get
        {
            // A material set on the base wins. Otherwise the font's material is stored there, so
            // later reads return it directly and a font change must replace it.
            var mat = base.material;
            if (mat != null)
                return mat;
            mat = mFont != null ? mFont.material : null;
            base.material = mat;
            return mat;
        }
    }

    public Lumo2UIFont? font
    {
        get => mFont;
        set
        {
            if (ReferenceEquals(mFont, value))
                return;
            // The handler has to leave the old dynamic font before mFont is overwritten;
            // afterwards that font could no longer be reached and would go on calling this label.
            if (mFont != null && mFont.dynamicFont != null)
                mFont.dynamicFont.TextureRebuilt -= MarkHandler;
            mFont = value;
            base.material = mFont != null ? mFont.material : null;
            mChanged = true;
            hasChanged = true;
            if (mFont != null && mFont.dynamicFont != null)
            {
                mFont.dynamicFont.TextureRebuilt += MarkHandler;
                mFont.Request(mText);
            }
            MarkAsChanged();
        }
    }

    public string text
    {
        get => mText;
        set
        {
            // Null is stored as an empty string, which keeps mText non-null for the length and
            // search calls made on it elsewhere.
            if (string.IsNullOrEmpty(value))
            {
                if (mText.Length != 0)
                    mText = string.Empty;
                hasChanged = true;
                return;
            }
            if (string.Equals(mText, value, StringComparison.Ordinal))
                return;
            mText = value;
            hasChanged = true;
            mFont?.Request(value);
        }
    }

    public bool supportEncoding
    {
        get => mEncoding;
        set
        {
            if (mEncoding == value)
                return;
            mEncoding = value;
            hasChanged = true;
            // Encoding and password mode exclude each other: this turns password off, and the
            // password setter turns encoding off.
            if (value)
                mPassword = false;
        }
    }

    public Lumo2UIFont.SymbolStyle symbolStyle
    {
        get => mSymbols;
        set
        {
            if (mSymbols == value)
                return;
            mSymbols = value;
            hasChanged = true;
        }
    }

    public int lineWidth
    {
        get => mMaxLineWidth;
        set
        {
            if (mMaxLineWidth == value)
                return;
            mMaxLineWidth = value;
            hasChanged = true;
        }
    }

    public bool multiLine
    {
        get => mMaxLineCount != 1;
        set
        {
            // Any limit other than 1 already counts as multi-line, so setting true on a label
            // limited to 3 lines keeps the 3 instead of resetting it to 0.
            if ((mMaxLineCount != 1) == value)
                return;
            mMaxLineCount = value ? 0 : 1;
            hasChanged = true;
            if (value)
                mPassword = false;
        }
    }

    public int maxLineCount
    {
        get => mMaxLineCount;
        set
        {
            if (mMaxLineCount == value)
                return;
            mMaxLineCount = Math.Max(value, 0);
            hasChanged = true;
            // Password and the shortened line are both single-line modes, so any other limit
            // switches them off.
            if (value != 1)
            {
                mPassword = false;
                mShowLimitWidth = false;
            }
        }
    }

    public bool showLimitWidth
    {
        get => mShowLimitWidth;
        set
        {
            if (mShowLimitWidth == value)
                return;
            mShowLimitWidth = value;
            hasChanged = true;
        }
    }

    public bool password
    {
        get => mPassword;
        set
        {
            if (mPassword == value)
                return;
            mPassword = value;
            // Applied whichever way the flag changes: after password is switched off the label is
            // still single-line and without encoding until those are set again.
            mMaxLineCount = 1;
            mEncoding = false;
            hasChanged = true;
        }
    }

    public bool showLastPasswordChar
    {
        get => mShowLastChar;
        set
        {
            if (mShowLastChar == value)
                return;
            mShowLastChar = value;
            hasChanged = true;
        }
    }

    public Effect effectStyle
    {
        get => mEffectStyle;
        set
        {
            if (mEffectStyle == value)
                return;
            mEffectStyle = value;
            hasChanged = true;
        }
    }

    public Color effectColor
    {
        get => mEffectColor;
        set
        {
            if (mEffectColor == value)
                return;
            mEffectColor = value;
            // Without an effect the colour is not used in the quads, so a new one needs no
            // rebuild.
            if (mEffectStyle != Effect.None)
                hasChanged = true;
        }
    }

    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set
        {
            if (mEffectDistance == value)
                return;
            mEffectDistance = value;
            hasChanged = true;
        }
    }

    /// <summary>The text as printed; processed again when a setting or the local scale changed.</summary>
    public string? processedText
    {
        get
        {
            var scale = cachedTransform.LocalScale;
            // The scale is checked here because moving or resizing the transform does not go
            // through any setter of this class.
            if (mLastScale != scale)
            {
                mLastScale = scale;
                mShouldBeProcessed = true;
            }
            if (hasChanged)
                ProcessText();
            return mProcessedText;
        }
    }

    public override Vector2 relativeSize
    {
        get
        {
            if (mFont == null)
                return Vector2.One;
            // Reading the size can run the layout, so a caller gets the size of the current text
            // without having to ask for processedText first.
            if (hasChanged)
                ProcessText();
            return new Vector2(mSize.X, mSize.Y);
        }
    }

    /// <summary>
    /// Serves direct calls as well as TextureRebuilt. The text is requested from the font again
    /// before the label is flagged for a new layout.
    /// </summary>
    public override void MarkAsChanged()
    {
        mFont?.Request(mText);
        hasChanged = true;
        base.MarkAsChanged();
    }

    protected override void OnStart()
    {
        // Clearing the old fields after the move makes it happen once, so a later lineWidth or
        // maxLineCount is not overwritten by the saved value.
        if (mLineWidth > 0f)
        {
            mMaxLineWidth = Lumo2Math.RoundToInt(mLineWidth);
            mLineWidth = 0f;
        }
        if (!mMultiline)
        {
            mMaxLineCount = 1;
            mMultiline = true;
        }
        mFont?.Request(mText);
    }

    protected override void OnEnabled()
    {
        var dyn = mFont?.dynamicFont;
        if (dyn != null)
        {
            // Registration uses the font, size and style together, and OnDisabled passes the same
            // three to undo it.
            Lumo2UIFont.RegistDynamicFontMap(dyn, mFont!.dynamicFontSize, mFont.dynamicFontStyle);
            dyn.TextureRebuilt += MarkHandler;
            mFont.Request(mText);
        }
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        var dyn = mFont?.dynamicFont;
        if (dyn != null)
        {
            Lumo2UIFont.UnregistDynamicFontMap(dyn, mFont!.dynamicFontSize, mFont.dynamicFontStyle);
            dyn.TextureRebuilt -= MarkHandler;
        }
        base.OnDisabled();
    }

    private void ProcessText()
    {
        mChanged = true;
        // The flag is cleared before the work, so the early return for a missing font also leaves
        // the label marked as processed.
        hasChanged = false;
        var scale = cachedTransform.LocalScale;
        // A typed backslash followed by n, two characters, becomes a real line break. mText keeps
        // what was typed.
        var processed = mText.Contains("\\n", StringComparison.Ordinal) ? mText.Replace("\\n", "\n", StringComparison.Ordinal) : mText;
        if (mFont == null)
        {
            mProcessedText = processed;
            mSize = new Vector3(1f, 1f, 0f);
            return;
        }
        if (mPassword)
        {
            // The width of 100000 is in practice no limit; the call is there to cut the text to
            // its first line. Encoding is off, so markup characters are masked like others.
            var line = mFont.WrapText(processed, 100000f, 1, false, Lumo2UIFont.SymbolStyle.None);
            var n = line.Length;
            // Only the last character stays readable: "abcd" becomes "***d". The empty case is
            // split off because line[n - 1] would be out of range.
            if (mShowLastChar)
                processed = n == 0 ? string.Empty : new string('*', Math.Max(n - 1, 0)) + line[n - 1];
            else
                processed = new string('*', n);
        }
        else if (mShowLimitWidth)
        {
            // Converts the width to font-size units: a line width of 200 at scale 20 leaves room
            // for 10.
            var limit = mMaxLineWidth / scale.X;
            var line = mFont.WrapText(processed, limit, 1, mEncoding, mSymbols);
            // A wrapped line equal to the whole text means nothing was cut, so the dots are added
            // only when it differs.
            if (processed.Length != 0 && !string.Equals(line, processed, StringComparison.Ordinal))
                processed = Ellipsize(line, limit);
        }
        else if (mMaxLineWidth > 0)
        {
            processed = mFont.WrapText(processed, mMaxLineWidth / scale.X, mMaxLineCount, mEncoding, mSymbols);
        }
        else if (mMaxLineCount > 0)
        {
            processed = mFont.WrapText(processed, 100000f, mMaxLineCount, mEncoding, mSymbols);
        }
        mProcessedText = processed;
        // Empty text is given a size of one by one without asking the font, so the label never
        // reports a zero size.
        Vector2 size = processed.Length == 0 ? Vector2.One : mFont.CalculatePrintedSize(processed, mEncoding, mSymbols);
        // The width does not drop below the line width: 200 at scale 20 gives at least 10, even
        // for a short word. At a scale of 1 or less the minimum is simply 1.
        var m = scale.X > 1f ? mMaxLineWidth / scale.X : 1f;
        mSize = new Vector3(Math.Max(size.X, m), Math.Max(size.Y, 1f), 0f);
    }

    // Drops characters from the end of a line until it fits with the dots after it.
    private string Ellipsize(string line, float limit)
    {
        var dots = mFont!.CalculatePrintedSize(STR_LIMIT_WIDTH_CHAR, mEncoding, mSymbols).X;
        SB.Clear();
        SB.Append(line);
        // At least one character is dropped before the first check. "abcd" tries "abc..", then
        // "ab..", then "a..", and if none fits, or the line has fewer than two characters, the
        // dots stand alone.
        for (var i = SB.Length - 1; i >= 1;)
        {
            SB.Remove(i, 1);
            i--;
            var head = SB.ToString();
            if (dots + mFont.CalculatePrintedSize(head, mEncoding, mSymbols).X <= limit)
                return head + STR_LIMIT_WIDTH_CHAR;
        }
        return STR_LIMIT_WIDTH_CHAR;
    }

    /// <summary>Snaps the position to whole pixels while the label shows glyphs at their pixel size.</summary>
    public void MakePositionPerfect()
    {
        var a = mFont?.atlas != null ? mFont.atlas.pixelSize : 1f;
        var t = cachedTransform;
        var scale = t.LocalScale;
        var fontSize = mFont != null ? mFont.size : 0;
        // Snapping makes sense only when one font pixel covers one atlas pixel and the label is
        // not rotated. With font size 20 and pixel size 0.5, the scale has to round to 20 after
        // the division, so it must be about 10.
        if (fontSize != Lumo2Math.RoundToInt(scale.X / a) || fontSize != Lumo2Math.RoundToInt(scale.Y / a) || t.LocalRotation != Quaternion.Identity)
            return;
        var size = relativeSize;
        var w = Lumo2Math.RoundToInt(size.X * scale.X / a);
        var h = Lumo2Math.RoundToInt(size.Y * scale.X / a);
        var pos = t.LocalPosition;
        var snapped = Snap(pos, a, w, h, true);
        if (snapped != pos)
            t.LocalPosition = snapped;
    }

    public override void MakePixelPerfect()
    {
        if (mFont == null)
        {
            base.MakePixelPerfect();
            return;
        }
        var a = mFont.atlas != null ? mFont.atlas.pixelSize : 1f;
        // The scale that shows glyphs at their own size, for example 0.5 times 20 gives 10. It is
        // used for both axes, which removes any stretching.
        var d = a * mFont.size;
        var t = cachedTransform;
        var size = relativeSize;
        var w = Lumo2Math.RoundToInt(size.X * d / a);
        var h = Lumo2Math.RoundToInt(size.Y * d / a);
        t.LocalPosition = Snap(t.LocalPosition, a, w, h, t.LocalRotation == Quaternion.Identity);
        t.LocalScale = new Vector3(d, d, 1f);
    }

    // Whole atlas pixels; an odd width or height centred on the pivot sits on a half pixel.
    private Vector3 Snap(Vector3 pos, float a, int w, int h, bool halfSteps)
    {
        // X rounds down and Y rounds up. With a = 1, a centred label of 15 by 7 at (10.7, 3.2)
        // goes to 10 + 0.5 and 4 - 0.5, so (10.5, 3.5), and its edges fall on whole pixels.
        var px = MathF.Floor(pos.X / a);
        var py = MathF.Ceiling(pos.Y / a);
        float pz = Lumo2Math.RoundToInt(pos.Z);
        if (halfSteps && (w & 1) == 1 && (mPivot == Pivot.Top || mPivot == Pivot.Center || mPivot == Pivot.Bottom))
            px += 0.5f;
        if (halfSteps && (h & 1) == 1 && (mPivot == Pivot.Left || mPivot == Pivot.Center || mPivot == Pivot.Right))
            py -= 0.5f;
        return new Vector3(a * px, a * py, pz);
    }

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols)
    {
        if (mFont == null)
            return;
        // Done before printing; it moves only the transform, while the vertices stay relative to
        // it.
        MakePositionPerfect();
        // The lists may already hold vertices from before this call, so the effect passes must
        // begin at this index and not at 0.
        var start = verts.size;
        var alignment = Lumo2UIFont.Alignment.Left;
        var width = 0;
        switch (mPivot)
        {
            case Pivot.TopRight:
            case Pivot.Right:
            case Pivot.BottomRight:
                alignment = Lumo2UIFont.Alignment.Right;
                break;
            case Pivot.Top:
            case Pivot.Center:
            case Pivot.Bottom:
                alignment = Lumo2UIFont.Alignment.Center;
                break;
        }
        // Right and centre alignment need the full width in font pixels: a relative width of 10
        // with font size 20 gives 200. Left alignment keeps 0.
        if (alignment != Lumo2UIFont.Alignment.Left)
            width = Lumo2Math.RoundToInt(relativeSize.X * mFont.size);
        var c = color;
        mFont.Print(processedText, (Color32)c, verts, uvs, cols, mEncoding, mSymbols, alignment, width);

        var scale = cachedTransform.LocalScale;
        if (mEffectStyle == Effect.None || scale.X == 0f || scale.Y == 0f)
            return;
        // The vertices are in font-size units, so a distance of 1 pixel with font size 20 becomes
        // an offset of 0.05.
        var p = 1f / mFont.size;
        var fx = p * mEffectDistance.X;
        var fy = p * mEffectDistance.Y;
        var end = verts.size;
        ApplyShadow(verts, uvs, cols, start, end, fx, -fy);
        if (mEffectStyle != Effect.Outline)
            return;
        // Each pass turns its range into an effect copy and appends the clean text behind it, so
        // the next pass must take the newly added range. Starting with 4 vertices, the outline
        // ends with 20: four coloured groups and the untouched text last.
        start = end;
        end = verts.size;
        ApplyShadow(verts, uvs, cols, start, end, -fx, fy);
        start = end;
        end = verts.size;
        ApplyShadow(verts, uvs, cols, start, end, fx, fy);
        start = end;
        end = verts.size;
        ApplyShadow(verts, uvs, cols, start, end, -fx, -fy);
    }

    // The range moves by the offset in the effect colour; copies appended after it carry the text on top.
    private void ApplyShadow(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols, int start, int end, float x, float y)
    {
        var c = mEffectColor;
        // The label's own alpha fades the effect along with the text: 0.5 for both gives 0.25.
        c.a *= color.a;
        var effect = (Color32)c;
        for (var i = start; i < end; i++)
        {
            // The clean vertex is appended before the one at i is changed. The loop ends at the
            // end index passed in, so the growing list does not extend it.
            verts.Add(verts[i]);
            uvs.Add(uvs[i]);
            cols.Add(cols[i]);
            var v = verts[i];
            v.X += x;
            v.Y += y;
            verts[i] = v;
            cols[i] = effect;
        }
    }
}
