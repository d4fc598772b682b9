using Kvw.Data;
using Vantor.Foundation;

namespace Kvw.Web;

/// <summary>
/// The question put to the player after a failed exchange with the server: RETRY or CLOSE. Each failure
/// asks on its own; the answer is taken once.
/// </summary>
public sealed class NetworkFailedPopup
{
    private static readonly List<NetworkFailedPopup> waiting = [];

    private Action<bool>? answer;

    private NetworkFailedPopup(string content, string retryText, string closeText, Action<bool> answer)
    {
        Content = content;
        RetryText = retryText;
        CloseText = closeText;
        this.answer = answer;
    }

    /// <summary>Shows a question to the player; the message box plugs in here.</summary>
    public static Action<NetworkFailedPopup>? Presenter { get; set; }

    /// <summary>The questions not answered yet, oldest first.</summary>
    public static IReadOnlyList<NetworkFailedPopup> Waiting => waiting;

    public string Content { get; }

    public string RetryText { get; }

    public string CloseText { get; }

    public bool IsAnswered => answer == null;

    /// <summary>Asks with the string table's failure texts; <paramref name="onAnswer"/> gets true for RETRY.</summary>
    public static NetworkFailedPopup Open(Action<bool> onAnswer)
    {
        var table = QVA.StringTable;
        var popup = new NetworkFailedPopup(
            table.GetLocalizeString("NETWORK_FAILED_001"),
            table.GetLocalizeString("COMMON_MB_008_RETRY"),
            table.GetLocalizeString("COMMON_MB_007_CLOSE"),
            onAnswer);
        waiting.Add(popup);
        Presenter?.Invoke(popup);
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
