/*
 * Builds the surroundings an older popup needs and takes them down again. The constructor clears
 * the input locks, creates the scenes, then loads the English strings and the common sounds, and
 * opens the log capture last. Tests add resources, open a popup and advance it with Frame, Frames
 * or FramesUntil. Language, string tables, sounds, resources and locks are run-wide, so Dispose
 * must run before another test builds on them.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Game.Tests.play;

/// <summary>
/// The older toolkit's screen on a host stepping at 60 frames a second, the common sounds and the level-up
/// one-shot on the loopback device, the popups' strings in English, and a log capture. The popups'
/// run-wide state is cleared on both ends.
/// </summary>
internal sealed class OlderPopupRig : IDisposable
{
    /// <summary>
    /// It is also spliced into the string table below as the US text of the first tip, so a test
    /// can compare a label with this constant.
    /// </summary>
    public const string Tip1 = "Tap the notes as they reach the line";

    private static readonly string[] commonSounds =
        ["com_btn_esc", "com_btn_ok_1", "com_btn_ok_2", "com_start", "com_popup", "com_effector", "com_mount", "com_unmount", "result_levelup"];

    private readonly LanguageScope language = new();
    private readonly AudioRig audio = new();
    private readonly List<string> registered = [];

    public OlderPopupRig()
    {
        Reset();
        Scenes = new OlderSceneRig(1.0 / 60);
        LanguageDefine.Language = LanguageDefine.Languages.us;
        // The columns are id, KR, US, JP, CN and TW. In each row only the US field is filled, so a
        // lookup in another language column finds no text from here.
        var csv = "id,text_KR,text_US,text_JP,text_CN,text_TW\r\nCOMMON_MB_001_OK,,Okay,,,\r\nINGAME_TUTORIAL_TITLE_001,,How to play,,,\r\n"
            + "INGAME_TUTORIAL_TIP_001,," + Tip1 + ",,,\r\nINGAME_TUTORIAL_TIP_002,,Hold the long notes,,,\r\nINGAME_TUTORIAL_TIP_003,,Slide with the arrows,,,\r\n"
            + "INGAME_TUTORIAL_TIP_004,,Fever doubles the score,,,\r\nINGAME_TUTORIAL_TIP_005,,Keep the combo going,,,\r\nRESULT_POPUP_005_LEVELUP,,Level up!,,,\r\n";
        var bytes = System.Text.Encoding.UTF8.GetBytes(csv);
        // There are two separate string tables, and both get the same bytes, so a text reads the
        // same through either.
        QVA.StringTable.Open(bytes);
        StringTable.Open(bytes);
        // The files are written before the sound setup below is handed their folder.
        foreach (var name in commonSounds)
            audio.Write("sfx/" + name + ".ogg", Sounds.Vorbis(0.2));
        LLAudioPlayer.Open();
        CommonSfxs.Setup(audio.Dir.File("sfx") + "/");
        CommonSfxs.Restore();
        // Created last, so a test's log checks are not met by messages from the setup above.
        Log = new LogCapture();
    }

    public OlderSceneRig Scenes { get; }

    public HeadlessHost Host => Scenes.Host;

    public Lumo2Screen Screen => Scenes.Screen;

    public LogCapture Log { get; }

    public bool Warned(string part) => Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// The sound's id, cast to int, is its index in the player's list; an entry that holds a
    /// channel counts as having sounded.
    /// </summary>
    public static bool Sounded(CommonSfxs.ID id) => CommonSfxs.Player!.AudioList[(int)id].Channel != null;

    public void Frame() => Scenes.Frame();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Frame();
    }

    /// <summary>Frames until the condition holds, at most a limit; the frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 600)
    {
        // The condition is tested before the first frame, so one that already holds returns 0.
        var n = 0;
        while (!condition())
        {
            // With the default limit, the condition is tested once more after frame 600 and only
            // then fails the test. At 60 steps a second that is 10 seconds of host time.
            Assert.True(n < limit, "the condition did not come true");
            Frame();
            n++;
        }
        return n;
    }

    /// <summary>A built-in resource under the common folder, gone again when the rig is.</summary>
    public void Resource(string path, Func<EngineObject> builder)
    {
        Kvw.Engine.Resources.Register(ResourcesLoader.STR_COMMON + path, builder);
        // The full path, prefix included, is kept because Dispose must unregister under the same
        // key.
        registered.Add(ResourcesLoader.STR_COMMON + path);
    }

    /// <summary>The language's tutorial atlas: one coloured cell per page sprite.</summary>
    public void TutorialAtlas() => Resource(string.Format(IngameTutorialPopup.AtlasPathFormat, "us"), () =>
    {
        var names = OlderPopupMolds.TutorialPages;
        var texture = new Texture2D(4 * names.Length, 4) { FilterMode = FilterMode.Point };
        for (var i = 0; i < names.Length; i++)
        {
            // Each page gets its own colour, so a wrong sprite shows: index 0 is (60, 200, 120)
            // and index 1 is (105, 170, 145). Red reaches 240 at index 4, and a further step would
            // pass 255.
            var c = new Color32((byte)(60 + (i * 45)), (byte)(200 - (i * 30)), (byte)(120 + (i * 25)), 255);
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                    texture.SetPixel32((i * 4) + x, y, c);
            }
        }
        texture.Apply();
        var holder = new SceneObject("IngameTutorial_us");
        var atlas = holder.AddComponent<Lumo2UIAtlas>();
        atlas.material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = texture };
        // Sprite i covers the four texels from x = 4i, the same cell the loop above painted; index
        // 2 starts at x = 8. The inner rectangle equals the outer one, which leaves no border.
        for (var i = 0; i < names.Length; i++)
            atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = names[i], outer = new Rect(i * 4, 0, 4, 4), inner = new Rect(i * 4, 0, 4, 4) });
        return holder;
    });

    public void Dispose()
    {
        // The finally block clears the static state even when a disposal here throws, so one
        // failing test does not pass its resources, locks or language on to the next.
        try
        {
            TutorialPopup.DeleteSingleton();
            Log.Dispose();
            Scenes.Dispose();
        }
        finally
        {
            foreach (var path in registered)
                Kvw.Engine.Resources.Unregister(path);
            Reset();
            // Drops the asset reply that a test, such as the level-up one, may have put into the
            // game system.
            CGameSystem.Instance.myAsset = null;
            language.Dispose();
            audio.Dispose();
        }
    }

    private static void Reset()
    {
        // Both calls act on static lock state, which a popup left open by an earlier test could
        // otherwise hand to this one.
        SceneMarlOld.LockInputForceDisable(false);
        SceneMarlOld.ClearLockInput();
    }
}
