/*
 * Runs the download manager screen: it lists the installed songs, keeps their ticks and deletes
 * what is ticked. OnStart prepares the sort, the dots and the carousel, then UpdateSongList cuts
 * the sorted songs into groupData and goes back to page 0. The arrow buttons move currentPage
 * through SetDLCPageSlide, the carousel through OnDLCCenter, and both relight the dots. A tick
 * lives in two places, Check on the entry and membership in bucketList, so code that changes one
 * must change the other. Deletion runs from OnClickDelete to OnDeleteAnswer, which empties
 * bucketList before the list is rebuilt or the scene is left.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>
/// The download manager's logic: the installed songs in pages of nine, ticks that span pages in the order they
/// were made, and the deletion of the ticked songs' files after a question.
/// </summary>
public class DLCManager2SceneConfig : SceneKVWBindConfig
{
    public DLCManager2SceneView view = new();
    public TopFrame? topFrame;
    public SceneMarlDynamicSlot<DLCNaviSlotData, DLCNaviSlot>.Grid? dlcNaviGrid;
    public int currentPage;
    public List<DLCSlotGroupData> groupData = [];
    /// <summary>
    /// Holds ticked entries from any page, an entry at most once, because the shown count and the
    /// deletion both work from this list.
    /// </summary>
    public List<DLCSlotData> bucketList = [];
    public ComparisonList<DLCSlotData>? dlcSlotDataSort;

    private readonly List<DLCNaviSlotData> dots = [];
    private Routine? moveDLCSlotGroup;
    /// <summary>
    /// Kept so that the pages of the first listing and of a rebuild share one delegate.
    /// </summary>
    private Action<DLCSlot, DLCSlotData?>? onClickSlot;

    public DLCManager2SceneInitData? InitData => SceneKVW?.InitData as DLCManager2SceneInitData;

    protected override void OnAwake()
    {
        BindChildren<TopFrame>();
        topFrame ??= Owner.GetComponentInChildren<TopFrame>(true);
        base.OnAwake();
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Must exist before UpdateSongList sorts: with a null comparer List.Sort uses the default
        // order, which DLCSlotData does not define, and throws for two or more entries.
        dlcSlotDataSort = new ComparisonList<DLCSlotData>([CompareName, CompareId]);
        // Also needed before UpdateSongList, which skips a null dot grid silently; SetDLCPageSlide
        // would then count 0 pages.
        dlcNaviGrid ??= new SceneMarlDynamicSlot<DLCNaviSlotData, DLCNaviSlot>.Grid(CreateNaviSlot, DestroyNaviSlot, null);
        topFrame?.Initialize();
        view.DLCSlotGridView.Initialize();
        view.DeleteDLCView.ApplyBucketList(bucketList);
        var center = view.DLCSlotGridView.Center;
        if (center != null)
            center.onCenter = OnDLCCenter;
        InitData?.MyInfo?.DiscCollection?.LoadAll();
        UpdateSongList();
    }

    protected override void OnStop()
    {
        base.OnStop();
    }

    private static int CompareName(DLCSlotData a, DLCSlotData b) =>
        CultureInfo.CurrentCulture.CompareInfo.Compare(a.DiscInfo.FullName, b.DiscInfo.FullName);

    /// <summary>
    /// Settles equal names, since List.Sort does not keep equal entries in their former order.
    /// </summary>
    private static int CompareId(DLCSlotData a, DLCSlotData b) => a.DiscInfo.Id.CompareTo(b.DiscInfo.Id);

    private DLCNaviSlot CreateNaviSlot(DLCNaviSlotData data)
    {
        var dot = DLCNaviSlot.CreateInstance();
        dot.SetData(data, null, null);
        view.DLCSlotGridView.AddNaviSlot(dot);
        return dot;
    }

    private void DestroyNaviSlot(DLCNaviSlot dot)
    {
        view.DLCSlotGridView.RemoveNaviSlot(dot);
        Destroy(dot.Owner);
    }

    /// <summary>Lists the songs whose pack or video is on the device, by name, then id, in pages.</summary>
    public void UpdateSongList()
    {
        // The entries are created anew and unticked, so bucketList must be empty by now or it
        // would hold songs that no page shows.
        var data = InitData;
        var entries = new List<DLCSlotData>();
        if (data?.SongTable != null && data.DiscStock != null)
        {
            foreach (var disc in data.DiscStock.GetDiscInfoFromIdList(data.SongTable.GetSongIdList()))
            {
                if (disc.IsInstalledBga || disc.IsInstalledFpk)
                    entries.Add(new DLCSlotData { DiscInfo = disc });
            }
        }
        entries.Sort(dlcSlotDataSort);
        // Keeps the divisions below from failing on a page size of 0.
        var size = Math.Max(1, view.DLCSlotGridView.DLCSlotGridPageItemCount);
        groupData = [];
        for (var i = 0; i < entries.Count; i++)
        {
            // With a size of 9 and 20 songs, indices 0 to 8 go to page 0, 9 to 17 to page 1, and
            // 18 and 19 to page 2.
            entries[i].PageIndex = i / size;
            // True at index 0 too, so groupData[^1] below finds a page from the first pass on.
            if (i % size == 0)
            {
                groupData.Add(new DLCSlotGroupData
                {
                    Index = groupData.Count,
                    SlotDataList = new List<DLCSlotData>(size),
                    OnClickCallback = onClickSlot ??= OnClickDLCSlot,
                });
            }
            groupData[^1].SlotDataList.Add(entries[i]);
        }
        view.DLCSlotGridView.ApplyPages(groupData);
        dots.Clear();
        for (var i = 0; i < groupData.Count; i++)
            dots.Add(new DLCNaviSlotData { Value = i });
        dlcNaviGrid?.ApplyList(dots);
        currentPage = 0;
        LightDots(0);
        view.AllCheck?.SetActive(false);
    }

    private void LightDots(int page) => dlcNaviGrid?.ForEach(dot => dot.ApplyActivePageIndex(page));

    /// <summary>
    /// Null when there are no pages. The cast turns a negative index into a huge one, so one
    /// comparison guards both ends.
    /// </summary>
    private DLCSlotGroupData? CurrentPage => (uint)currentPage < (uint)groupData.Count ? groupData[currentPage] : null;

    /// <summary>The carousel settled a page in the centre.</summary>
    public void OnDLCCenter(IReuseCellData? data)
    {
        if (data is not DLCSlotGroupData page)
            return;
        // A swipe arrives here without passing SetDLCPageSlide, so the page, the dots and the mark
        // are all brought in line with the settled page.
        currentPage = page.Index;
        LightDots(currentPage);
        view.AllCheck?.SetActive(page.AllChecked);
    }

    public void SetDLCPageSlide(int pageIndex)
    {
        // Step takes currentPage by reference and the dot count as the number of pages; when it
        // returns false, nothing slides.
        if (!CarouselPaging.Step(ref currentPage, pageIndex, dlcNaviGrid?.Count() ?? 0))
            return;
        view.DLCSlotGridView.SlideTo(currentPage);
        LightDots(currentPage);
    }

    public void OnClickPrevDLCSlotGroup() => SetDLCPageSlide(currentPage - 1);

    public void OnClickNextDLCSlotGroup() => SetDLCPageSlide(currentPage + 1);

    public void OnLongClickPrevDLCSlotGroup() => StartPageRepeat(-1);

    public void OnLongClickNextDLCSlotGroup() => StartPageRepeat(1);

    public void OnReleasePrevDLCSlotGroup() => StopPageRepeat();

    public void OnReleaseNextDLCSlotGroup() => StopPageRepeat();

    /// <summary>
    /// The repeat uses the same handler as a single click, so each step is still checked in
    /// SetDLCPageSlide.
    /// </summary>
    private void StartPageRepeat(int step) =>
        CarouselPaging.StartRepeat(this, ref moveDLCSlotGroup, step < 0 ? OnClickPrevDLCSlotGroup : OnClickNextDLCSlotGroup);

    private void StopPageRepeat() => CarouselPaging.StopRepeat(this, ref moveDLCSlotGroup);

    /// <summary>Ticks or unticks a song of the centred page; a neighbouring page's song at the edge is ignored.</summary>
    public void OnClickDLCSlot(DLCSlot slot, DLCSlotData? data)
    {
        if (data == null || data.PageIndex != currentPage)
            return;
        if (data.Check)
        {
            CommonSfxs.Play(CommonSfxs.ID.Unmount);
            // The setter stores the tick in the slot's data as well as showing it, which leaves
            // bucketList to be updated here.
            slot.Check = false;
            bucketList.Remove(data);
            view.AllCheck?.SetActive(false);
        }
        else
        {
            CommonSfxs.Play(CommonSfxs.ID.Mount);
            slot.Check = true;
            bucketList.Add(data);
            // This may have been the last tick missing, so the whole page is checked again.
            view.AllCheck?.SetActive(CurrentPage?.AllChecked == true);
        }
        view.DeleteDLCView.ApplyBucketList(bucketList);
    }

    /// <summary>Ticks the centred page whole, or unticks it when it is ticked whole already.</summary>
    public void OnClickAllCheck()
    {
        var page = CurrentPage;
        bool on;
        if (page != null && page.AllChecked)
        {
            CommonSfxs.Play(CommonSfxs.ID.Unmount);
            foreach (var entry in page.SlotDataList)
            {
                entry.Check = false;
                bucketList.Remove(entry);
            }
            on = false;
        }
        else if (page != null)
        {
            CommonSfxs.Play(CommonSfxs.ID.Mount);
            foreach (var entry in page.SlotDataList)
            {
                // Songs ticked singly are in bucketList already and would be counted twice. On a
                // page of 9 with 4 ticked, 5 are added.
                if (entry.Check)
                    continue;
                entry.Check = true;
                bucketList.Add(entry);
            }
            on = true;
        }
        else
        {
            CommonSfxs.Play(CommonSfxs.ID.Unmount);
            on = false;
        }
        // The loops above changed the data without going through the slots, so the visible marks
        // must be redrawn from it.
        view.DLCSlotGridView.RefreshChecks();
        view.AllCheck?.SetActive(on);
        view.DeleteDLCView.ApplyBucketList(bucketList);
    }

    public void OnClickDelete()
    {
        if (bucketList.Count == 0)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        var text = string.Format(CultureInfo.InvariantCulture, QVA.StringTable.GetLocalizeString("DLCDELETE_POPUP"), bucketList.Count);
        // Nothing is deleted yet; that waits for the answer in OnDeleteAnswer.
        ScenePopupTrack.Show(NewCommonPopup.CreateTwo(string.Empty, text, OnDeleteAnswer));
    }

    private void OnDeleteAnswer(NewCommonPopup.POPUP_RESULT result)
    {
        if (result != NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
            return;
        var stayed = false;
        foreach (var entry in bucketList)
        {
            var disc = entry.DiscInfo;
            disc.Uninstall();
            // Looks at the disk after Uninstall. The |= operator calls LogStayed even when stayed
            // is already true, so leftovers of later songs are logged too.
            stayed |= LogStayed(disc);
        }
        // Cleared after the loop, because changing a list while foreach walks it throws.
        bucketList.Clear();
        InitData?.MyInfo?.DiscCollection?.LoadAll();
        // A file that could not be removed is still listed, and the box says it did not all work instead of "deleted".
        var text = QVA.StringTable.GetLocalizeString(stayed ? "NETWORK_FAILED_004_DEBUG" : "DLCDELETE_POPUP_COMPLETE");
        ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, text, _ =>
        {
            if (stayed)
                Rebuild();
            else
                m_Scene?.BackScene();
        }));
    }

    private void Rebuild()
    {
        // Deletes nothing itself; it lists again what is still installed, and the bar needs its
        // own refresh because UpdateSongList does not touch it.
        UpdateSongList();
        view.DeleteDLCView.ApplyBucketList(bucketList);
    }

    private static bool LogStayed(DiscInfo disc)
    {
        var stayed = false;
        foreach (var path in (ReadOnlySpan<string>)[disc.InstallPathFull, disc.BgaPathFull, disc.FullEyecatchPathFull])
        {
            // A path with no file behind it is no failure, so a song that never had a video
            // passes. The loop goes on after a hit to log the other leftovers.
            if (!File.Exists(path))
                continue;
            Debug.LogWarning("download manager: " + path + " was not deleted");
            stayed = true;
        }
        return stayed;
    }
}
