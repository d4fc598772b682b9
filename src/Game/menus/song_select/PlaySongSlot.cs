using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>One song of a carousel page; a tap runs the page's click action, a release its release action.</summary>
public class PlaySongSlot : SceneMarlSlot<PlaySongSlotModel, PlaySongSlot>
{
    public PlaySongSlotView view = new();

    public Action<PlaySongSlot, PlaySongSlotModel?>? onRealse;

    public void SetRelaseCallback(Action<PlaySongSlot, PlaySongSlotModel?>? action) => onRealse = action;

    public void OnReleaseSlot() => onRealse?.Invoke(this, data);

    protected override void OnSetData(PlaySongSlotModel? data) => view.ApplyDiscInfo(data);

    protected override void OnDestroyed() => view.CancelAsyncOperations();

    // The event camera's press message: a lifted finger is the slot's release.
    private void OnPress(bool pressed)
    {
        if (!pressed)
            OnReleaseSlot();
    }
}
