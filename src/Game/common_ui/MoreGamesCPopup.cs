/*
 * Runs one cross-promotion popup from creation to destruction. Create registers the templates and
 * builds the popup, and Initialize starts an EntryRoutine for each non-null list entry. That
 * routine runs Download for the icon and then for the picture, keeps the results in the entry's
 * MoreGamesCSlotData and reports to OnEntryDone, which either makes a slot or destroys the
 * pictures. Selecting a slot fills the detail view and sets currentSlotData, which OnClickDownload
 * reads. openHandle and closed keep late downloads out, while holdsOverride pairs the input
 * override taken in OnOpen with one release.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kvw.Account;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Kvw.Web;
using Vantor.Foundation;
using Web;

namespace Kvw.CommonUi;

/// <summary>
/// The cross-promotion popup: a row of the maker's other games, each added once its icon and picture have
/// downloaded, and the selected one's name, picture and store link. Downloads of a popup that has been
/// closed or destroyed add nothing and their pictures are let go at once.
/// </summary>
[MoldPath(MoldPath)]
public class MoreGamesCPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/MoreGames_new";

    public MoreGamesCView view = new();
    public MoreGamesCDetailView detailView = new();
    public MoreGamesCSlotData? currentSlotData;
    public readonly List<MoreGamesCSlot> slotList = [];
    public OnResultCallBack? onResultCallback;

    /// <summary>
    /// Set by OnClose, or by OnDestroyed when the popup was never closed. It makes OnEntryDone
    /// refuse later entries and keeps OnDestroyed from releasing the slots' pictures a second time.
    /// </summary>
    private bool closed;
    /// <summary>
    /// True from OnOpen until the first ReleaseOverride, so closing and then destroying the popup
    /// gives the input override back once.
    /// </summary>
    private bool holdsOverride;

    public delegate void OnResultCallBack();

    public delegate void ResultCallBack(EngineWebRequest request);

    public delegate void ResultListCallBack();

    /// <summary>Raised each time a popup of this kind is destroyed; late downloads of older ones are told apart by it.</summary>
    public static int openHandle { get; private set; }

    public static MoreGamesCPopup Create(MoreGamesContentList[] contentList, OnResultCallBack? callback)
    {
        ArgumentNullException.ThrowIfNull(contentList);
        GAManager.Instance.LogScene("MoreGamesCPopup");
        MoreGamesMolds.RegisterMissing();
        var popup = CreatePopup<MoreGamesCPopup>(null);
        popup.Initialize(contentList, callback);
        return popup;
    }

    public virtual void Initialize(MoreGamesContentList[] contentList, OnResultCallBack? callback)
    {
        // Hides the download button before any download starts; it comes back only when an entry
        // with a link is selected.
        view.Initialize();
        foreach (var content in contentList)
        {
            if (content == null)
                continue;
            var data = new MoreGamesCSlotData
            {
                Name = content.MaterialName ?? string.Empty,
                AppId = content.AppId,
                MaterialId = content.MaterialId,
                MaterialCategory = content.MaterialCategory ?? string.Empty,
                Link = content.LinkUrlAos ?? string.Empty,
            };
            // Taken before the downloads start, for comparison in OnEntryDone. An entry started at
            // handle 3 is refused once a popup's destruction has raised openHandle to 4.
            var handle = openHandle;
            var entry = new Entry(this, content, data, handle);
            // The entries download side by side, so slots join the row in the order their
            // downloads finish, which can differ from the order of contentList.
            WebTaskManager.StartTask(EntryRoutine(content, data, entry.Done));
        }
        LumoScreen.AttachToCamera(Transform, LumoScreen.Inst != null ? LumoScreen.Inst.CameraTrans : null);
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        onResultCallback = callback;
    }

    public override void OnOpen()
    {
        InternalSceneLocker.OverrideLockInputState(true);
        holdsOverride = true;
    }

    /// <summary>
    /// Sets closed first, so that entries still downloading are refused, then releases the pictures
    /// of the slots that still exist, the detail picture and the input override.
    /// </summary>
    public override void OnClose()
    {
        closed = true;
        VPManager.Instance.LogTrackingEvent("MOREGAME_C_CANCEL", "CLICK");
        foreach (var slot in slotList)
        {
            if (Exists(slot))
                slot.UnloadAsset();
        }
        detailView.UnloadAsset();
        ReleaseOverride();
    }

    public void OnClickClose() => Close();

    public void OnClickDownload()
    {
        var data = currentSlotData;
        if (data == null)
            return;
        // The ids are written in the invariant culture so that event names do not vary with the
        // device's language. AppId 12, MaterialId 34 and category "A" give "MOREGAME_C_12_34_A"
        // for the first event and "MOREGAME_C_12_34" for the second. Both are logged even when the
        // link is empty and no page opens.
        var app = data.AppId.ToString(CultureInfo.InvariantCulture);
        var material = data.MaterialId.ToString(CultureInfo.InvariantCulture);
        VPManager.Instance.LogTrackingEvent("MOREGAME_C_" + app + "_" + material + "_" + data.MaterialCategory, "VIEW_START");
        VPManager.Instance.LogTrackingEvent("MOREGAME_C_" + app + "_" + material, "DOWNLOAD");
        if (!string.IsNullOrEmpty(data.Link))
            Application.OpenURL(data.Link);
    }

    /// <summary>Downloads one entry's icon, then its picture; the callback hears when both are in or one failed.</summary>
    private static IEnumerator EntryRoutine(MoreGamesContentList content, MoreGamesCSlotData data, Action<bool>? callback)
    {
        // Starts true so that a missing address counts as nothing to download, not as a failure.
        // Without a thumbnail address the entry still succeeds and its Img stays null; without an
        // icon address OnEntryDone refuses it later. A failed icon skips the picture download.
        var ok = true;
        if (!string.IsNullOrEmpty(content.IconUrl))
        {
            var step = new DownloadStep(image => data.Icon = image);
            WebTaskManager.StartTask(Download(content.IconUrl, step.OnResult, step.OnEnd));
            while (!step.Ended)
                yield return null;
            ok = step.Succeeded;
        }
        if (ok && !string.IsNullOrEmpty(content.ThumbnailUrl))
        {
            var step = new DownloadStep(image => data.Img = image);
            WebTaskManager.StartTask(Download(content.ThumbnailUrl, step.OnResult, step.OnEnd));
            while (!step.Ended)
                yield return null;
            ok = step.Succeeded;
        }
        callback?.Invoke(ok);
    }

    /// <summary>A GET of the address; the result step hears the finished request, the end step always runs last.</summary>
    private static IEnumerator Download(string url, ResultCallBack r, Action<bool> end)
    {
        var request = PictureDownload.Start(url);
        // The address was refused and no request exists. The end step must still run, because
        // EntryRoutine waits until it has been told the download ended.
        if (request == null)
        {
            end(false);
            yield break;
        }
        while (!request.IsDone)
            yield return null;
        var ok = string.IsNullOrEmpty(request.Error);
        // The receiver throws when the bytes are no picture, and the catch turns that into a
        // failed download. The request is disposed only after the receiver has read its bytes, and
        // end comes last so that it passes on the final value of ok.
        try
        {
            if (ok)
                r(request);
            else
                Debug.LogWarning("Web Err: " + request.Error);
        }
        catch (Exception e)
        {
            ok = false;
            Debug.LogWarning("Web Err: " + e.Message);
        }
        finally
        {
            request.Dispose();
        }
        end(ok);
    }

    private void OnEntryDone(Entry entry, bool ok)
    {
        var data = entry.Data;
        // An entry needs a live, open popup, an unchanged handle, successful downloads and an
        // icon. No slot owns the pictures of a refused entry, so they are destroyed here,
        // including an icon that arrived before its picture failed.
        if (entry.Handle != openHandle || closed || !Exists(this) || !ok || string.IsNullOrEmpty(entry.Content.IconUrl) || data.Icon == null)
        {
            data.DestroyImages();
            return;
        }
        var slot = CreateMoreGamesCSlot(data);
        slotList.Add(slot);
        // The first slot to arrive is selected as if it had been tapped, sound included, so the
        // detail view does not wait for the player.
        if (slotList.Count == 1)
            OnClickMoreGamesCSlot(slot, data);
    }

    private MoreGamesCSlot CreateMoreGamesCSlot(MoreGamesCSlotData data)
    {
        var slot = MoreGamesCSlot.CreateInstance();
        slot.SetData(data, OnClickMoreGamesCSlot, null);
        view.AddMoreGamesCSlot(slot);
        return slot;
    }

    /// <summary>
    /// Shared by taps and the automatic first selection. Null data, or an entry without a picture
    /// or link, clears the matching widget or hides the button, so nothing of the previous game
    /// stays on show.
    /// </summary>
    private void OnClickMoreGamesCSlot(MoreGamesCSlot slot, MoreGamesCSlotData? data)
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        currentSlotData = data;
        if (detailView.GameTitle != null)
            detailView.GameTitle.Text = data?.Name ?? string.Empty;
        if (detailView.Texture != null)
            detailView.Texture.MainTexture = data?.Img;
        view.DownloadBtn?.SetActive(!string.IsNullOrEmpty(data?.Link));
    }

    protected override void OnDestroyed()
    {
        // Raised on every destruction, closed or not, so entries that took the earlier value fail
        // the check in OnEntryDone.
        openHandle++;
        // A popup destroyed with its scene never closed: its pictures and the input override go here.
        if (!closed)
        {
            closed = true;
            foreach (var slot in slotList)
                slot.GetData()?.DestroyImages();
        }
        ReleaseOverride();
        CoroutineTaskManager.RunDeferred(new WaitEndOfFrame(), Kvw.Engine.Resources.UnloadUnusedAssets);
        base.OnDestroyed();
    }

    private void ReleaseOverride()
    {
        if (!holdsOverride)
            return;
        holdsOverride = false;
        InternalSceneLocker.OverrideLockInputState(false);
    }

    /// <summary>
    /// Ties a download to its popup, its data and the handle at its start, so that Done can be
    /// passed to EntryRoutine as a plain callback.
    /// </summary>
    private sealed class Entry(MoreGamesCPopup popup, MoreGamesContentList content, MoreGamesCSlotData data, int handle)
    {
        public MoreGamesContentList Content => content;

        public MoreGamesCSlotData Data => data;

        public int Handle => handle;

        public void Done(bool ok) => popup.OnEntryDone(this, ok);
    }

    /// <summary>
    /// Carries the outcome of one Download back to EntryRoutine, which checks Ended once a frame
    /// and then reads Succeeded.
    /// </summary>
    private sealed class DownloadStep(Action<Texture2D> store)
    {
        public bool Ended { get; private set; }

        public bool Succeeded { get; private set; }

        // A reply that is no picture fails the download.
        public void OnResult(EngineWebRequest request)
        {
            // Download catches this exception, logs its message and ends the step with false, so
            // store is not called.
            var image = Texture2D.FromImage(request.Bytes) ?? throw new InvalidDataException("the picture does not decode: " + request.Url);
            store(image);
        }

        public void OnEnd(bool ok)
        {
            Succeeded = ok;
            Ended = true;
        }
    }
}
