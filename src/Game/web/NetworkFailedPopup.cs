using Kvw.CommonUi;
using Kvw.Data;

namespace Kvw.Web;

/// <summary>
/// The question put to the player after a failed exchange with the server: a two-button message box,
/// RETRY or CLOSE, opened at once and outside any popup track. Each failure asks on its own; the answer is
/// taken once.
/// </summary>
public sealed class NetworkFailedPopup
{
    private static readonly List<NetworkFailedPopup> waiting = [];

    private Action<bool>? answer;

    private NetworkFailedPopup(Action<bool> answer) => this.answer = answer;

    /// <summary>The questions not answered yet, oldest first.</summary>
    public static IReadOnlyList<NetworkFailedPopup> Waiting => waiting;

    /// <summary>The box that asks.</summary>
    public NewCommonPopup Box { get; private set; } = null!;

    public bool IsAnswered => answer == null;

    /// <summary>Asks with the string table's failure texts; <paramref name="onAnswer"/> gets true for RETRY.</summary>
    public static NetworkFailedPopup Open(Action<bool> onAnswer)
    {
        var table = QVA.StringTable;
        var popup = new NetworkFailedPopup(onAnswer);
        popup.Box = NewCommonPopup.CreateTwoEx(
            string.Empty,
            table.GetLocalizeString("NETWORK_FAILED_001"),
            table.GetLocalizeString("COMMON_MB_008_RETRY"),
            table.GetLocalizeString("COMMON_MB_007_CLOSE"),
            false,
            result => popup.Answer(result == NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK));
        waiting.Add(popup);
        popup.Box.Open();
        return popup;
    }

    /// <summary>The player's answer: true for RETRY, false for CLOSE. A second answer is ignored.</summary>
    public void Answer(bool retry)
    {
        var pending = answer;
        if (pending == null)
            return;
        answer = null;
        waiting.Remove(this);
        pending(retry);
    }

    /// <summary>Forgets every open question without answering it, as a fresh process would have none.</summary>
    internal static void ResetForNewProcess() => waiting.Clear();
}
