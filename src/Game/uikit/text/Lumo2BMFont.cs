/*
 * Keeps glyphs in the list mSaved and mirrors them in mDict for lookup by character code. While
 * mSaved is empty, isValid and GetGlyph move the legacy array into both collections. New glyphs
 * have to enter both as well, since GetGlyph refills mDict only when it is empty. Symbols sit in a
 * separate list that is searched from the front.
 */
namespace Kvw.Uikit;

/// <summary>
/// A bitmap font's description: the glyph table, symbol sequences, the glyph sheet's size and the name of
/// the atlas sprite holding the sheet. Older assets keep their glyphs in an array indexed by character
/// code; that array moves into the saved list on first use.
/// </summary>
[Serializable]
public class Lumo2BMFont
{
    public Lumo2BMGlyph?[]? mGlyphs;
    public int mSize;
    public int mBase;
    public int mWidth;
    public int mHeight;
    public string? mSpriteName;
    public List<Lumo2BMGlyph> mSaved = [];
    public List<Lumo2BMSymbol> mSymbols = [];
    public Dictionary<int, Lumo2BMGlyph> mDict = [];

    /// <summary>
    /// Reading this can change state: with mSaved empty it runs the migration, while a filled
    /// mSaved short-circuits and leaves the array alone.
    /// </summary>
    public bool isValid => mSaved.Count > 0 || LegacyCheck();

    public int glyphCount => isValid ? mSaved.Count : 0;

    public int charSize { get => mSize; set => mSize = value; }

    public int baseOffset { get => mBase; set => mBase = value; }

    public int texWidth { get => mWidth; set => mWidth = value; }

    public int texHeight { get => mHeight; set => mHeight = value; }

    public string? spriteName { get => mSpriteName; set => mSpriteName = value; }

    public List<Lumo2BMSymbol> symbols => mSymbols;

    public bool LegacyCheck()
    {
        if (mGlyphs == null || mGlyphs.Length == 0)
            return false;
        for (var i = 0; i < mGlyphs.Length; i++)
        {
            var glyph = mGlyphs[i];
            if (glyph == null)
                continue;
            // The slot number is the character code and replaces whatever index the glyph carried,
            // because the list does not keep the slot.
            glyph.index = i;
            mSaved.Add(glyph);
            mDict[i] = glyph;
        }
        // Dropping the array makes the migration run once; a second pass would add the same glyphs
        // to mSaved again.
        mGlyphs = null;
        return true;
    }

    /// <summary>
    /// Picks the first of three lengths that can hold the code: 200 gives 256, 256 gives 65536,
    /// 70000 gives 262144, and codes from 262144 on give 0.
    /// </summary>
    public static int GetArraySize(int index) => index < 256 ? 256 : index < 65536 ? 65536 : index < 262144 ? 262144 : 0;

    public Lumo2BMGlyph? GetGlyph(int index, bool createIfMissing)
    {
        if (mDict.Count == 0)
        {
            if (mSaved.Count == 0)
            {
                LegacyCheck();
            }
            else
            {
                // Rebuilds the lookup from the list; of two glyphs with one index, the later wins.
                foreach (var g in mSaved)
                    mDict[g.index] = g;
            }
        }
        if (mDict.TryGetValue(index, out var glyph))
            return glyph;
        if (!createIfMissing)
            return null;
        glyph = new Lumo2BMGlyph { index = index };
        mSaved.Add(glyph);
        mDict[index] = glyph;
        return glyph;
    }

    public Lumo2BMGlyph? GetGlyph(int index) => GetGlyph(index, false);

    public Lumo2BMSymbol? GetSymbol(string sequence, bool createIfMissing)
    {
        foreach (var s in mSymbols)
        {
            if (string.Equals(s.sequence, sequence, StringComparison.Ordinal))
                return s;
        }
        if (!createIfMissing)
            return null;
        var symbol = new Lumo2BMSymbol { sequence = sequence };
        mSymbols.Add(symbol);
        return symbol;
    }

    /// <summary>The first symbol, in list order, whose sequence stands in the text at the offset.</summary>
    public Lumo2BMSymbol? MatchSymbol(string text, int offset, int textLength)
    {
        var left = textLength - offset;
        foreach (var s in mSymbols)
        {
            var n = s.length;
            // An empty sequence would match everywhere. With textLength 10 and offset 8, a
            // three-character sequence is passed over, and the last test guards against a
            // textLength beyond the real string.
            if (n == 0 || n > left || offset + n > text.Length)
                continue;
            if (string.CompareOrdinal(text, offset, s.sequence, 0, n) == 0)
                return s;
        }
        return null;
    }

    public void Clear()
    {
        // The legacy array goes too, or the next read of isValid would bring its glyphs back;
        // symbols and sheet data stay.
        mGlyphs = null;
        mDict.Clear();
        mSaved.Clear();
    }

    public void Trim(int xMin, int yMin, int xMax, int yMax)
    {
        // This read also moves legacy glyphs into mSaved, which the loop needs.
        if (!isValid)
            return;
        foreach (var g in mSaved)
            g.Trim(xMin, yMin, xMax, yMax);
    }
}
