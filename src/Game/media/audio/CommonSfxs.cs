using System.Text;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Media;

/// <summary>Bank 0: the eight common interface sounds, and streamed one-shots by file name.</summary>
public static class CommonSfxs
{
    public enum ID
    {
        None = -1,
        Esc = 0,
        Ok1 = 1,
        Ok2 = 2,
        AllRight = 3,
        Popup = 4,
        Effector = 5,
        Mount = 6,
        Unmount = 7,
        MaxNum = 8,
    }

    private static readonly string[] fileNames =
    [
        "com_btn_esc", "com_btn_ok_1", "com_btn_ok_2", "com_start", "com_popup", "com_effector", "com_mount", "com_unmount",
    ];

    public static string STR_SFX_PATH = string.Empty;

    private static StringBuilder SB = new(256);

    public static LLAudioPlayer? Player => LLAudioPlayer.GetPlayer(0);

    public static void Setup(string sfxBasePath)
    {
        STR_SFX_PATH = sfxBasePath;
        SB = new StringBuilder(sfxBasePath, 256);
    }

    /// <summary>Rebuilds bank 0 from the files; run again whenever the sound library was rebuilt.</summary>
    public static void Restore()
    {
        LLAudioPlayer.OpenPlayer(0, 32);
        for (int i = 0; i < (int)ID.MaxNum; i++)
            MacroAdd(0, fileNames[i]);
    }

    /// <summary>Opens base path + file + ".ogg" fully decoded into bank p; a failure keeps its slot empty.</summary>
    public static void MacroAdd(int p, string file)
    {
        var inst = LLAudio.OpenAudio(MakePath(file), false);
        if (inst == null)
            Debug.Log(file + " is null");
        LLAudioPlayer.GetPlayer(p)!.AudioList.Add(inst!);
    }

    /// <summary>
    /// Starts decoding the bank's sounds and the named scene sounds under the base path on workers, so that
    /// their first loads, which decode on the thread that asks, find them decoded.
    /// </summary>
    public static void DecodeAhead(string sfxBasePath, IEnumerable<string> sceneFiles)
    {
        var paths = new List<string>();
        foreach (var file in fileNames)
            paths.Add(sfxBasePath + file + ".ogg");
        foreach (var file in sceneFiles)
            paths.Add(sfxBasePath + file + ".ogg");
        Qorv.U.QorvUDecodedSounds.DecodeAhead(paths);
    }

    public static int Play(ID id) => PlayAdvanced(id, 1, 0, 0);

    public static int PlayAdvanced(ID id, float vol, float off, float pan) => PlayFrom(Player, (int)id, vol, off, pan);

    public static int PlayOneShot(string file) => LLAudio.OpenAndPlayOneshot(MakePath(file), 1, 0, 0);

    public static void Close() => Player?.Close();

    internal static int PlayFrom(LLAudioPlayer? bank, int idx, float vol, float off, float pan)
    {
        if (bank == null)
            return LLAudio.LLAUDIO_INVALID_ID;
        var inst = bank.AudioList[idx];
        return inst == null ? LLAudio.LLAUDIO_INVALID_ID : inst.Play(vol, pan, off, false);
    }

    private static string MakePath(string file)
    {
        SB.Length = STR_SFX_PATH.Length;
        SB.Append(file).Append(".ogg");
        return SB.ToString();
    }
}
