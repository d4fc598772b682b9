/*
 * Keeps sound banks in one static list, where a bank's position is its Idx and a null entry is a
 * closed slot. OpenPlayer pads the list up to the slot and puts a new bank there; GetPlayer reads
 * it back, and ClosePlayer closes its sounds and nulls the slot. Slots are never removed one by
 * one, so the other banks' indexes stay valid until CleanUp drops the whole list.
 */
using Vantor.Foundation;

namespace Kvw.Media;

/// <summary>One sound bank: a list of fully decoded sounds by index; the static table holds the banks by slot.</summary>
public sealed class LLAudioPlayer
{
    private static FastArray<LLAudioPlayer>? playerList;

    private LLAudioPlayer(int idx, int capacity)
    {
        Idx = idx;
        AudioList = new FastArray<LLAudioInst>(capacity);
    }

    public int Idx { get; }

    /// <summary>The bank's sounds; a sound that failed to open keeps its slot as an empty entry.</summary>
    public FastArray<LLAudioInst> AudioList { get; }

    public static FastArray<LLAudioPlayer>? PlayerList => playerList;

    public static void Open() => playerList ??= new FastArray<LLAudioPlayer>(4);

    public static LLAudioPlayer? GetPlayer(int idx)
    {
        // An index outside the list and a slot holding null both come back as null, so callers
        // need one check.
        var list = playerList;
        if (list == null || idx < 0 || idx >= list.Count)
            return null;
        return list[idx];
    }

    public static LLAudioPlayer OpenPlayer(int idx, int capacity)
    {
        Reserve(idx);
        // A bank already in the slot is closed first, or its sounds would stay open with nothing
        // in the list to reach them.
        if (GetPlayer(idx) != null)
            ClosePlayer(idx);
        var player = new LLAudioPlayer(idx, capacity);
        playerList![idx] = player;
        return player;
    }

    public static void Reserve(int idx)
    {
        Open();
        var list = playerList!;
        if (list.Capacity < idx)
            list.Reserve(idx);
        // Pads with nulls until the slot exists: on an empty list, idx 2 adds three entries, 0 to
        // 2.
        while (list.Count <= idx)
            list.Add(null!);
    }

    public static bool ClosePlayer(int idx)
    {
        var player = GetPlayer(idx);
        if (player == null)
            return false;
        player.SetEmpty();
        playerList![idx] = null!;
        return true;
    }

    public static void CleanUp()
    {
        var list = playerList;
        if (list == null)
            return;
        int count = list.Count;
        for (int i = 0; i < count; i++)
            ClosePlayer(i);
        playerList = null;
    }

    /// <summary>
    /// Closes the sounds but leaves the bank in its slot, ready to be filled again.
    /// </summary>
    public void SetEmpty()
    {
        for (int i = 0; i < AudioList.Count; i++)
            AudioList[i]?.Close();
        AudioList.Clear();
    }

    public void Close() => ClosePlayer(Idx);
}
