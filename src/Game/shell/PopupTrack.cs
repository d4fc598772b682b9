using System.Collections;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>
/// A queue of popups opened one at a time in the order they were added; the next opens at the end of the
/// frame in which the one before it closed. A popup destroyed by other code counts as closed.
/// </summary>
public sealed class PopupTrack
{
    private readonly List<Popup> registeredPopups = [];
    private int nextPopupIdx;
    private bool running;
    private Popup? currentOpenPopup;
    private Routine? task;

    public delegate void TrackCallback();

    public bool Running => running;

    public TrackCallback? OnStartTrackCallback { get; set; }

    public TrackCallback? OnEndTrackCallback { get; set; }

    /// <summary>The popup the track opened last and has not closed yet.</summary>
    public Popup? CurrentPopup => Live(currentOpenPopup) ? currentOpenPopup : null;

    public void Show(Popup popup)
    {
        Add(popup);
        StartTrack();
    }

    public void Add(Popup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        registeredPopups.Add(popup);
    }

    /// <summary>Starts an idle track that has popups; the first one is open when this returns.</summary>
    public void StartTrack()
    {
        if (registeredPopups.Count == 0 || running)
            return;
        running = true;
        nextPopupIdx = 0;
        Debug.Log("PopupTrack.OnStartTrack");
        OnStartTrackCallback?.Invoke();
        task = CoroutineTaskManager.AddTask(Run());
    }

    public void CloseCurrentPopup()
    {
        if (Live(currentOpenPopup))
            currentOpenPopup!.Close();
    }

    public bool OnBack()
    {
        if (!Live(currentOpenPopup))
            return false;
        currentOpenPopup!.OnBack();
        return true;
    }

    /// <summary>Stops the track and closes everything on it, queued popups that never opened included.</summary>
    public void CloseAll()
    {
        running = false;
        nextPopupIdx = 0;
        if (task != null)
        {
            CoroutineTaskManager.RemoveTask(task);
            task = null;
        }
        // A popup's close may touch this track again; walk by index over what is there.
        for (var i = 0; i < registeredPopups.Count; i++)
        {
            var popup = registeredPopups[i];
            if (Live(popup))
                popup.Close();
        }
        EndTrack();
    }

    private static bool Live(Popup? popup) => popup != null && popup.IsLive;

    private IEnumerator Run()
    {
        while (running)
        {
            Advance();
            if (currentOpenPopup is null)
                break;
            while (Live(currentOpenPopup) && currentOpenPopup!.IsOpen)
                yield return WaitObject.EndOfFrame;
        }
        task = null;
    }

    private void Advance()
    {
        var current = currentOpenPopup;
        currentOpenPopup = null;
        // Also closes properly a popup that only deactivated itself.
        if (Live(current))
            current!.Close();
        if (!running)
            return;
        if (nextPopupIdx < registeredPopups.Count)
        {
            var next = registeredPopups[nextPopupIdx];
            currentOpenPopup = next;
            nextPopupIdx++;
            if (Live(next))
                next.Open();
            return;
        }
        EndTrack();
        // Cleared after the end callback, so a popup it shows here stays queued.
        running = false;
    }

    private void EndTrack()
    {
        Debug.Log("PopupTrack.OnEndTrack");
        nextPopupIdx = 0;
        currentOpenPopup = null;
        registeredPopups.Clear();
        OnEndTrackCallback?.Invoke();
    }
}
