/*
 * Draws one song slot from its model. ApplyDiscInfo sets the names and the cover, asks the model
 * for the slot mode, and then sets the icons, price and marks for download, advert or normal play.
 * Slots are redrawn with other songs, so each mode switches off what the other modes may have left
 * on. The cover may arrive later, and AsyncHandle tells whether the slot still waits for it.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;

namespace Kvw.Menus;

/// <summary>The widgets of one song slot, drawn from its model and the page state the model reads.</summary>
[Serializable]
public class PlaySongSlotView
{
    public const string PriceFormat = "{0} [86D056FF]Vex[-]";
    public const string NewSprite = "mark_new";

    public SceneObject? ClearRecordRoot;
    public List<ClearRecordView> ClearRecordList = [];
    public WidgetSprite? Eyecatch;
    public WidgetLabel? SongName;
    public WidgetLabel? ComposerName;
    public SceneObject? Lock;
    public WidgetSprite? New;
    public WidgetLabel? VexPoint;
    public SceneObject? DownLoadIcon;
    public SceneObject? CheckBoxBG;
    public SceneObject? Check;
    public SceneObject? Ad;
    public SceneObject? Free;
    public List<SceneObject> Enable4LineList = [];
    public List<SceneObject> Disable4LineList = [];

    public Transform? blackWindow;

    /// <summary>Number of the latest cover request; −1 drops whatever is still loading.</summary>
    public int AsyncHandle;

    /// <summary>
    /// The cover name last asked for, set before the cover is there, so a redraw during loading
    /// does not ask again.
    /// </summary>
    public string prevResourceName = string.Empty;

    private bool blackWindowLooked;

    public void CancelAsyncOperations() => AsyncHandle = -1;

    public void ApplyDiscInfo(PlaySongSlotModel? model)
    {
        // Without a model or a song nothing is touched, and the slot keeps what it showed before.
        var disc = model?.DiscInfo;
        if (model == null || disc == null)
            return;
        if (SongName != null)
            SongName.Text = disc.FullName;
        if (ComposerName != null)
            ComposerName.Text = disc.MusicArtist;
        ApplyCover(disc.ResourceName);

        // The mode is asked for at each draw, so a mode change needs only a redraw and no new
        // model. A model without the callback is drawn as Play.
        var mode = model.GetSlotMode?.Invoke() ?? SelectPlaySongPage.SlotMode.Play;
        var overlay = BlackWindow();
        overlay?.Owner.SetActive(mode != SelectPlaySongPage.SlotMode.Play);
        var isNew = model.ProductInfo?.IsNew == true;
        var fourLines = model.ActiveSongLineList.Contains(5);
        switch (mode)
        {
            case SelectPlaySongPage.SlotMode.Download:
            {
                ClearRecordRoot?.SetActive(false);
                ApplyFourLines(fourLines, !fourLines);
                // The same test as the page's IsTickable, so the tick box appears just where a tap
                // can tick. Other songs, installed ones included, show the lock instead.
                var tickable = disc.IsPlayable && !disc.IsInstalled;
                Lock?.SetActive(!tickable);
                Free?.SetActive(disc.IsFree);
                ApplyNew(isNew);
                ApplyPrice(string.Empty);
                DownLoadIcon?.SetActive(tickable);
                CheckBoxBG?.SetActive(tickable);
                Check?.SetActive(model.GetCheck?.Invoke() == true);
                Ad?.SetActive(false);
                break;
            }
            case SelectPlaySongPage.SlotMode.AdMusic:
            {
                ClearRecordRoot?.SetActive(false);
                ApplyFourLines(false, false);
                Lock?.SetActive(false);
                ApplyNew(isNew);
                ApplyPrice(string.Empty);
                DownLoadIcon?.SetActive(false);
                CheckBoxBG?.SetActive(false);
                Check?.SetActive(false);
                // The ticket decides between two marks: without one the slot shows Ad, with one it
                // shows Free.
                var ticket = model.HasAdTicket?.Invoke() == true;
                Ad?.SetActive(!ticket);
                Free?.SetActive(ticket);
                break;
            }
            default:
                ApplyPlay(model, disc, isNew, fourLines);
                break;
        }
    }

    private void ApplyPlay(PlaySongSlotModel model, DiscInfo disc, bool isNew, bool fourLines)
    {
        var playable = disc.IsPlayable;
        if (playable)
        {
            // A playable song that is not installed shows both the lock and the download icon, and
            // no price, as there is nothing left to buy.
            var installed = disc.IsInstalled;
            Lock?.SetActive(!installed);
            DownLoadIcon?.SetActive(!installed);
            ApplyPrice(string.Empty);
        }
        else
        {
            Lock?.SetActive(true);
            DownLoadIcon?.SetActive(false);
            // The price stays blank when an enabled product's song is already had; a product that
            // is not enabled shows its price even then.
            var product = model.ProductInfo;
            // A song without a product has no price to show.
            if (product == null || (product.IsEnabled && disc.IsHaved))
                ApplyPrice(string.Empty);
            else
                ApplyPrice(model.PriceText(product.Price.ValueConfirm));
        }
        Free?.SetActive(disc.IsFree);
        ApplyNew(isNew);

        var cleared = false;
        var records = model.RecordList;
        for (var i = 0; i < records.Count; i++)
        {
            // Records of signature 0 do not count here: a song recorded only under signature 0
            // shows no grades at all.
            if (records[i].Signature != 0 && records[i].WasRecorded)
            {
                cleared = true;
                break;
            }
        }
        var showGrades = playable && cleared;
        ClearRecordRoot?.SetActive(showGrades);
        if (showGrades)
        {
            for (var i = 0; i < ClearRecordList.Count; i++)
            {
                var badge = ClearRecordList[i];
                // Each badge names its own line and signature, so the order of the badges need not
                // match that of the records. A missing record and one never recorded look the
                // same.
                var record = FindRecord(records, badge.Line, badge.Signature);
                if (record != null && record.WasRecorded)
                    badge.ApplyRecordData(record);
                else
                    badge.ApplyInvalidRecord();
            }
        }
        ApplyFourLines(fourLines, !fourLines);
        CheckBoxBG?.SetActive(false);
        Check?.SetActive(false);
        Ad?.SetActive(false);
    }

    private static RecordData? FindRecord(List<RecordData> records, int line, int signature)
    {
        for (var i = 0; i < records.Count; i++)
        {
            if (records[i].Line == line && records[i].Signature == signature)
                return records[i];
        }
        return null;
    }

    private void ApplyCover(string resourceName)
    {
        if (Eyecatch == null || resourceName == prevResourceName)
            return;
        prevResourceName = resourceName;
        // The number goes up even when the cover can be shown at once, which makes an earlier
        // request that is still loading out of date.
        var handle = ++AsyncHandle;
        var sprite = Eyecatch;
        if (!SongSlotView.ShowLoadedCover(sprite, resourceName))
            RequestCover(sprite, resourceName, handle);
    }

    // Apart from the caller, so that a cover shown at once makes no closure.
    private void RequestCover(WidgetSprite sprite, string resourceName, int handle)
    {
        // The sprite is off while loading, so the cover of the song drawn before does not stand
        // beside the new name.
        sprite.Enabled = false;
        OnDemandTextureLoader.Instance.LoadSprite(resourceName, atlas =>
        {
            // By now the slot may have moved on or been destroyed. If request 4 returns when
            // AsyncHandle is 5, or −1 after a cancel, its atlas is dropped.
            if (AsyncHandle == handle && EngineObject.Exists(sprite))
                SongSlotView.ShowCover(sprite, atlas, resourceName);
        });
    }

    private void ApplyNew(bool on)
    {
        if (New == null)
            return;
        if (on)
            New.SpriteName = NewSprite;
        New.Owner.SetActive(on);
    }

    private void ApplyPrice(string text)
    {
        if (VexPoint != null)
            VexPoint.Text = text;
    }

    /// <summary>
    /// Two flags and not one, because the advert mode hides both sets, while the other modes show
    /// exactly one of them.
    /// </summary>
    private void ApplyFourLines(bool enable, bool disable)
    {
        for (var i = 0; i < Enable4LineList.Count; i++)
            Enable4LineList[i].SetActive(enable);
        for (var i = 0; i < Disable4LineList.Count; i++)
            Disable4LineList[i].SetActive(disable);
    }

    private Transform? BlackWindow()
    {
        // The child is looked for once, even if it is not found, and only when there is a Lock to
        // search under. A blackWindow that is already set is kept.
        if (!blackWindowLooked && Lock != null)
        {
            blackWindowLooked = true;
            blackWindow ??= Lock.Transform.Find("black_Window");
        }
        return blackWindow;
    }
}
