/*
 * Fills and plays bank 1 of LLAudioPlayer through the shared helpers of CommonSfxs. Open starts a
 * fresh set of sounds, Append adds one more, and the play methods take an index into the bank.
 */
namespace Kvw.Media;

/// <summary>Bank 1: the sounds the current scene names, by index in the order given.</summary>
public static class SceneSfxs
{
    public static LLAudioPlayer? Player => LLAudioPlayer.GetPlayer(1);

    public static void Open(string[]? files)
    {
        // An existing bank is emptied and reused, so the new scene's indexes start from 0 again.
        if (Player != null)
            Reset();
        else
            LLAudioPlayer.OpenPlayer(1, 32);
        if (files == null)
            return;
        foreach (var file in files)
            CommonSfxs.MacroAdd(1, file);
    }

    public static void Append(string file)
    {
        if (Player == null)
            LLAudioPlayer.OpenPlayer(1, 32);
        CommonSfxs.MacroAdd(1, file);
    }

    /// <summary>
    /// Leaves the emptied bank in its slot, while Close gives the slot up and makes Player null.
    /// </summary>
    public static void Reset() => Player?.SetEmpty();

    public static void Close() => Player?.Close();

    public static int Play(int idx) => PlayAdvanced(idx, 1, 0, 0);

    public static int PlayAdvanced(int idx, float vol, float off, float pan) => CommonSfxs.PlayFrom(Player, idx, vol, off, pan);
}
