/*
 * Covers the pre-fill that loads Hangul syllables into a dynamic font's texture in growing
 * batches. The tests look at the size of the first batch, the growth and end of a running fill,
 * and the texture sizes that start none. The growth test works through Lumo2UIFont's static font
 * map and update flag, which outlive the test, so it puts both back in a finally block.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

public class DynamicFontMapTests
{
    /// <summary>
    /// Counts the syllables the texture holds at this size and style. The range covers the 11,172
    /// precomposed Hangul syllables, and the lookup adds none itself, as the count of 0 before the
    /// first update shows.
    /// </summary>
    private static int HeldSyllables(Font font, int size, FontStyle style)
    {
        var n = 0;
        for (var c = 0xAC00; c <= 0xD7A3; c++)
        {
            if (font.GetCharacterInfo((char)c, out _, size, style))
                n++;
        }
        return n;
    }

    [Theory]
    [InlineData(17, 94)]
    [InlineData(20, 80)]
    [InlineData(2000, 1)]
    public void The_first_batch_follows_the_most_used_size(int size, int batch)
    {
        using var host = new HeadlessHost();
        var info = new Lumo2UIFont.DynamicFontInfo(TextFonts.Load(TextFonts.HangulPath));
        // Size 12 is registered once and the tested size twice, so the latter becomes the most
        // used style. The batch shrinks as the size grows, yet size 2000 still gets a batch of 1.
        info.AddStyle(12, FontStyle.Normal);
        info.AddStyle(size, FontStyle.Normal);
        info.AddStyle(size, FontStyle.Normal);
        Assert.Equal(size, info.frequentlyStyle!.size);
        info.Rebuild_ANDROID_XHDPI_BUGFIX();
        Assert.True(info.isRebuildStart);
        Assert.Equal((batch, batch), (info.curCharRegistNeedCnt, info.addValue));
    }

    [Fact]
    public void A_pre_fill_grows_by_its_first_batch_each_frame_and_ends_when_the_texture_resizes()
    {
        using var host = new HeadlessHost();
        var font = TextFonts.Load(TextFonts.HangulPath);
        Lumo2UIFont.RegistDynamicFontMap(font, 17, FontStyle.Bold);
        var info = Lumo2UIFont.dynamicFontMap[Lumo2UIFont.FindDynamicFontMap(font)];
        try
        {
            // Requesting a character is what starts the pre-fill for the registered font; the test
            // doesn't call the rebuild itself.
            font.RequestCharactersInTexture("a", 17, FontStyle.Bold);
            Assert.True(info.isRebuildStart);

            // With the flag off, an update must load nothing even though a fill is pending.
            Lumo2UIFont.IsUpdateDynamicFontMap = false;
            Lumo2UIFont.UpdateDynamicFontMap();
            Assert.Equal(0, HeldSyllables(font, 17, FontStyle.Bold));
            Lumo2UIFont.IsUpdateDynamicFontMap = true;

            Lumo2UIFont.UpdateDynamicFontMap();
            Assert.Equal(94, HeldSyllables(font, 17, FontStyle.Bold));
            Assert.True(font.GetCharacterInfo('가', out _, 17, FontStyle.Bold));
            // The need count rises by the first batch after each step: 94, then 94 + 94 = 188. The
            // next update therefore adds 188 more, which gives 282 held syllables.
            Assert.Equal(188, info.curCharRegistNeedCnt);
            Lumo2UIFont.UpdateDynamicFontMap();
            Assert.Equal(94 + 188, HeldSyllables(font, 17, FontStyle.Bold));
            // The trailing 0 is the need count expected once the fill has ended, so the same tuple
            // serves for the comparison below.
            var grown = (font.Texture.Width, font.Texture.Height, 0);
            Assert.NotEqual((256, 256, 0), grown);

            // This update meets a texture of another size than the recorded one: it stops, stores
            // the new size and clears the count.
            Lumo2UIFont.UpdateDynamicFontMap();
            Assert.False(info.isRebuildStart);
            Assert.Equal(grown, (info.fontWidth, info.fontHeight, info.curCharRegistNeedCnt));
        }
        finally
        {
            Lumo2UIFont.IsUpdateDynamicFontMap = true;
            Lumo2UIFont.UnregistDynamicFontMap(font, 17, FontStyle.Bold);
        }
    }

    [Theory]
    [InlineData(1024, 512)]
    [InlineData(512, 1024)]
    public void Large_textures_start_no_pre_fill(int width, int height)
    {
        using var host = new HeadlessHost();
        var font = TextFonts.Load(TextFonts.SansPath);
        // The texture is enlarged before the info is built. Both orientations are tried, so
        // neither side alone decides.
        font.Texture.Reinitialize(width, height, TextureFormat.Alpha8);
        var info = new Lumo2UIFont.DynamicFontInfo(font);
        info.Rebuild_ANDROID_XHDPI_BUGFIX();
        Assert.False(info.isRebuildStart);
    }
}
