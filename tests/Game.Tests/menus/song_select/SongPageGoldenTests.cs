/*
 * Compares frames of the song page with golden images: in play mode, in download mode and with the
 * filter popup open. Each test builds its own rig from the same catalogue, starts the menu, brings
 * the page into one state and hands the captured PNG to GoldenImage. Disposing the rig deletes the
 * song files it wrote, so the tests leave none behind for each other.
 */
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.uikit.text;
using Kvw.Menus;
using Kvw.Shell;

namespace Kvw.Game.Tests.menus.song_select;

[Collection(ShellCollection.Name)]
public sealed class SongPageGoldenTests
{
    private static SongPageRig Rig() => new(
        new SongSpec(1, "Locked") { Cost = 45 },
        new SongSpec(2, "Free") { Free = true, Installed = true },
        new SongSpec(3, "New") { New = true, Cost = 60 },
        new SongSpec(4, "Graded") { Owned = true, Installed = true, Patterns = [(3, 2, 5), (4, 2, 6)], Records = [(3, 2, 5, 900_000), (4, 2, 3, 500)] },
        new SongSpec(5, "Four lines") { Owned = true, Installed = true, Patterns = [(3, 1, 3), (5, 1, 8)] },
        new SongSpec(6, "To fetch") { Owned = true },
        new SongSpec(7, "Also fetch") { Owned = true });

    private static byte[] Capture(SongPageRig rig) => rig.CapturePng();

    private static SceneObject SceneRoot => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;

    [Fact]
    public void The_centred_page_in_play_mode()
    {
        using var rig = Rig();
        rig.Start();
        rig.Main.Frames(60);
        GoldenImage.AssertMatches("menus_song_page_play", Capture(rig));
    }

    [Fact]
    public void The_centred_page_in_download_mode_with_a_song_ticked()
    {
        using var rig = Rig();
        rig.Start();
        rig.Main.Frames(60);
        // Song 6 is owned but has no files on disk, so this one tap both switches the page to
        // download mode and ticks the song.
        rig.Tap(6);
        GoldenImage.AssertMatches("menus_song_page_download", Capture(rig));
    }

    [Fact]
    public void The_filter_popup()
    {
        using var rig = Rig();
        rig.Start();
        rig.Page.OnClickMusicFilter();
        var popup = Assert.IsType<MusicFilterPopup>(rig.Main.Shown);
        popup.conditionHolders[1].Toggle!.Set(false);
        popup.sortOrderDesc!.Set(true);
        GoldenImage.AssertMatches("menus_song_filter_popup", Capture(rig));
    }
}
