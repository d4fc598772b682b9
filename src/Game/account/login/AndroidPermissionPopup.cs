/*
 * Copies the given texts into the template's labels by index when it opens, and hands control back
 * to the caller through the callback when it closes. Create stores both before it returns, because
 * OnOpen reads the texts.
 */
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>Explains the storage permission before the system asks for it; its close runs the callback.</summary>
[MoldPath(MoldPath)]
public class AndroidPermissionPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/AuthorizationPopUp";

    public List<WidgetLabel> messages = [];

    [NonSerialized]
    public string[] permissionMessages = [];

    [NonSerialized]
    public Action? callback;

    public static AndroidPermissionPopup Create(string[] permissionMessages, Action? callback)
    {
        LoginPopupMolds.RegisterMissing();
        var popup = CreatePopup<AndroidPermissionPopup>(null);
        popup.Initialize(permissionMessages, callback);
        return popup;
    }

    public void Initialize(string[] permissionMessages, Action? callback)
    {
        this.permissionMessages = permissionMessages ?? [];
        this.callback = callback;
    }

    /// <summary>Labels past the texts keep the template's own.</summary>
    public override void OnOpen()
    {
        // The shorter list sets the limit: with six labels and seven texts, the first six texts
        // are shown and the last is left out.
        var n = Math.Min(messages.Count, permissionMessages.Length);
        for (var i = 0; i < n; i++)
        {
            if (messages[i] != null)
                messages[i].Text = permissionMessages[i];
        }
    }

    /// <summary>
    /// Runs on closing, so the caller can start the system's permission request once the
    /// explanation is gone.
    /// </summary>
    public override void OnClose() => callback?.Invoke();

    public void OnClickClose() => Close();
}
