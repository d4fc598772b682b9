using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>
/// A window over a scene of the widget toolkit: made hidden from its class's template, opened and closed
/// as a unit and destroyed when closed. The popups it opens itself queue on its nested track.
/// </summary>
public abstract class Popup : Behaviour
{
    /// <summary>Whether the back key closes the popup.</summary>
    public bool CloseableByBackButton = true;

    // Set false by Close; the object itself goes at the end of the frame.
    protected bool isAlive = true;

    [NonSerialized]
    private Action? closeListener;

    // Each copy has its own track.
    [field: NonSerialized]
    public PopupTrack NestedTrack { get; } = new();

    public bool IsOpen => IsLive && Owner.ActiveSelf;

    /// <summary>Alive and not destroyed by other code (a destruction queued for the end of the frame counts).</summary>
    internal bool IsLive => isAlive && !IsDestroyQueued && !Owner.IsDestroyQueued;

    /// <summary>Makes the popup from T's template under <paramref name="parent"/> (or the toolkit camera), hidden and on no track.</summary>
    public static T CreatePopup<T>(Transform? parent)
        where T : Popup
    {
        var popup = GenericMold.Instantiate<T>();
        if (popup is null)
            throw new InvalidOperationException("Popup.CreatePopup: the template of " + typeof(T).Name + " has no " + typeof(T).Name + ".");
        var under = parent ?? (LumoScreen.Inst != null ? LumoScreen.Inst.CameraTrans : null);
        LumoScreen.AttachToCamera(popup.Transform, under);
        iPhoneXAnchorInsetUpdater.UpdateAnchor(popup.Transform);
        popup.Owner.SetActive(false);
        return popup;
    }

    public void Open()
    {
        OnOpen();
        Owner.SetActive(true);
    }

    /// <summary>Closes the popup with everything on its nested track and destroys it; a closed popup stays closed.</summary>
    public void Close()
    {
        if (!IsLive)
            return;
        OnClose();
        NestedTrack.CloseAll();
        if (!IsLive)
            return;
        Owner.SetActive(false);
        isAlive = false;
        Destroy(Owner);
        var closed = closeListener;
        closeListener = null;
        closed?.Invoke();
    }

    /// <summary>Called once when the popup closes, whichever way it is closed (not when other code destroys it).</summary>
    public void SetCloseListener(Action? listener) => closeListener = listener;

    /// <summary>The nested track takes the key first; otherwise the popup closes when it may. Always handled.</summary>
    public bool OnBack()
    {
        if (!NestedTrack.OnBack() && CloseableByBackButton)
            Close();
        return true;
    }

    public abstract void OnOpen();

    public abstract void OnClose();
}
