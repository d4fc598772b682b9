using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.movie;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.menus.song_select;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;
using Vantor.Foundation.Movie;
using static Kvw.Media.KVAudioPlayer;

namespace Kvw.Game.Tests.menus.album;

/// <summary>The album scene over a song catalogue whose installed packs each hold a generated Ogg track.</summary>
internal sealed class AlbumRig : IDisposable
{
    public const double TrackSeconds = 0.3;

    private readonly List<string> videos = [];
    private bool videoOpen;

    public AlbumRig(params SongSpec[] songs)
    {
        Songs = new SongPageRig(songs);
        MainMenuRig.Strings(
            "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL", "SHOP_POPUP_016_DOWNLOAD_QUESTION=Download it?",
            "SHOP_POPUP_006_DOWNLOAD_COMPLETE=Downloaded", "SHOP_POPUP_004_DOWNLOAD=Downloading", "MUSICSHOP_CART_SONGS=songs");
        var ogg = Sounds.Vorbis(TrackSeconds);
        foreach (var s in songs.Where(s => s.Installed))
            WritePack(Songs.Disc(s.Id), ogg);
        File.Delete(MyInfo.MyDiscCollection.STR_FAVORITE_FILE);
    }

    public SongPageRig Songs { get; }

    public MainMenuRig Main => Songs.Main;

    public Album2SceneConfig Config => (Album2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    public Album2AlbumPage Page => Config.albumPage!;

    public Album2AlbumPageControllerView Controller => Page.view.ControllerView;

    public Album2MoviePage Movie => Config.moivePage!;

    /// <summary>
    /// The song's video made by ffmpeg as its installed video file, and a pack whose track lasts
    /// <paramref name="soundSeconds"/>; the video plugin opens, driven each frame before the scene.
    /// </summary>
    public void WithVideo(int id, string extension, int frames, double soundSeconds)
    {
        var disc = Songs.Disc(id);
        var target = Path.Combine(Path.GetDirectoryName(disc.InstallPathFull)!, disc.Name + extension);
        TestMovies.CopyTo(TestMovies.Make("smptebars", frames, extension), Path.GetDirectoryName(target)!, Path.GetFileName(target));
        videos.Add(target);
        WritePack(disc, Sounds.Vorbis(soundSeconds));
        if (!videoOpen)
        {
            Assert.True(ZuzoInterface.Open(1));
            new SceneObject("Zuzo pump").AddComponent<ZuzoPump>();
            videoOpen = true;
        }
    }

    /// <summary>Frames of 1/60 s, each with its share of sound mixed, so the sound keeps the video's pace.</summary>
    public void Play(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Main.Frames();
            Main.Audio.Render(QorvLoopback.Frequency / 60);
        }
    }

    /// <summary>The jukebox page's song shown, then its movie page opened by touch.</summary>
    public void OpenMovie(int id)
    {
        Main.Tap(Row(id));
        Main.Frames(2);
        CoverLoaded();
        TapButton("Controller/VideoButton");
        Assert.True(Movie.Owner.ActiveSelf);
    }

    public void TapMovie(string path) => Main.Tap(Movie.Transform.Find(path)!);

    public int SoughtCount => Main.Log.Entries.Count(e => e.Message.StartsWith("audio seek = ", StringComparison.Ordinal));

    public static void WritePack(DiscInfo disc, byte[] ogg)
    {
        var w = Fixtures.Writer();
        w.Add(disc.Name + ".a.ogg", ogg);
        w.WriteTo(disc.InstallPathFull);
    }

    public void Start()
    {
        Main.Start(GameDefine.ENUM_SCENE_ALBUM2, new Album2Scene());
        kvaudioplay_f(KVAUDIOPLAYER_METHOD_SETVOLUME, 1);
        Main.Frames(2);
    }

    /// <summary>The shown rows, by list position.</summary>
    public Album2DiscSlot[] Rows =>
        Page.view.DiscListView.SongGrid!.CellViewList.OfType<Album2DiscSlot>().Where(s => s.Owner.ActiveSelf && s.data != null).OrderBy(s => s.Index).ToArray();

    public Album2DiscSlot Row(int id) => Rows.Single(r => r.data!.DiscInfo.Id == id);

    public int[] ListIds => [.. Page.selectDiscSlotDataList.Select(d => d.DiscInfo.Id)];

    public void CoverLoaded() => Settled.Until(Main.Host, () => Main.Frames(), () => Album2AlbumPage.LoadEyecatchRefCount == 0, "the cover load");

    /// <summary>A touch on a named object of the jukebox page.</summary>
    public void TapButton(string path) => Main.Tap(Page.Transform.Find(path)!);

    public double Loudness(int frames = 2205) => Listen.ToneAmplitude(Listen.Channel(Main.Audio.Render(frames), 0), 440);

    public void Dispose()
    {
        try
        {
            Songs.Dispose();
        }
        finally
        {
            File.Delete(MyInfo.MyDiscCollection.STR_FAVORITE_FILE);
            if (videoOpen)
            {
                for (var i = ZuzoInterface.ManagedVideoList.Count - 1; i >= 0; i--)
                    ZuzoInterface.ManagedVideoList[i].Dispose();
                ZuzoInterface.Close();
            }
            foreach (var path in videos)
                File.Delete(path);
        }
    }
}
