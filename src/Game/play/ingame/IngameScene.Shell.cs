using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Play;

// What the play asks of the player model, the item catalogue and the song table, in one place.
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

    /// <summary>The buff of the equipped add-on; none without one or outside the catalogue.</summary>
    private static ItemBuffInfo.TYPE EquippedAddOnType()
    {
        var addOn = QVA.My?.ItemCollection?.EquipAddOnId ?? 0;
        return addOn != 0 && QVA.ItemDescTable?.Items is { } items && items.TryGetValue(addOn, out var entry) ? entry.Buff.Type : ItemBuffInfo.TYPE.None;
    }

    /// <summary>The image name of the equipped note skin, or null when none is equipped or owned.</summary>
    private static string? EquippedNoteSkinSprite()
    {
        var items = QVA.My?.ItemCollection;
        var skin = items != null && items.EquipNoteSkinId != 0 ? items.FindMyItem(items.EquipNoteSkinId) : null;
        return skin != null && !string.IsNullOrEmpty(skin.ImageName) ? skin.ImageName : null;
    }

    /// <summary>The installed video of the chosen song; empty when the song or its video is unknown.</summary>
    private static string SongVideoUri()
    {
        var discId = QVA.PlayInfo?.DiscId ?? -1;
        return QVA.SongDescTable?[discId]?.BgaUriFull ?? string.Empty;
    }

    private static int PackIdOf(int discId) => QVA.SongDescTable?[discId]?.PackId ?? -1;
}
