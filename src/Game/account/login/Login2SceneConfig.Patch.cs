/*
 * Turns the patcher's reports into texts, bar targets and popups; StartPatchProcess registers this
 * object as the reporter. OnPatchMessage records the current stage, and OnPatchProgress reads it
 * to scale the bar. OnPatchComplete resumes the boot chain, while an error ends in a box that
 * exits the game.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using KVW.Data;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Account;

// The patch driver's reporter: stage texts, the percentage and the bar, the download question and the failure box.
public partial class Login2SceneConfig
{
    private static readonly string[] SizeUnits = ["B", "KB", "MB", "GB", "TB"];

    /// <summary>
    /// Nothing happens here, because the chain moves on from OnPatchComplete.
    /// </summary>
    public void OnPatchSuccess()
    {
    }

    /// <summary>
    /// onPatchCompleteCallback is not run, so the boot stays where it is until the box's button
    /// exits.
    /// </summary>
    public void OnPatchError(PatchSystem.ErrorType errorType)
    {
        var key = errorType == PatchSystem.ErrorType.InsufficientDiskSpace
            ? nameof(StringTableKeys.ID.PATCH_LOWSPACE_FAIL)
            : nameof(StringTableKeys.ID.PATCH_DOWNLOAD_FAIL);
        NewCommonPopup.CreateOneEx(string.Empty, Text(key), Text(nameof(StringTableKeys.ID.COMMON_MB_001_OK)), false,
            static _ => ApplicationExtension.ExitGame()).Open();
    }

    public void OnPatchProgress(float progress)
    {
        SetText(view?.LoadingStatusGaugeText, string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(progress * 100f)));
        // Installing uses the whole bar, other stages only its first 0.6, where AfterPatch takes
        // over. At progress 0.5 the text is 50% and the target 0.5 or 0.3. The cast cuts decimals,
        // so 0.999 shows 99%.
        var target = currentPatchProgressType == PatchProgressMessageType.Installing ? progress : progress * 0.6f;
        view?.ApplyLoadingProcessBarValue(target, 10);
    }

    public void OnPatchMessage(PatchProgressMessageType messageType)
    {
        SetText(view?.LoadingStatusText, PatchStatusKey(messageType) is { } key ? Text(key) : string.Empty);
        currentPatchProgressType = messageType;
        if (messageType is PatchProgressMessageType.LatestVersion or PatchProgressMessageType.UpdatingResource)
            view?.ApplyLoadingProcessBarValue(0f, 0);
    }

    public void OnPatchComplete() => onPatchCompleteCallback?.Invoke(true);

    public void ShowStartPatchPopup(long downloadBytes, Action<bool> callback)
    {
        // Replace fills in only the {0} marker, so other braces in the translated text cannot
        // cause a format error.
        var message = Text("PATCH_DOWNLOAD_POPUP").Replace("{0}", SizeText(downloadBytes), StringComparison.Ordinal);
        NewCommonPopup.CreateOneEx(string.Empty, message, Text(nameof(StringTableKeys.ID.COMMON_MB_001_OK)), false, _ => callback(true)).Open();
    }

    public static string? PatchStatusKey(PatchProgressMessageType type) => type switch
    {
        PatchProgressMessageType.CheckingVersion => nameof(StringTableKeys.ID.PATCH_CHECK),
        PatchProgressMessageType.Installing => nameof(StringTableKeys.ID.LOGIN_LOADING_008),
        PatchProgressMessageType.LatestVersion => nameof(StringTableKeys.ID.PATCH_NEWEST),
        PatchProgressMessageType.UpdatingResource => nameof(StringTableKeys.ID.PATCH_UPDATING),
        PatchProgressMessageType.UpdateComplete => nameof(StringTableKeys.ID.PATCH_COMPLETE),
        PatchProgressMessageType.LoadingResource => nameof(StringTableKeys.ID.PATCH_LOADING),
        _ => null,
    };

    /// <summary>A byte count in the largest unit that keeps it at 1024 or more below it, up to two decimals.</summary>
    public static string SizeText(long bytes)
    {
        double size = bytes;
        var unit = 0;
        // 1536 bytes give "1.5 KB" and 1023 stay "1023 B". Rounding happens after the unit is
        // chosen, so 1048575 gives "1024 KB". The length check stops at TB, so larger counts just
        // grow in that unit.
        while (size >= 1024 && unit < SizeUnits.Length - 1)
        {
            size /= 1024;
            unit++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##} {1}", size, SizeUnits[unit]);
    }
}
