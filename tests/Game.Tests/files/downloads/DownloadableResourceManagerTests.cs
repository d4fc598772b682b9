/*
 * Runs the song file panel in a headless host against real files in the song folder. One test
 * installs files for two of three songs, builds the song table, adds the panel and then works
 * through the drawn GUI: it reads button texts and rectangles, clicks by coordinates and runs
 * frames so the panel can react. Results are read back from the disk, the button texts and the
 * recorded downloads. Installed paths are collected so that Dispose can remove them before the
 * fixture goes.
 */
using System.Numerics;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.files.loader;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.downloads;

/// <summary>The song file panel: a row of three file buttons and the name per installed, purchased song.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class DownloadableResourceManagerTests : IDisposable
{
    /// <summary>
    /// Notes the song and file type of a download request, then hands it to the base method, so the
    /// panel's own behaviour stays in the test.
    /// </summary>
    private sealed class RecordingPanel : DownloadableResourceManager
    {
        public readonly List<(int Id, DownloadableResource.ResourceType Type)> Downloads = [];

        public override void DownloadDisc(DiscInfo disc, DownloadableResource.ResourceType type)
        {
            Downloads.Add((disc.Id, type));
            base.DownloadDisc(disc, type);
        }
    }

    private readonly LoaderFixture f = new();
    private readonly List<string> files = [];

    public void Dispose()
    {
        foreach (var file in files)
            File.Delete(file);
        f.Dispose();
    }

    /// <summary>
    /// One byte is enough, since the panel is tested on whether a file is there. File.Delete
    /// accepts a file that is already gone, so Dispose copes with those the panel deleted.
    /// </summary>
    private string Install(string name, string extension)
    {
        var path = Path.Combine(PathHelper.DocumentRootPath, DiscInfo.DiscDirectoryPath, name + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1]);
        files.Add(path);
        return path;
    }

    [Fact]
    public void Each_song_gets_a_row_and_an_installed_button_deletes_its_file()
    {
        // The random tag keeps files left by another run from counting as installed.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var songs = new List<Song>();
        var texts = new List<SongDesc>();
        for (var id = 1; id <= 3; id++)
        {
            songs.Add(new Song { SongId = id, ItemId = id, Name = "pnl" + id + tag, Free = true });
            texts.Add(new SongDesc { Id = id });
        }
        var a = songs[0].Name;
        var b = songs[1].Name;
        Install(a, ".fpk");
        var eye = Install(a, ".png");
        Install(b, ".fpk");
        Install(b, ".jpg");
        var video = Install(b, ".webm");
        var table = TableRows.Of<SongDescTable, SongDesc>(texts);
        table.BuildDiscInfo(TableRows.Of<SongTable, Song>(songs));

        var panel = new SceneObject("panel").AddComponent<RecordingPanel>();
        panel.Initialize(table, popupTrack: null);
        // Song 3 has a table row but no file on disk, so it gets no panel row.
        Assert.Equal([1, 2], panel.EnabledDiscList.Select(d => d.Id));
        f.Host.RunFrame();
        var gui = f.Host.World.Gui;
        Assert.Equal(6, gui.ButtonCount);
        Assert.Equal(["FPK Ins", "EYE Ins", "BGA NA", "FPK Ins", "EYE Ins", "BGA Ins"], Enumerable.Range(0, 6).Select(gui.GetButtonText));
        // Buttons are numbered row by row, three to a row: x steps by 64 and y by 56, so index 5
        // is the second row's third button at (160, 312).
        Assert.Equal(new Rect(32, 256, 48, 48), gui.GetButtonRect(0));
        Assert.Equal(new Rect(96, 256, 48, 48), gui.GetButtonRect(1));
        Assert.Equal(new Rect(160, 312, 48, 48), gui.GetButtonRect(5));
        Assert.Equal(2, gui.LabelCount);
        Assert.Equal((a, new Rect(224, 256, 360, 48)), (gui.GetLabelText(0), gui.GetLabelRect(0)));
        Assert.Equal(b, gui.GetLabelText(1));

        // The point lies in button 1, which covers x 96 to 144 and y 256 to 304.
        gui.Click(new Vector2(120, 280));
        f.Host.RunFrame();
        f.Host.RunFrame();
        Assert.False(File.Exists(eye));
        Assert.Equal("EYE NA", gui.GetButtonText(1));

        // A missing file is fetched, not deleted: the song's other files stay.
        gui.Click(new Vector2(180, 280));
        f.Host.RunFrame();
        f.Host.RunFrame();
        Assert.True(File.Exists(video));
        // One entry shows that the earlier click on the installed eye-catch did not go through
        // DownloadDisc.
        Assert.Equal([(1, DownloadableResource.ResourceType.Bga)], panel.Downloads);
        Assert.Equal(["FPK Ins", "EYE NA", "BGA NA", "FPK Ins", "EYE Ins", "BGA Ins"], Enumerable.Range(0, 6).Select(gui.GetButtonText));

        // Button 5 spans y 312 to 360, so this hits the second song's video.
        gui.Click(new Vector2(180, 330));
        f.Host.RunFrame();
        f.Host.RunFrame();
        Assert.False(File.Exists(video));
        Assert.Equal("BGA NA", gui.GetButtonText(5));
    }
}
