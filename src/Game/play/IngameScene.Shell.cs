using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Play;

// What the play asks of the player model, the item catalogue and the song table, in one place; where an
// owner is not in this build yet, the plain answer the play can go on with.
public partial class IngameScene
{
    public const string ResourcePath = STR_SCENE_MOLD_PATH + nameof(IngameScene);

    /// <summary>Play begins: the loading screen and the older indicator and fade go away.</summary>
    private static void BeginPlayView()
    {
        if (LoadingEyecatchHolder.IsOpen)
        {
            LoadingEyecatchHolder.Hide();
            LoadingIndicator.Close();
        }
        CloseFadeOut(true, false);
    }

    private static void RestartApplication() => Startup.Restart();

    private static void AddTotalPlayCount() => QVA.My?.AddTotalPlayCount();

    private static void RebuildOwnedItems() => QVA.My?.ItemCollection?.LoadAll();

    private static void ReloadEquipment() => QVA.My?.ItemCollection?.LoadEquipItem();

    private static int OptionCalibration() => QVA.My?.Option?.Calibration ?? 0;

    private static bool OptionVibration() => QVA.My?.Option?.Vibration ?? false;

    // The item catalogue is not in this build: no add-on is known and the default note skin is used.
    private static ItemBuffInfo.TYPE EquippedAddOnType() => ItemBuffInfo.TYPE.None;

    /// <summary>The image name of the equipped note skin, or null when none is equipped or owned.</summary>
    private static string? EquippedNoteSkinSprite() => null;

    // The song table is not in this build: no installed video and no song pack to hand to the score.
    private static string SongVideoUri() => string.Empty;

    private static int PackIdOf(int discId) => -1;
}
