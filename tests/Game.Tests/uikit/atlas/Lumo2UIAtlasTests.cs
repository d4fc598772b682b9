/*
 * Checks Lumo2UIAtlas from the outside: name lookup, filtered name lists, pixel size limits, links
 * to a replacement atlas, and the switch between pixel and texture coordinates. The tests first
 * open a HeadlessHost, then build their atlases with Named, or with TestAtlas.Create where the
 * material needs a texture. A query on an atlas with a replacement is answered by the atlas at the
 * end of the chain, so several tests compare references to see whose sprites came back. Log
 * expectations are counted through a LogCapture opened after the setup, so messages from building
 * the atlases do not count.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.atlas;

public class Lumo2UIAtlasTests
{
    /// <summary>
    /// Sprites are added in argument order, so names[i] ends up at sprites[i]. Names may be empty
    /// or repeated. A sprite gets nothing but its name, and the atlas gets no material here.
    /// </summary>
    private static Lumo2UIAtlas Named(string atlasName, params string[] names)
    {
        var atlas = new SceneObject(atlasName).AddComponent<Lumo2UIAtlas>();
        foreach (var n in names)
            atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = n });
        return atlas;
    }

    private static string[] Items(Lumo2BetterList<string> list)
    {
        // The list's length is size, not the length of its buffer, so exactly size entries are
        // copied. A null buffer is replaced by an empty array, which works for a list of size
        // zero.
        var items = new string[list.size];
        Array.Copy(list.buffer ?? [], items, list.size);
        return items;
    }

    [Fact]
    public void NamesMatchExactlyAndAnEmptyNameWarns()
    {
        using var host = new HeadlessHost();
        // Index 0 has an empty name and indexes 1 and 3 share one, so the results below show that
        // the first of two equal names wins and that case counts.
        var atlas = Named("a", "", "btn_ok", "BTN_OK_ON", "btn_ok");
        using var log = new LogCapture();

        Assert.Same(atlas.sprites[1], atlas.GetSprite("btn_ok"));
        Assert.Null(atlas.GetSprite("Btn_Ok"));
        Assert.Equal(1, atlas.FindSpriteIndex("btn_ok"));
        Assert.Equal(2, atlas.FindSpriteIndex("BTN_OK_ON"));
        Assert.Equal(-1, atlas.FindSpriteIndex("btn_OK"));
        // The empty name is not found although sprites[0] carries it. FindSpriteIndex answers -1
        // for empty and null without a warning, while GetSprite warns each time, which gives the
        // count of two at the end.
        Assert.Equal(-1, atlas.FindSpriteIndex(""));
        Assert.Equal(-1, atlas.FindSpriteIndex(null));
        Assert.Equal(0, Logged.Count(log, LogLevel.Warning, "Expected a valid name"));

        Assert.Null(atlas.GetSprite(""));
        Assert.Null(atlas.GetSprite(null));
        Assert.Equal(2, Logged.Count(log, LogLevel.Warning, "Expected a valid name, found nothing"));
    }

    /// <summary>
    /// A match equal to a whole name, ignoring case, returns that name alone: "Btn_Ok" gives btn_ok
    /// and leaves out BTN_OK_ON, which also contains it. Otherwise the match is split at spaces and
    /// a name must contain every word, in any order and any case: "on ok" drops btn_ok because it
    /// has no "on". Empty and null list all named sprites, and the sprite with an empty name is
    /// left out throughout.
    /// </summary>
    [Theory]
    [InlineData("btn ok", new[] { "btn_ok", "BTN_OK_ON" })]
    [InlineData("Btn_Ok", new[] { "btn_ok" })]
    [InlineData("  OK   btn ", new[] { "btn_ok", "BTN_OK_ON" })]
    [InlineData("cancel", new[] { "btn_cancel" })]
    [InlineData("on ok", new[] { "BTN_OK_ON" })]
    [InlineData("missing", new string[0])]
    [InlineData("", new[] { "btn_ok", "BTN_OK_ON", "btn_cancel" })]
    [InlineData(null, new[] { "btn_ok", "BTN_OK_ON", "btn_cancel" })]
    public void FilteredNameLists(string? match, string[] expected)
    {
        using var host = new HeadlessHost();
        var atlas = Named("a", "btn_ok", "", "BTN_OK_ON", "btn_cancel");
        Assert.Equal(expected, Items(atlas.GetListOfSprites(match)));
    }

    /// <summary>
    /// Written values are clamped to the range 0.25 to 4: 10 becomes 4, 0.1 becomes 0.25, and 2 is
    /// stored as it is.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(2f, 2f)]
    public void PixelSizeIsKeptWithinAQuarterAndFour(float written, float stored)
    {
        using var host = new HeadlessHost();
        var atlas = Named("a");
        atlas.pixelSize = written;
        Assert.Equal(stored, atlas.pixelSize);
    }

    [Fact]
    public void QueriesGoToTheEndOfTheReplacementChain()
    {
        using var host = new HeadlessHost();
        var a = Named("a", "only in a");
        var b = Named("b", "only in b");
        var c = Named("c", "only in c");
        a.replacement = b;
        b.replacement = c;

        // The getter returns the direct link b, while lookups follow the chain on to c.
        Assert.Same(b, a.replacement);
        Assert.Same(c.sprites[0], a.GetSprite("only in c"));
        Assert.Null(a.GetSprite("only in a"));
        // The write passes through a and b and lands in c, so a's own field keeps its 1.
        a.pixelSize = 2f;
        Assert.Equal(2f, c.mPixelSize);
        Assert.Equal(1f, a.mPixelSize);
        // The relation holds in both directions along the chain. An atlas outside it, or null, is
        // unrelated.
        Assert.True(Lumo2UIAtlas.CheckIfRelated(a, c));
        Assert.True(Lumo2UIAtlas.CheckIfRelated(c, a));
        Assert.False(Lumo2UIAtlas.CheckIfRelated(c, Named("d")));
        Assert.False(Lumo2UIAtlas.CheckIfRelated(a, null));

        // Assigning an atlas to itself means having no replacement, so a answers from its own
        // sprites again.
        a.replacement = a;
        Assert.Null(a.replacement);
        Assert.Same(a.sprites[0], a.GetSprite("only in a"));
    }

    [Fact]
    public void PointingBackAtYourReplacementClearsItsLinkFirst()
    {
        using var host = new HeadlessHost();
        var a = Named("a", "a sprite");
        var b = Named("b", "b sprite");
        a.replacement = b;
        // At this point a already points at b. Keeping both links would make a loop of two, so the
        // setter drops a's link and keeps the new one, and both atlases then read a's sprites.
        b.replacement = a;

        Assert.Null(a.replacement);
        Assert.Same(a, b.replacement);
        Assert.Same(a.sprites, a.spriteList);
        Assert.Same(a.sprites, b.spriteList);
    }

    [Fact]
    public void AReplacementLoopOfThreeEndsAndIsReportedOnce()
    {
        using var host = new HeadlessHost();
        var a = Named("loop a", "a sprite");
        var b = Named("loop b", "b sprite");
        var c = Named("loop c", "c sprite");
        a.replacement = b;
        b.replacement = c;
        // This closes a loop that the two-atlas rule does not catch, because a points at b and not
        // at c. Queries must therefore stop by themselves: started at a, they come back to a's own
        // sprites.
        c.replacement = a;
        using var log = new LogCapture();

        Assert.Same(a.sprites[0], a.GetSprite("a sprite"));
        Assert.Equal(0, a.FindSpriteIndex("a sprite"));
        Assert.Same(a.sprites, a.spriteList);
        Assert.True(Lumo2UIAtlas.CheckIfRelated(a, c));
        // Four queries walked the loop, yet one error is logged for it.
        Assert.Equal(1, Logged.Count(log, LogLevel.Error, "\"loop a\""));
    }

    [Fact]
    public void SwitchingUnitsNeedsATextureAndConvertsEveryRecord()
    {
        using var host = new HeadlessHost();
        var bare = Named("bare", "x");
        bare.sprites[0].outer = new Rect(0, 0, 64, 32);
        // Without a texture there is no size to divide by, so the setter logs an error and leaves
        // both the unit and the rectangles as they were.
        using (var log = new LogCapture())
        {
            bare.coordinates = Lumo2UIAtlas.Coordinates.TexCoords;
            Assert.True(log.Contains(LogLevel.Error, "Can't switch coordinates until the atlas material has a valid texture"));
        }
        Assert.Equal(Lumo2UIAtlas.Coordinates.Pixels, bare.coordinates);
        Assert.Equal(new Rect(0, 0, 64, 32), bare.sprites[0].outer);

        var atlas = TestAtlas.Create();
        atlas.coordinates = Lumo2UIAtlas.Coordinates.TexCoords;
        // An atlas built in texture coordinates from the start supplies the expected values for
        // the converted one.
        var uv = TestAtlas.Create(Lumo2UIAtlas.Coordinates.TexCoords);
        for (var i = 0; i < atlas.sprites.Count; i++)
        {
            Assert.Equal(uv.sprites[i].outer, atlas.sprites[i].outer);
            Assert.Equal(uv.sprites[i].inner, atlas.sprites[i].inner);
        }

        // Converting back must restore the pixel rectangles exactly, since they are compared
        // without a tolerance.
        atlas.coordinates = Lumo2UIAtlas.Coordinates.Pixels;
        for (var i = 0; i < atlas.sprites.Count; i++)
        {
            Assert.Equal(TestAtlas.PixelRecords[i].Outer, atlas.sprites[i].outer);
            Assert.Equal(TestAtlas.PixelRecords[i].Inner, atlas.sprites[i].inner);
        }
    }
}
