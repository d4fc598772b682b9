/*
 * Checks the rules by which DiscInfo decides whether a song is owned, playable and installed, and
 * the texts and addresses it derives from its song and text rows. Ownership is read from
 * CGameSystem and the player's options and pass from QVA.My, so a test sets these statics before
 * it asks the entry. Installed state comes from files on disk, which Install creates and records.
 * Dispose puts the statics back and deletes the recorded files.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Shell;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.data;

/// <summary>A song entry's ownership and play rules, its installed files, its texts and its cached addresses.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class DiscInfoTests : IDisposable
{
    /// <summary>
    /// Read when the instance is created, before the test body can change the static address, so
    /// that Dispose can restore it.
    /// </summary>
    private readonly string fileServer = GameDefine.FileServerUrl;
    private readonly List<string> files = [];

    public void Dispose()
    {
        CGameSystem.Instance.mySongList = null;
        QVA.My = null;
        QVA.ItemDescTable = null;
        GameDefine.FileServerUrl = fileServer;
        foreach (var file in files)
            File.Delete(file);
    }

    private static DiscInfo Disc(int id = 1, bool free = false, bool hidden = false) =>
        new(new Song { SongId = id, Name = "dsc" + Guid.NewGuid().ToString("N")[..10], Free = free, Hidden = hidden },
            new SongDesc { Id = id, FullName = "Full", MusicArtist = "Artist", SungBy = "Singer" });

    /// <summary>
    /// Writes a single byte under the song folder, as the installed checks here need the file to be
    /// there and not its content.
    /// </summary>
    private void Install(DiscInfo disc, string extension)
    {
        var path = Path.Combine(PathHelper.DocumentRootPath, DiscInfo.DiscDirectoryPath, disc.Name + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1]);
        files.Add(path);
    }

    private static void PlayerWith(bool pass, bool video)
    {
        var my = new MyInfo { Option = new OptionData { Video = video }, FreePass = new MyInfo.MyFreePass() };
        // A first value of 1000 against 0 makes the pass active, while 0 against 0 leaves the
        // player without one.
        my.FreePass.ApplyExpirationTimeRaw(pass ? "1000" : "0", "0");
        QVA.My = my;
    }

    /// <summary>
    /// In these rows a song is haved when it is free or owned. It is playable when it is owned,
    /// when the pass is active, or when it is free and not hidden. The third and fourth rows differ
    /// only in the pass, and the last shows a song that is playable without being haved.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false, false, false)]
    [InlineData(true, false, false, true, true, true, true)]
    [InlineData(true, true, false, false, true, false, false)]
    [InlineData(true, true, false, false, true, true, true)]
    [InlineData(false, true, true, true, true, false, true)]
    [InlineData(false, false, false, false, false, true, true)]
    public void Ownership_and_play_follow_the_owned_list_the_free_and_hidden_flags_and_the_pass(
        bool free, bool hidden, bool owned, bool purchased, bool haved, bool pass, bool playable)
    {
        var disc = Disc(5, free, hidden);
        // The song has id 5, so [4] is a filled list that does not contain it.
        CGameSystem.Instance.mySongList = owned ? [5] : [4];
        PlayerWith(pass, video: false);
        Assert.Equal((purchased, haved, playable), (disc.IsPurchased, disc.IsHaved, disc.IsPlayable));
        Assert.Equal((hidden, free), (disc.IsLocked, disc.IsFree));
    }

    [Fact]
    public void The_video_counts_for_installed_only_with_the_video_option_on()
    {
        using var loader = new LoaderFixture();
        var disc = Disc();
        Assert.True(disc.IsUninstalled);
        Install(disc, ".png");
        // The picture alone puts the entry between the two states: something is there, so it is
        // not uninstalled, but the pack is missing, so it is not installed either.
        Assert.False(disc.IsUninstalled);
        Assert.False(disc.IsInstalled);
        Install(disc, ".fpk");
        PlayerWith(pass: false, video: false);
        Assert.True(disc.IsInstalled);
        PlayerWith(pass: false, video: true);
        // Only the option changed. With video on, the missing .webm file counts and the same song
        // is no longer installed.
        Assert.False(disc.IsInstalled);
        Install(disc, ".webm");
        Assert.True(disc.IsInstalled);
        Assert.Equal((disc.Name + ".fpk", disc.Name + ".webm", disc.Name + ".png"), (disc.InstallName, disc.BgaName, disc.FullEyecatchName));
        Assert.Equal("disc/" + disc.Name + ".webm", disc.BgaPath);
        Assert.Equal(PathHelper.DocumentRootPath + "/disc/" + disc.Name + ".fpk", disc.InstallPathFull);
        Assert.Equal("file://" + disc.FullEyecatchPathFull, disc.FullEyecatchUri);

        disc.Uninstall();
        Assert.True(disc.IsUninstalled);
        // Uninstall has already deleted all three files, so Dispose has nothing left to do for
        // them. Up to here the list still covers a failed assertion.
        files.Clear();
    }

    [Fact]
    public void Texts_come_from_the_text_row_and_the_eyecatch_address_is_built_once()
    {
        using var loader = new LoaderFixture();
        var disc = Disc(9);
        Assert.Equal((9, "Full", "Artist", "Singer"), (disc.Id, disc.FullName, disc.MusicArtist, disc.SungBy));
        // The sizes are 10 and 15 times 1024 × 1024 bytes, and PackId is -1 while no pack is
        // mounted.
        Assert.Equal((-1, 10485760L, 15728640L, false), (disc.PackId, disc.ByteSizeFpk, disc.ByteSizeBga, disc.IsDownloadContents));
        GameDefine.FileServerUrl = "http://files.test/";
        var url = disc.FullEyecatchRemoteUrl;
        Assert.Equal("http://files.test/viewImg/eye/" + disc.Name + ".png", url);
        // The address was cached on the first read, so a later change of server does not reach
        // this entry.
        GameDefine.FileServerUrl = "http://other.test/";
        Assert.Same(url, disc.FullEyecatchRemoteUrl);
        Assert.Equal(0, disc.GetDifficulty(4, 1));
    }

    [Fact]
    public void A_song_without_a_catalogue_item_has_no_resource_name_and_asks_again_next_time()
    {
        using var log = new LogCapture();
        var disc = Disc(31);
        Assert.Equal(string.Empty, disc.ResourceName);
        Assert.True(log.Contains(LogLevel.Warning, "31 not found Item"));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && (e.Message == "31 not found Item" || e.Message.Contains("Exception", StringComparison.Ordinal))));
        QVA.ItemDescTable = new ItemDescTable();
        // Opening with null gives a catalogue without texts, so this time the table exists but the
        // song's item is still not found.
        QVA.ItemDescTable.Open(null);
        Assert.Equal(string.Empty, disc.ResourceName);
        // The second read logs the line again, which shows that an empty name is not cached.
        Assert.Equal(2, log.Entries.Count(e => e.Message == "31 not found Item"));
        Assert.Equal(string.Empty, disc.ResourceNameRaw);
    }

    [Fact]
    public void The_preview_path_lies_under_the_song_files_root()
    {
        using var loader = new LoaderFixture();
        var disc = new DiscInfo { song = new Song { Name = "abc" } };
        Assert.Equal(4, disc.PathType);
        Assert.StartsWith(PathHelper.DocumentRootPath + "/", disc.PreviewPath);
        Assert.EndsWith("preview/abc.p.opus", disc.PreviewPath);
    }
}
