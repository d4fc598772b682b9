/*
 * Holds named sprite rects over one material and answers queries about them. Most properties and
 * lookups first resolve Final, the last atlas of the replacement chain, so reads and writes
 * through a replaced atlas land on the one at the end. Changes that sprites have to notice go
 * through MarkAsDirty, which reassigns the atlas of each related active sprite. The public fields
 * bypass both the chain and that refresh.
 */
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// A texture atlas of the older toolkit: one texture holding many named sprites. Atlases are made in the
/// editor and handed around at run time (the play field's note skin is one). With a replacement set,
/// every query goes to the end of the replacement chain.
/// </summary>
public class Lumo2UIAtlas : Component
{
    /// <summary>Longest replacement chain followed; a longer one is taken for a loop.</summary>
    public const int MaxReplacementLinks = Lumo2ReplacementChain.MaxLinks;

    public enum Coordinates
    {
        Pixels = 0,
        TexCoords = 1,
    }

    /// <summary>One named image of the atlas, in the atlas's coordinate unit.</summary>
    public class Sprite
    {
        public string name = "Marl Bug";
        public Rect outer = new(0f, 0f, 1f, 1f);
        public Rect inner = new(0f, 0f, 1f, 1f);
        public float paddingLeft;
        public float paddingRight;
        public float paddingTop;
        public float paddingBottom;

        public bool hasPadding => paddingLeft != 0f || paddingRight != 0f || paddingTop != 0f || paddingBottom != 0f;
    }

    public Material? material;
    public List<Sprite> sprites = [];
    public Coordinates mCoordinates = Coordinates.Pixels;
    public float mPixelSize = 1f;
    public Lumo2UIAtlas? mReplacement;

    /// <summary>
    /// Limits the loop error to one report until replacement changes; Final is read far too often
    /// to log each time.
    /// </summary>
    private bool loopReported;

    public Material? spriteMaterial
    {
        get => Final.material;
        set
        {
            var a = Final;
            // With no material before, it is stored without a refresh.
            if (a.material == null)
            {
                a.material = value;
                return;
            }
            a.MarkAsDirty();
            a.material = value;
            a.MarkAsDirty();
        }
    }

    /// <summary>
    /// Hands out the live list, not a copy, so edits to it change the atlas.
    /// </summary>
    public List<Sprite> spriteList
    {
        get => Final.sprites;
        set => Final.sprites = value;
    }

    public Texture? texture
    {
        get
        {
            var m = Final.material;
            return m == null ? null : m.MainTexture;
        }
    }

    public Coordinates coordinates
    {
        get => Final.mCoordinates;
        set
        {
            var a = Final;
            if (a.mCoordinates == value)
                return;
            var tex = a.material == null ? null : a.material.MainTexture;
            // The conversion needs the texture's size, so without a texture the unit and the rects
            // both stay as they are.
            if (tex == null)
            {
                Debug.LogError("Can't switch coordinates until the atlas material has a valid texture");
                return;
            }
            // Unit and rects have to change together, since readers such as
            // Lumo2UISpriteSet.CalcSpriteUV decide by the unit how to read a rect.
            a.mCoordinates = value;
            int w = tex.Width, h = tex.Height;
            foreach (var s in a.sprites)
            {
                if (value == Coordinates.TexCoords)
                {
                    s.outer = Lumo2Math.ConvertToTexCoords(s.outer, w, h);
                    s.inner = Lumo2Math.ConvertToTexCoords(s.inner, w, h);
                }
                else
                {
                    s.outer = Lumo2Math.ConvertToPixels(s.outer, w, h, true);
                    s.inner = Lumo2Math.ConvertToPixels(s.inner, w, h, true);
                }
            }
        }
    }

    public float pixelSize
    {
        get => Final.mPixelSize;
        set
        {
            var a = Final;
            // Clamped before the comparison, so setting 10 twice stores 4 and refreshes the
            // sprites only the first time.
            var v = Math.Clamp(value, 0.25f, 4f);
            if (a.mPixelSize == v)
                return;
            a.mPixelSize = v;
            a.MarkAsDirty();
        }
    }

    public Lumo2UIAtlas? replacement
    {
        get => mReplacement;
        set
        {
            var rep = value;
            // An atlas set to replace itself counts as having no replacement.
            if (ReferenceEquals(rep, this))
                rep = null;
            if (ReferenceEquals(mReplacement, rep))
                return;
            // If B already points to A, setting A's replacement to B first clears B's link, which
            // would otherwise close a loop of two.
            if (rep != null && ReferenceEquals(rep.replacement, this))
                rep.replacement = null;
            // Runs while the old link still stands, so sprites related only through it are found;
            // the call below reaches those related through the new link.
            if (mReplacement != null)
                MarkAsDirty();
            mReplacement = rep;
            // The chain is a different one now, so a loop in it may be reported again.
            loopReported = false;
            MarkAsDirty();
        }
    }

    /// <summary>
    /// The end of the replacement chain. A chain that loops (through three or more atlases; the setter
    /// breaks a loop of two) would never end, so after the longest chain this atlas answers for itself.
    /// </summary>
    private Lumo2UIAtlas Final
    {
        get
        {
            // End gives null when the chain is too long to follow.
            var end = Lumo2ReplacementChain.End(this, static a => a.mReplacement);
            if (end != null)
                return end;
            if (!loopReported)
            {
                loopReported = true;
                Debug.LogError("The replacement chain of the atlas \"" + Name + "\" is longer than " + MaxReplacementLinks + " links (a loop?); the atlas answers for itself.", this);
            }
            return this;
        }
    }

    /// <summary>
    /// Names are compared exactly, case included, and the first match wins. An unmatched name gives
    /// null without a message, while an empty one also logs a warning.
    /// </summary>
    public Sprite? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogWarning("Expected a valid name, found nothing");
            return null;
        }
        var list = Final.sprites;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var s = list[i];
            if (!string.IsNullOrEmpty(s.name) && string.Equals(name, s.name, StringComparison.Ordinal))
                return s;
        }
        return null;
    }

    /// <summary>
    /// The index counts within spriteList, so it holds only until that list or the replacement
    /// changes. Unlike GetSprite, it takes an empty name without a warning.
    /// </summary>
    public int FindSpriteIndex(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        var list = Final.sprites;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var s = list[i];
            if (!string.IsNullOrEmpty(s.name) && string.Equals(name, s.name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public Lumo2BetterList<string> GetListOfSprites()
    {
        var list = new Lumo2BetterList<string>();
        foreach (var s in Final.sprites)
        {
            if (!string.IsNullOrEmpty(s.name))
                list.Add(s.name);
        }
        return list;
    }

    /// <summary>
    /// Searches in two passes. A name equal to the text, ignoring case, is returned alone;
    /// otherwise each name containing every word, in any order, is listed. "note red" finds
    /// "Red_Note_01" but not "note_blue".
    /// </summary>
    public Lumo2BetterList<string> GetListOfSprites(string? match)
    {
        if (string.IsNullOrEmpty(match))
            return GetListOfSprites();
        var sprites = Final.sprites;
        var list = new Lumo2BetterList<string>();
        foreach (var s in sprites)
        {
            if (!string.IsNullOrEmpty(s.name) && string.Equals(match, s.name, StringComparison.OrdinalIgnoreCase))
            {
                list.Add(s.name);
                return list;
            }
        }
        // Text made only of spaces leaves no words, so each named sprite passes the test below.
        var words = match.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < words.Length; i++)
            words[i] = words[i].ToLowerInvariant();
        foreach (var s in sprites)
        {
            if (string.IsNullOrEmpty(s.name))
                continue;
            var lower = s.name.ToLowerInvariant();
            var all = true;
            foreach (var w in words)
            {
                if (!lower.Contains(w, StringComparison.Ordinal))
                {
                    all = false;
                    break;
                }
            }
            if (all)
                list.Add(s.name);
        }
        return list;
    }

    /// <summary>Makes everything that draws from this atlas read it again; meant for rare changes, never per frame.</summary>
    public void MarkAsDirty()
    {
        foreach (var sp in Lumo2Tools.FindActive<Lumo2UISprite>())
        {
            if (!CheckIfRelated(this, sp.atlas))
                continue;
            var atl = sp.atlas;
            // Set to null and back so that the sprite's setter sees a change; assigning the same
            // atlas again could pass unnoticed.
            sp.atlas = null;
            sp.atlas = atl;
        }
    }

    /// <summary>
    /// Related means the same atlas, or one reachable from the other along replacements in either
    /// direction. Two atlases that merely share a replacement are not related: with A and B both
    /// pointing to C, A matches C but not B.
    /// </summary>
    public static bool CheckIfRelated(Lumo2UIAtlas? a, Lumo2UIAtlas? b)
    {
        if (a == null || b == null)
            return false;
        return ReferenceEquals(a, b) || a.References(b) || b.References(a);
    }

    private bool References(Lumo2UIAtlas? atlas) => Lumo2ReplacementChain.Reaches(this, atlas, static a => a.mReplacement);

    /// <summary>For sorting names.</summary>
    public static int CompareString(string a, string b) => string.Compare(a, b);
}
