/*
 * Mounts small real pack files through DiscInfo and checks the mount ids, the addresses built from
 * them and the order in which packs are unmounted. Disc writes a pack and notes its path in files;
 * OpenPack then mounts it, enters it in the static DiscInfo.UsingPackList and makes it findable in
 * VirtualFileSystem by PackId. That list outlives a test, so Dispose has to empty it. The shared
 * collection keeps these tests from running beside others that use the same static state.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.files.loader;
using Kvw.Play;
using Vantor.Foundation.FileSystem;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.data;

/// <summary>Song packs mounted from real pack files under the song folder; at most three stay mounted.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class DiscInfoPackTests : IDisposable
{
    private readonly LoaderFixture loader = new();
    private readonly List<string> files = [];
    /// <summary>
    /// Gives each entry of one test its own song id, counting from 1; xUnit creates a new instance
    /// for each test.
    /// </summary>
    private int songs;

    public void Dispose()
    {
        // Packs are closed before their files are deleted, so no mount is left pointing at a file
        // that is gone, and the loader goes last.
        DiscInfo.ClosePackAll();
        foreach (var f in files)
            File.Delete(f);
        loader.Dispose();
    }

    /// <summary>
    /// Builds an entry with a random name, so that packs in the common song folder do not overwrite
    /// each other. With withPack false nothing is written and the entry points at a file that does
    /// not exist.
    /// </summary>
    private DiscInfo Disc(bool withPack = true)
    {
        var name = "pk" + Guid.NewGuid().ToString("N")[..10];
        var disc = new DiscInfo { song = new Song { SongId = ++songs, Name = name } };
        if (withPack)
        {
            var w = Fixtures.Writer();
            w.Add(name + ".a.ogg", Fixtures.Bytes(64, 1));
            var path = Path.Combine(PathHelper.DocumentRootPath, DiscInfo.DiscDirectoryPath, disc.InstallName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, w.ToArray());
            files.Add(path);
        }
        return disc;
    }

    [Fact]
    public void A_mounted_pack_names_its_host_folder_and_reads_through_it_until_closed()
    {
        var disc = Disc();
        Assert.Null(disc.PackHostFolder);
        Assert.Null(disc.PackUriHeader);
        disc.OpenPack();
        Assert.True(disc.IsPackOpened);
        Assert.True(disc.PackId >= 0);
        var host = disc.PackHostFolder;
        Assert.Equal(disc.PackId + ":/", host);
        // Same rather than Equal: the text is built once per mount and the cached instance is
        // handed out again.
        Assert.Same(host, disc.PackHostFolder);
        Assert.Equal("fpk://" + host, disc.PackUriHeader);
        Assert.Same(disc.PackUriHeader, disc.PackUriHeader);
        Assert.Equal(Fixtures.Bytes(64, 1), VirtualFileSystem.LoadFileBytesFromUri(disc.PackUriHeader + disc.Name + ".a.ogg"));
        Assert.Equal(host + disc.Name + ".png.marl3d", new PlayInfo().GetFullEyecatchPath(disc));

        // The id is kept in a local because ClosePack sets PackId back to -1, and the lookup below
        // needs the old one.
        var id = disc.PackId;
        disc.ClosePack();
        Assert.False(disc.IsPackOpened);
        Assert.Equal(-1, disc.PackId);
        Assert.Null(disc.PackHostFolder);
        Assert.Null(VirtualFileSystem.FindFpk(id));
        // The array from ToArray is cut to Count, so that only slots in use are compared.
        Assert.Empty(DiscInfo.UsingPackList.ToArray()[..DiscInfo.UsingPackList.Count]);
    }

    [Fact]
    public void A_fourth_pack_unmounts_the_oldest_and_an_open_one_keeps_its_place()
    {
        using var log = new LogCapture();
        var d = new[] { Disc(), Disc(), Disc(), Disc() };
        d[0].OpenPack();
        d[1].OpenPack();
        d[2].OpenPack();
        var firstId = d[0].PackId;
        // Opening a mounted pack again neither gives it a new id nor moves it to the end. It
        // therefore stays the oldest and is the one that the fourth pack pushes out.
        d[0].OpenPack();
        Assert.Equal(firstId, d[0].PackId);
        d[3].OpenPack();
        Assert.False(d[0].IsPackOpened);
        Assert.Null(VirtualFileSystem.FindFpk(firstId));
        Assert.True(log.Contains(LogLevel.Info, d[0].Name));
        Assert.Equal([d[1], d[2], d[3]], DiscInfo.UsingPackList.ToArray()[..DiscInfo.UsingPackList.Count]);

        // Taken before closing, as the entries no longer know their ids afterwards.
        var ids = d[1..].Select(x => x.PackId).ToArray();
        DiscInfo.ClosePackAll();
        Assert.Equal(0, DiscInfo.UsingPackList.Count);
        Assert.All(d, x => Assert.False(x.IsPackOpened));
        Assert.All(ids, i => Assert.Null(VirtualFileSystem.FindFpk(i)));
    }

    [Fact]
    public void A_pattern_is_read_out_of_a_pack_that_is_mounted_only_for_the_read()
    {
        var disc = Disc();
        var path = Path.Combine(PathHelper.DocumentRootPath, DiscInfo.DiscDirectoryPath, disc.InstallName);
        Assert.Equal(Fixtures.Bytes(64, 1), IngameScene.LoadPatternFromFPK(path, disc.Name + ".a.ogg"));
        disc.OpenPack();
        // The read's mount is gone: the next mount is the only one of this pack.
        Assert.Null(VirtualFileSystem.FindFpk(disc.PackId - 1));
        // A pack path that does not exist gives null, not an exception.
        Assert.Null(IngameScene.LoadPatternFromFPK(path + ".none", "x.bytes"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_damaged_pack_logs_and_leaves_the_entry_closed_and_others_mounted(bool damaged)
    {
        using var log = new LogCapture();
        var good = Disc();
        good.OpenPack();
        var bad = Disc(withPack: false);
        // Both cases must end in the same error: without damage there is no file at all, with it
        // there are five bytes that do not make up a pack.
        if (damaged)
        {
            var path = Path.Combine(PathHelper.DocumentRootPath, DiscInfo.DiscDirectoryPath, bad.InstallName);
            File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
            files.Add(path);
        }
        bad.OpenPack();
        Assert.False(bad.IsPackOpened);
        Assert.Equal(-1, bad.PackId);
        Assert.Null(bad.PackUriHeader);
        Assert.True(log.Contains(LogLevel.Error, "FPK LOAD ERR, uri = " + bad.InstallUri));
        Assert.True(good.IsPackOpened);
        Assert.NotNull(VirtualFileSystem.FindFpk(good.PackId));
        Assert.Equal(1, DiscInfo.UsingPackList.Count);
    }

    [Fact]
    public void Closing_all_but_the_selected_keeps_it_mounted_alone_and_without_a_mounted_selection_closes_all()
    {
        var a = Disc();
        var b = Disc();
        var c = Disc();
        a.OpenPack();
        b.OpenPack();
        c.OpenPack();
        var id = b.PackId;
        DiscInfo.ClosePackAnotherAll(b);
        Assert.Equal([b], DiscInfo.UsingPackList.ToArray()[..DiscInfo.UsingPackList.Count]);
        Assert.Equal((true, id), (b.IsPackOpened, b.PackId));
        Assert.NotNull(VirtualFileSystem.FindFpk(id));
        Assert.False(a.IsPackOpened || c.IsPackOpened);

        a.OpenPack();
        // The selection c is not mounted, so there is nothing to keep and both a and b are closed.
        // A null selection below has the same result.
        DiscInfo.ClosePackAnotherAll(c);
        Assert.Equal(0, DiscInfo.UsingPackList.Count);
        Assert.False(a.IsPackOpened || b.IsPackOpened);
        Assert.Null(VirtualFileSystem.FindFpk(id));
        b.OpenPack();
        DiscInfo.ClosePackAnotherAll(null);
        Assert.Equal(0, DiscInfo.UsingPackList.Count);
        Assert.False(b.IsPackOpened);
    }
}
