/*
 * Lets the player pick one of two game data records and returns the chosen object to the caller.
 * Initialize fills the slots and preselects the server record; a slot click goes through Choose,
 * which changes selectedData and has Refresh redraw the slots. OnClickSelect then shows the
 * confirmation view, and OnClickConfirm hands selectedData to onSelectConfirm. Whether the popup
 * is in its confirming step is not stored apart but read from the visibility of that view, which
 * decides what cancel does.
 */
using System.Globalization;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>
/// The choice between the current account's game data and another account's: two slots, each drawn
/// selected or not, a confirmation view of the chosen data and its confirm and cancel buttons. The records
/// are told apart by identity, never by value.
/// </summary>
[MoldPath(MoldPath)]
public class SelectGameDataPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Login2Scene/SelectGameDataPopup";

    public GameDataView localDataSelectedView = new();
    public GameDataView localDataUnselectedView = new();
    public GameDataView serverDataSelectedView = new();
    public GameDataView serverDataUnselectedView = new();
    public GameDataView selectedDataView = new();
    public WidgetLabel? selectedDataText;

    /// <summary>
    /// Set by Initialize only; in the confirmation-only form this and serverData stay null.
    /// </summary>
    [NonSerialized]
    public GameData? localData;

    [NonSerialized]
    public GameData? serverData;

    /// <summary>
    /// The record that confirming returns. It refers to the caller's own object, so the caller can
    /// compare the answer with the records it passed in.
    /// </summary>
    [NonSerialized]
    public GameData? selectedData;

    [NonSerialized]
    public Action<GameData>? onSelectConfirm;

    [NonSerialized]
    public Action? onCancel;

    public static SelectGameDataPopup Create(GameData localData, GameData serverData, Action<GameData>? onSelectConfirm, Action? onCancel)
    {
        var popup = Make();
        popup.Initialize(localData, serverData, onSelectConfirm, onCancel);
        return popup;
    }

    /// <summary>The confirmation-only form: the slots hidden, the confirmation view showing the record.</summary>
    public static SelectGameDataPopup Create(GameData selectedData, Action<GameData>? onSelectConfirm, Action? onCancel)
    {
        var popup = Make();
        popup.localDataSelectedView.SetActive(false);
        popup.localDataUnselectedView.SetActive(false);
        popup.serverDataSelectedView.SetActive(false);
        popup.serverDataUnselectedView.SetActive(false);
        // The record is set directly, without Initialize, so OnClickConfirm returns it although no
        // slot was ever clicked.
        popup.selectedData = selectedData;
        popup.selectedDataView.ApplyData(selectedData);
        // Showing this view also makes IsConfirming true from the start.
        popup.selectedDataView.SetActive(true);
        popup.onSelectConfirm = onSelectConfirm;
        popup.onCancel = onCancel;
        return popup;
    }

    public void Initialize(GameData localData, GameData serverData, Action<GameData>? onSelectConfirm, Action? onCancel)
    {
        this.localData = localData;
        this.serverData = serverData;
        // Hidden first, so that IsConfirming is false and a cancel before any selection ends the
        // popup.
        selectedDataView.SetActive(false);
        // Both drawings of each slot are filled here once; later clicks only switch which of them
        // is visible.
        localDataSelectedView.ApplyData(localData);
        localDataUnselectedView.ApplyData(localData);
        serverDataSelectedView.ApplyData(serverData);
        serverDataUnselectedView.ApplyData(serverData);
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        // The server record is the default: selecting and confirming without a slot click returns
        // serverData. It must be set before Refresh, which draws the slots from it.
        selectedData = serverData;
        Refresh();
        this.onSelectConfirm = onSelectConfirm;
        this.onCancel = onCancel;
    }

    /// <summary>Whether the confirmation view is showing.</summary>
    public bool IsConfirming => selectedDataView.Root != null && selectedDataView.Root.ActiveSelf;

    public void OnClickLocalData() => Choose(localData);

    public void OnClickServerData() => Choose(serverData);

    public void OnClickSelect()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // Filled at each press, because the choice may have changed since the view was last shown.
        if (selectedData != null)
            selectedDataView.ApplyData(selectedData);
        selectedDataView.SetActive(true);
    }

    public void OnClickConfirm()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // Without a selected record the callback is skipped, but the popup still closes.
        if (selectedData != null)
            onSelectConfirm?.Invoke(selectedData);
        Close();
    }

    /// <summary>Cancel while confirming goes back to the choice; otherwise the popup is cancelled.</summary>
    public void OnClickCancel()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        if (IsConfirming)
        {
            // selectedData is left alone, so pressing select again shows the same record unless
            // another slot was clicked in between.
            selectedDataView.SetActive(false);
            return;
        }
        onCancel?.Invoke();
        Close();
    }

    public override void OnOpen() => CommonSfxs.Play(CommonSfxs.ID.Popup);

    public override void OnClose()
    {
    }

    protected override void OnAwake()
    {
        AccountPopupMolds.Bind(this, "LocalData", OnClickLocalData);
        AccountPopupMolds.Bind(this, "ServerData", OnClickServerData);
        AccountPopupMolds.Bind(this, "SelectButton", OnClickSelect);
        AccountPopupMolds.Bind(this, "CancelButton", OnClickCancel);
        AccountPopupMolds.Bind(this, "Confirm/ConfirmButton", OnClickConfirm);
        // The back button of the confirmation view shares the cancel handler, which tells the two
        // cases apart through IsConfirming.
        AccountPopupMolds.Bind(this, "Confirm/BackButton", OnClickCancel);
    }

    private static SelectGameDataPopup Make()
    {
        AccountPopupMolds.RegisterMissing();
        return CreatePopup<SelectGameDataPopup>(null);
    }

    private void Choose(GameData? data)
    {
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        // A slot without a record keeps the earlier selection; the sound and the redraw happen all
        // the same.
        if (data != null)
            selectedData = data;
        Refresh();
    }

    private void Refresh()
    {
        // Two records with equal numbers still count as different choices. After Initialize with
        // two separate objects, local is false and server is true, so the local slot is drawn
        // unselected and the server slot selected.
        var local = ReferenceEquals(selectedData, localData);
        var server = ReferenceEquals(selectedData, serverData);
        localDataSelectedView.SetActive(local);
        localDataUnselectedView.SetActive(!local);
        serverDataSelectedView.SetActive(server);
        serverDataUnselectedView.SetActive(!server);
        if (selectedDataText != null)
        {
            // Only the local flag picks the text, so any selection other than localData shows the
            // second one. The enum member's name serves as the string table key.
            selectedDataText.Text = QVA.StringTable.GetLocalizeString(local
                ? nameof(StringTableKeys.ID.RECOVERY_SELECT_GAMEDATA_CURRENT)
                : nameof(StringTableKeys.ID.RECOVERY_SELECT_GAMEDATA_VARO));
        }
    }

    /// <summary>The summary of one account's game data.</summary>
    public sealed class GameData
    {
        public int Level { get; set; }

        public int VexPoint { get; set; }

        public int OrbPoint { get; set; }

        public int SongCount { get; set; }
    }

    /// <summary>One slot showing a <see cref="GameData"/>.</summary>
    [Serializable]
    public sealed class GameDataView
    {
        // Digit grouping must not follow the device's culture.
        private static readonly CultureInfo grouping = CultureInfo.InvariantCulture;

        public SceneObject? Root;
        public WidgetLabel? Level;
        public WidgetLabel? VexPoint;
        public WidgetLabel? OrbPoint;
        public WidgetLabel? SongCount;

        /// <summary>
        /// A view without a Root ignores the call, so a slot missing from the mold does no harm
        /// here.
        /// </summary>
        public void SetActive(bool active) => Root?.SetActive(active);

        public void ApplyData(GameData data)
        {
            // Checked before the first label is written, so a null record never leaves a
            // half-filled slot.
            ArgumentNullException.ThrowIfNull(data);
            Write(Level, data.Level);
            Write(VexPoint, data.VexPoint);
            Write(OrbPoint, data.OrbPoint);
            Write(SongCount, data.SongCount);
        }

        private static void Write(WidgetLabel? label, int value)
        {
            // Unassigned labels are skipped. "N0" groups by thousands without decimals: 1234567
            // becomes 1,234,567 and 0 stays 0.
            if (label != null)
                label.Text = value.ToString("N0", grouping);
        }
    }
}
