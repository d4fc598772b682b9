/*
 * Covers the scene-independent side of Lumo2Tools and the line buffer of Lumo2Debug: colour
 * markup, hierarchy helpers, deferred destruction, cache files and the stored sound volume.
 * ParseSymbol works on a colour stack that the caller owns and returns how many characters a
 * symbol took, with 0 for plain text. Tests that create scene objects start a HeadlessHost first.
 * File tests write to the temporary cache under names with a fresh Guid, so runs don't meet each
 * other's files.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.tools;

// The debug log and the UI volume are process-wide.
[Collection(VirtualScreenCollection.Name)]
public class Lumo2ToolsTests
{
    /// <summary>
    /// A stack holding just the base colour, which a pop must leave in place.
    /// </summary>
    private static Lumo2BetterList<Color> WhiteStack()
    {
        var l = new Lumo2BetterList<Color>();
        l.Add(Color.White);
        return l;
    }

    [Theory]
    [InlineData("[FF8000]abc")]
    [InlineData("[ff8000]abc")]
    public void AColourSequencePushesWithTheTopAlpha(string text)
    {
        var colors = new Lumo2BetterList<Color>();
        colors.Add(new Color(1f, 1f, 1f, 0.5f));
        // The 8 is the length of the symbol, brackets included. The six digits carry no alpha, so
        // the new colour takes 0.5 from the one on top.
        Assert.Equal(8, Lumo2Tools.ParseSymbol(text, 0, colors));
        Assert.Equal(2, colors.size);
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 0.5f), colors[1]);
    }

    /// <summary>
    /// Zero means the text is no symbol and should be shown as it stands. The pop is well formed,
    /// so it returns 3 though there is nothing above the base colour to remove.
    /// </summary>
    [Theory]
    [InlineData("[FF80G0]abc", 0)]
    [InlineData("[-]", 3)]
    [InlineData("[-x", 0)]
    [InlineData("[F]", 0)]
    [InlineData("[FF8000", 0)]
    [InlineData("[", 0)]
    public void MalformedOrPopSequences(string text, int expected)
    {
        var colors = WhiteStack();
        Assert.Equal(expected, Lumo2Tools.ParseSymbol(text, 0, colors));
        Assert.Equal(1, colors.size);
    }

    [Fact]
    public void AnEmptyStackStillTakesAColourOpaque()
    {
        var colors = new Lumo2BetterList<Color>();
        // With no colour to take an alpha from, the new one is fully opaque.
        Assert.Equal(8, Lumo2Tools.ParseSymbol("[00FF00]", 0, colors));
        Assert.Equal(Color.Green, colors[0]);
    }

    [Fact]
    public void PopNeverTakesTheBaseColour()
    {
        var colors = WhiteStack();
        Lumo2Tools.ParseSymbol("[00FF00]", 0, colors);
        // The return value is a length and not an end position: 3, even when the symbol starts at
        // index 1. This pop removes the green; the next one finds just the base and leaves it.
        Assert.Equal(3, Lumo2Tools.ParseSymbol("x[-]", 1, colors));
        Assert.Equal(1, colors.size);
        Assert.Equal(3, Lumo2Tools.ParseSymbol("[-]", 0, colors));
        Assert.Equal(Color.White, colors[0]);
    }

    /// <summary>
    /// Symbols are recognised by the place of their brackets, so [zzzzzz] goes too, although
    /// ParseSymbol rejects a wrong digit. In [[FF0000]] the outer bracket has no partner seven
    /// places on and stays. A backslash followed by n becomes a real line break.
    /// </summary>
    [Theory]
    [InlineData("[FF0000]red[-]", "red")]
    [InlineData("a[zzzzzz]b", "ab")]
    [InlineData("one\\ntwo[-]", "one\ntwo")]
    [InlineData("[[FF0000]]", "[]")]
    public void StripSymbolsRemovesMarkupWithoutCheckingDigits(string text, string expected) =>
        Assert.Equal(expected, Lumo2Tools.StripSymbols(text));

    [Fact]
    public void ColoursEncodeAsSixDigits()
    {
        Assert.Equal("FF8000", Lumo2Tools.EncodeColor(Lumo2Tools.ParseColor("xFF8000", 1)));
        Assert.Null(Lumo2Tools.StripSymbols(null));
    }

    [Fact]
    public void HierarchyChildAndActivation()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A");
        var b = Lumo2Tools.AddChild(a);
        b.Name = "B";
        // Set after B was created. A child copies its parent's layer when it is added, so B and
        // then C keep 0; the later SetLayer call reaches down the whole branch.
        a.Layer = 5;
        var c = Lumo2Tools.AddChild(b);
        c.Name = "C";
        Assert.Equal("\"A/B/C\"", Lumo2Tools.GetHierarchy(c));
        Assert.Equal(0, c.Layer);
        Assert.True(Lumo2Tools.IsChild(a.Transform, c.Transform));
        // An object counts as its own child.
        Assert.True(Lumo2Tools.IsChild(c.Transform, c.Transform));
        Assert.False(Lumo2Tools.IsChild(c.Transform, a.Transform));
        Assert.False(Lumo2Tools.IsChild(null, a.Transform));

        Lumo2Tools.SetLayer(a, 7);
        Assert.Equal(7, c.Layer);
        var d = Lumo2Tools.AddChild(c);
        Assert.Equal(7, d.Layer);

        Lumo2Tools.SetActiveChildren(a, false);
        // C is inactive because B above it was switched off; A itself is left alone.
        Assert.False(Lumo2Tools.GetActive(c));
        Assert.True(Lumo2Tools.GetActive(a));
        Assert.False(Lumo2Tools.GetActive(null));
    }

    [Fact]
    public void DestroyDetachesAtOnceAndDestroysAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = Lumo2Tools.AddChild(parent);
        // Starts at -1 so that the 0 checked below proves the callback ran.
        int childrenLeft = -1;
        var aliveInFrame = false;
        // Destroy has to be called inside a frame to show both halves: the child leaves its parent
        // at once but exists until the frame ends.
        host.World.Post(() =>
        {
            Lumo2Tools.Destroy(child);
            childrenLeft = parent.Transform.ChildCount;
            aliveInFrame = EngineObject.Exists(child);
        });
        host.RunFrame();
        Assert.Equal(0, childrenLeft);
        Assert.True(aliveInFrame);
        Assert.False(EngineObject.Exists(child));
        Lumo2Tools.Destroy(null);
    }

    [Fact]
    public void RandomRangeIncludesBothEnds()
    {
        Assert.Equal(3, Lumo2Tools.RandomRange(3, 3));
        // If both values are equally likely, 200 draws miss one of them about once in 2^199 runs.
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
            seen.Add(Lumo2Tools.RandomRange(1, 2));
        Assert.Equal(new HashSet<int> { 1, 2 }, seen);
    }

    [Fact]
    public void TypeNamesLoseTheEngineNamespace()
    {
        Assert.Equal("Transform", Lumo2Tools.GetName<Transform>());
        // Types outside the engine namespace keep their full name.
        Assert.Equal("Kvw.Uikit.Lumo2Debug", Lumo2Tools.GetName<Lumo2Debug>());
    }

    [Fact]
    public void SaveReplacesWholeFilesAndRefusesNamesOutsideTheCache()
    {
        var name = "tools-" + Guid.NewGuid().ToString("N");
        Assert.True(Lumo2Tools.Save(name, [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, Lumo2Tools.Load(name));
        Assert.True(Lumo2Tools.Save(name, [9]));
        Assert.Equal(new byte[] { 9 }, Lumo2Tools.Load(name));
        // Data goes to a .tmp file that is renamed over the target, and none may be left
        // afterwards.
        Assert.Empty(Directory.GetFiles(Application.TemporaryCachePath, name + "*.tmp"));

        // Null data deletes the file. Deleting one that is already gone also counts as success, as
        // the repeated call shows.
        Assert.True(Lumo2Tools.Save(name, null));
        Assert.Null(Lumo2Tools.Load(name));
        Assert.True(Lumo2Tools.Save(name, null));

        // A name that climbs out of the cache folder is refused before anything is written.
        Assert.False(Lumo2Tools.Save("../" + name, [1]));
        Assert.False(File.Exists(Path.Combine(Application.TemporaryCachePath, "..", name)));
        Assert.Null(Lumo2Tools.Load("../../etc/passwd"));
    }

    [Fact]
    public void AFailedWriteReturnsFalseAndKeepsTheOldFile()
    {
        var dir = "tools-dir-" + Guid.NewGuid().ToString("N");
        // A folder in the way: creating the file fails, and so does the rename over it.
        Directory.CreateDirectory(Path.Combine(Application.TemporaryCachePath, dir));
        Assert.False(Lumo2Tools.Save(dir, [1, 2]));
        Assert.True(Directory.Exists(Path.Combine(Application.TemporaryCachePath, dir)));
        Assert.False(File.Exists(Path.Combine(Application.TemporaryCachePath, dir + ".tmp")));
        Assert.Contains(Lumo2Debug.mLines, l => l.Length > 0);
        // A missing parent folder is not created; the save just reports failure.
        Assert.False(Lumo2Tools.Save(Path.Combine("missing-" + Guid.NewGuid().ToString("N"), "x"), [1]));
    }

    [Fact]
    public void TheDebugLogKeepsTwentyOneLines()
    {
        using var host = new HeadlessHost();
        // Makes Log create a fresh drawing object in this host. The old lines needn't be cleared:
        // 25 new ones push them out.
        Lumo2Debug.mInstance = null;
        for (var i = 0; i < 25; i++)
            Lumo2Debug.Log("line " + i);
        Assert.Equal(21, Lumo2Debug.mLines.Count);
        // Of 25 lines the last 21 stay, so the first four (0 to 3) are gone.
        Assert.Equal("line 4", Lumo2Debug.mLines[0]);
        Assert.Equal("line 24", Lumo2Debug.mLines[20]);
        Assert.NotNull(Lumo2Debug.mInstance);
        Assert.Equal("_Lumo Debug", Lumo2Debug.mInstance!.Owner.Name);
        Assert.True(Lumo2Debug.mInstance.Owner.IsKeptAcrossLoads);
    }

    [Fact]
    public void TheSoundVolumeIsWrittenOnlyWhenItChanges()
    {
        var v = Lumo2Tools.soundVolume;
        // Picks a value that differs from the current one, because setting an equal value writes
        // nothing.
        var other = v == 0.5f ? 0.25f : 0.5f;
        Lumo2Tools.soundVolume = other;
        Assert.Equal(other, Preferences.GetFloat("Sound", -1f));
        Assert.Equal(other, Lumo2Tools.soundVolume);
        // With the key gone, setting the same value again must not bring it back: the setter
        // compares with the value in memory, not with the stored one.
        Preferences.DeleteKey("Sound");
        Lumo2Tools.soundVolume = other;
        Assert.False(Preferences.HasKey("Sound"));
        // This value differs from the current one, so restoring it also writes the key again.
        Lumo2Tools.soundVolume = v;
    }

    [Fact]
    public void RoundSendsHalvesToEven() => Assert.Equal(new Vector3(2f, -2f, 0f), Lumo2Tools.Round(new Vector3(2.5f, -2.5f, 0.4f)));
}
