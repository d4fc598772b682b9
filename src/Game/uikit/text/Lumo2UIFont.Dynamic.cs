using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// The registry of dynamic fonts that enabled labels use, with the sizes and styles they use them at.
/// While a registered font's texture is still small, each rebuild of it starts a pre-fill that requests
/// Hangul syllables in growing batches, one batch per frame, until the texture changes size; a texture
/// that grows early rebuilds less often later, while play runs.
/// </summary>
public partial class Lumo2UIFont
{
    public const int N_DYNFONT_LIMIT_TEXTURE_SIZE = 1024;
    public const int N_DYNFONT_LIMIT_TEXTURE_SIZE_HALF = 512;

    // One registry per thread: the game has one main thread; worlds run side by side in tests.
    [ThreadStatic]
    private static FastArray<DynamicFontInfo>? fontMap;

    [ThreadStatic]
    private static bool updatePaused;

    public static FastArray<DynamicFontInfo> dynamicFontMap => fontMap ??= new FastArray<DynamicFontInfo>(32);

    /// <summary>Switched off while a song plays.</summary>
    public static bool IsUpdateDynamicFontMap
    {
        get => !updatePaused;
        set => updatePaused = !value;
    }

    public static int FindDynamicFontMap(Font? font)
    {
        for (var i = 0; i < dynamicFontMap.Count; i++)
        {
            if (ReferenceEquals(dynamicFontMap[i].dynFont, font))
                return i;
        }
        return -1;
    }

    public static void RegistDynamicFontMap(Font? font, int size, FontStyle style)
    {
        if (!EngineObject.Exists(font))
            return;
        var idx = FindDynamicFontMap(font);
        if (idx >= 0)
        {
            var entry = dynamicFontMap[idx];
            entry.useCnt++;
            entry.AddStyle(size, style);
            return;
        }
        var info = new DynamicFontInfo(font!);
        info.AddStyle(size, style);
        font!.TextureRebuilt += info.RebuildHandler;
        dynamicFontMap.Add(info);
    }

    public static void UnregistDynamicFontMap(Font? font, int size, FontStyle style)
    {
        if (!EngineObject.Exists(font))
            return;
        var idx = FindDynamicFontMap(font);
        if (idx < 0)
            return;
        var info = dynamicFontMap[idx];
        var before = info.useCnt;
        info.useCnt--;
        if (before >= 2)
        {
            info.SubtractStyle(size, style);
            return;
        }
        font!.TextureRebuilt -= info.RebuildHandler;
        dynamicFontMap.RemoveAt(idx);
    }

    /// <summary>One pre-fill frame of every registered font that is pre-filling.</summary>
    public static void UpdateDynamicFontMap()
    {
        if (!IsUpdateDynamicFontMap)
            return;
        for (var i = dynamicFontMap.Count - 1; i >= 0; i--)
        {
            var info = dynamicFontMap[i];
            if (info.isRebuildStart)
                info.Update_ANDROID_XHDPI_BUGFIX();
        }
    }

    public class DynamicFontStyle
    {
        public int size;
        public FontStyle style;
        public int useCnt = 1;
    }

    public class DynamicFontInfo
    {
        public const int N_UNICODE_BASE_KOREAN = 0xAC00;

        private const int LastHangulSyllable = 0xD7A3;
        private const int DefaultSize = 17;

        public readonly Font dynFont;
        public int useCnt = 1;
        public readonly FastArray<DynamicFontStyle> styles = new(8);
        public DynamicFontStyle? frequentlyStyle;
        public int fontWidth;
        public int fontHeight;
        public int curCharRegistNeedCnt;
        public int addValue = 15;
        public bool isRebuildStart;

        private readonly char[] candidate = new char[1];

        public DynamicFontInfo(Font font)
        {
            dynFont = font;
            RebuildHandler = Rebuild_ANDROID_XHDPI_BUGFIX;
            var tex = font.Material.MainTexture;
            fontWidth = tex?.Width ?? 0;
            fontHeight = tex?.Height ?? 0;
        }

        /// <summary>The one delegate attached to the font's rebuild notification, so it can be detached.</summary>
        public Action RebuildHandler { get; }

        public void AddStyle(int size, FontStyle style)
        {
            for (var i = 0; i < styles.Count; i++)
            {
                var s = styles[i];
                if (s.size == size && s.style == style)
                {
                    s.useCnt++;
                    ResetFrequentlyStyle();
                    return;
                }
            }
            var added = new DynamicFontStyle { size = size, style = style };
            styles.Add(added);
            frequentlyStyle ??= added;
        }

        public void SubtractStyle(int size, FontStyle style)
        {
            for (var i = 0; i < styles.Count; i++)
            {
                var s = styles[i];
                if (s.size != size || s.style != style)
                    continue;
                s.useCnt--;
                if (s.useCnt < 1)
                    styles.RemoveAt(i);
                ResetFrequentlyStyle();
                return;
            }
        }

        public void ResetFrequentlyStyle()
        {
            DynamicFontStyle? best = null;
            for (var i = 0; i < styles.Count; i++)
            {
                var s = styles[i];
                if (s.useCnt > 0 && (best == null || s.useCnt > best.useCnt))
                    best = s;
            }
            frequentlyStyle = best;
        }

        /// <summary>Starts a pre-fill after the font rebuilt its texture, while the texture is small.</summary>
        public void Rebuild_ANDROID_XHDPI_BUGFIX()
        {
            if (isRebuildStart)
                return;
            var tex = dynFont.Material.MainTexture;
            int w = tex?.Width ?? 0, h = tex?.Height ?? 0;
            if ((w >= N_DYNFONT_LIMIT_TEXTURE_SIZE && h >= N_DYNFONT_LIMIT_TEXTURE_SIZE_HALF)
                || (w >= N_DYNFONT_LIMIT_TEXTURE_SIZE_HALF && h >= N_DYNFONT_LIMIT_TEXTURE_SIZE))
                return;
            isRebuildStart = true;
            var size = frequentlyStyle?.size ?? DefaultSize;
            var c = (int)(40f / size * 40f);
            if (c < 1)
                c = 1;
            curCharRegistNeedCnt = c;
            addValue = c;
        }

        /// <summary>One pre-fill frame: requests the next batch of syllables the font does not hold yet.</summary>
        public void Update_ANDROID_XHDPI_BUGFIX()
        {
            var tex = dynFont.Material.MainTexture;
            int w = tex?.Width ?? 0, h = tex?.Height ?? 0;
            if (w != fontWidth || h != fontHeight)
            {
                fontWidth = w;
                fontHeight = h;
                curCharRegistNeedCnt = 0;
                isRebuildStart = false;
                return;
            }
            var size = frequentlyStyle?.size ?? DefaultSize;
            var style = frequentlyStyle?.style ?? FontStyle.Bold;
            var count = 0;
            try
            {
                // Finals change slowest, so the common open syllables come first.
                for (var f = 0; f < 28; f++)
                {
                    for (var m = 0; m < 28; m++)
                    {
                        for (var i = 0; i < 19; i++)
                        {
                            var code = N_UNICODE_BASE_KOREAN + (28 * ((21 * i) + m)) + f;
                            if (code > LastHangulSyllable)
                                continue;
                            if (!Request((char)code, size, style))
                                continue;
                            if (++count >= curCharRegistNeedCnt)
                            {
                                curCharRegistNeedCnt += addValue;
                                return;
                            }
                        }
                    }
                }
            }
            catch (Exception e)
            {
                Debug.LogWarning("Lumo2UIFont pre-fill stopped: " + e);
            }
        }

        // True when the candidate was requested (it was not held yet).
        private bool Request(char c, int size, FontStyle style)
        {
            try
            {
                if (dynFont.GetCharacterInfo(c, out _, size, style))
                    return false;
                candidate[0] = c;
                dynFont.RequestCharactersInTexture(candidate, size, style);
                return true;
            }
            catch (ArgumentException)
            {
                return false;
            }
        }
    }
}
