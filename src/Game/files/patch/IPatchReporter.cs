using Vantor.Foundation.Patch;

namespace KVW.Data;

/// <summary>What follows a patch run: its stages, progress, errors, the player's consent and its end.</summary>
public interface IPatchReporter
{
    void OnPatchSuccess();

    void OnPatchError(PatchSystem.ErrorType errorType);

    /// <summary>0 to 1 over the install pack, then over the patch.</summary>
    void OnPatchProgress(float progress);

    void OnPatchMessage(PatchProgressMessageType messageType);

    /// <summary>The run ended without error; the caller goes on.</summary>
    void OnPatchComplete();

    /// <summary>Asks before a download; the callback must be answered eventually (false quits the game).</summary>
    void ShowStartPatchPopup(long downloadBytes, Action<bool> callback);
}
