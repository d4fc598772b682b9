/*
 * Turns the chosen filter into the pages of the carousel. UpdateSongList is the hub: it builds a
 * model per song, sorts them, cuts them into pages, hands pages and dots to the view and settles
 * which page is centred. A caller that wants a certain song in view sets selectedMusicId first,
 * because the rebuild uses it up. Paging goes through MovePage, which sets currentPage, while
 * OnPlaySongCenter sets currentPageModel as well. Taps come to OnClickPlaySongSlot, which branches
 * on the slot mode and on what the song still lacks.
 */
using System.Collections;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;

namespace Kvw.Menus;

// The list: the songs of the filter, the attribute filter, the sort, the pages and the dots, paging and taps.
public partial class SelectPlaySongPage
{
    /// <summary>
    /// At least 1, because UpdateSongList divides by it.
    /// </summary>
    private int PageSize => Math.Max(1, view.PlaySongGridView.playSongSlotGridPageItemCount);

    /// <summary>Rebuilds the list: after a purchase, a time-pass expiry, a download or a filter change.</summary>
    public void UpdateSongList(bool initialize)
    {
        var data = initData;
        pageLines.Clear();
        pageLines.Add(3);
        pageLines.Add(4);
        // Four-line patterns are never offered as advert songs.
        if (filter != Filter.AdMusic)
            pageLines.Add(FourLines);

        BuildModels(data);
        // Sorting has to come before the paging below, since a song's page follows from its place
        // in the sorted list.
        models.Sort(filter == Filter.AdMusic ? adSongSlotGroupModelSort : playSongSlotGroupModelSort);
        var size = PageSize;
        pages.Clear();
        for (var i = 0; i < models.Count; i++)
        {
            // With 9 songs a page, 20 songs give indexes 0 to 8 page 0, 9 to 17 page 1, and 18 and
            // 19 page 2. A new page starts where the remainder is 0, so no page is ever empty.
            models[i].PageIndex = i / size;
            if (i % size == 0)
            {
                // The two callbacks are made once and shared by the pages of every rebuild.
                pages.Add(new PlaySongSlotGroupModel
                {
                    Index = pages.Count,
                    SlotDataList = new List<PlaySongSlotModel>(size),
                    OnClickCallback = onClickSlot ??= OnClickPlaySongSlot,
                    OnReleaseCallback = onReleaseSlot ??= OnReleasePlaySongSlot,
                });
            }
            pages[^1].SlotDataList.Add(models[i]);
        }
        view.ApplyPlaySongSlotGroupModelList(pages);
        dots.Clear();
        for (var i = 0; i < pages.Count; i++)
            dots.Add(new PlaySongNaviSlotData { Value = i });
        playSongNaviGrid?.ApplyList(dots);
        // Without pages nothing is centred, so the page of the previous build must be dropped here
        // or the tick code would go on reading it.
        if (pages.Count == 0)
        {
            currentPage = 0;
            currentPageModel = null;
        }

        var initialPage = 0;
        var broughtIntoView = false;
        // An id below 1 means that no song was asked for. A song that the filter leaves out is not
        // found, and the list then starts at its first page.
        if (selectedMusicId >= 1)
        {
            var found = FindModel(selectedMusicId);
            if (found != null)
            {
                initialPage = found.PageIndex;
                view.SetFocusOnItem(found);
                currentPage = initialPage;
                // Called directly, so that currentPageModel points at a page of this build before
                // anything reads it.
                OnPlaySongCenter(pages[initialPage]);
                broughtIntoView = true;
            }
        }
        LightDots(initialPage);
        // Used up here, so a later rebuild does not jump back to the same song unless its caller
        // sets the id again.
        selectedMusicId = 0;

        if (initialize)
        {
            view.InitializePage(initialPage);
            // On the first build the song whose pattern page was last open is opened again,
            // provided that the current filter lists it.
            var pattern = GameStateManager.Instance.GetState<LastSelectedPatternState>();
            if (pattern != null && pattern.SelectedMusicId > 0)
            {
                var remembered = FindModel(pattern.SelectedMusicId);
                if (remembered != null)
                {
                    OpenSelectPatternPage(remembered);
                    return;
                }
            }
        }
        if (!broughtIntoView && pages.Count > 0)
        {
            // The slide is ignored when page 0 is already current; the call after it still
            // replaces the page model left from the previous build.
            SetPlaySongPageSlide(0, false);
            OnPlaySongCenter(pages[0]);
        }
    }

    /// <summary>
    /// Makes one model per song of the filter. Missing data or a missing stock leaves the list
    /// empty, which UpdateSongList treats as having no pages.
    /// </summary>
    private void BuildModels(SelectPlaySongPageInitData? data)
    {
        models.Clear();
        var stock = data?.DiscStock;
        if (stock == null)
            return;
        var discs = stock.GetDiscInfoFromIdList(SongIdsOfFilter(data!));
        var patterns = data!.SongPattern;
        var my = data.MyInfo;
        var listFilter = filter == Filter.MusicList ? new ConditionReading(conditionSet) : default;
        // The delegates read the page's state when a slot is drawn, so a change of mode or ticket
        // needs a redraw and no rebuild. They are made once and shared by all models.
        getSlotMode ??= () => slotMode;
        hasAdTicket ??= () => initData?.MyInfo?.AdSong?.HasTicket == true;
        for (var d = 0; d < discs.Count; d++)
        {
            var disc = discs[d];
            var songLines = patterns?.GetActiveLineList(disc.Id) ?? [];
            var lines = new List<int>(3);
            for (var i = 0; i < pageLines.Count; i++)
            {
                if (songLines.Contains(pageLines[i]))
                    lines.Add(pageLines[i]);
            }
            if (filter == Filter.MusicList && !listFilter.Passes(disc, lines, patterns))
                continue;
            // Takes a record for each pattern of the song, also for lines not offered on this
            // page. Without a record collection the list stays empty.
            var records = new List<RecordData>();
            var all = patterns?.GetPatterns(disc.Id);
            if (all != null && my?.RecordCollection != null)
            {
                for (var i = 0; i < all.Count; i++)
                    records.Add(my.RecordCollection.GetRecord(disc.Id, all[i].Line, all[i].Signature));
            }
            // Declared inside the loop, so that each GetCheck asks about its own song.
            var id = disc.Id;
            models.Add(new PlaySongSlotModel
            {
                PageIndex = 0,
                DiscInfo = disc,
                RecordList = records,
                ProductInfo = data.ItemDescTable?.GetProductFromSongId(id),
                ActiveSongLineList = lines,
                GetSlotMode = getSlotMode,
                GetCheck = () => IsTicked(id),
                HasAdTicket = hasAdTicket,
            });
        }
    }

    /// <summary>
    /// Gives the ids the filter starts from, or an empty list where the data is missing. MusicList
    /// shares the full song table with All and is narrowed later by ConditionReading.
    /// </summary>
    private List<int> SongIdsOfFilter(SelectPlaySongPageInitData data)
    {
        switch (filter)
        {
            case Filter.MySong:
                return data.MyInfo?.DiscCollection?.MySongDiscIDList ?? [];
            case Filter.AdMusic:
                return data.MyInfo?.AdSong?.AdSongList ?? [];
            case Filter.BetaTest4Line:
            {
                var ids = new List<int>();
                var all = data.SongTable?.GetSongIdList() ?? [];
                for (var i = 0; i < all.Count; i++)
                {
                    if (data.SongPattern?.GetActiveLineList(all[i]).Contains(FourLines) == true)
                        ids.Add(all[i]);
                }
                return ids;
            }
            default:
                return data.SongTable?.GetSongIdList() ?? [];
        }
    }

    /// <summary>The attribute filter as read once per build.</summary>
    private readonly struct ConditionReading
    {
        private readonly bool free;
        private readonly bool purchased;
        private readonly bool notPurchased;
        private readonly List<int> lines;
        private readonly List<int> difficulties;

        /// <summary>
        /// Sorts the conditions into flags and value lists. Several lines or difficulties widen the
        /// choice, as Passes accepts a match with any of them.
        /// </summary>
        public ConditionReading(List<MusicFilterAttributeCondition> set)
        {
            lines = [];
            difficulties = [];
            for (var i = 0; i < set.Count; i++)
            {
                var c = set[i];
                switch (c.FilterType)
                {
                    case MusicFilterAttributeType.FREE: free = true; break;
                    case MusicFilterAttributeType.PURCHASED: purchased = true; break;
                    case MusicFilterAttributeType.NOT_PURCHASED: notPurchased = true; break;
                    case MusicFilterAttributeType.LINE: lines.Add(c.FilterValue); break;
                    case MusicFilterAttributeType.DIFFICULTY: difficulties.Add(c.FilterValue); break;
                }
            }
        }

        public bool Passes(DiscInfo disc, List<int> songLines, SongPatternTable? patterns)
        {
            var isFree = disc.IsFree;
            var isPurchased = disc.IsPurchased;
            // The three groups do not overlap: a free song counts as free only, even if it is also
            // marked purchased.
            var owned = (free && isFree) || (purchased && isPurchased && !isFree) || (notPurchased && !isPurchased && !isFree);
            if (!owned || lines == null || patterns == null)
                return false;
            for (var i = 0; i < lines.Count; i++)
            {
                if (!songLines.Contains(lines[i]))
                    continue;
                var list = patterns.GetPatternList(disc.Id, lines[i]);
                for (var j = 0; j < list.Count; j++)
                {
                    if (difficulties.Contains(list[j].Difficulty))
                        return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// Finds the song in the current build, or null when the filter left it out. Models from an
    /// earlier build are not in this list, so callers search again after a rebuild.
    /// </summary>
    private PlaySongSlotModel? FindModel(int songId)
    {
        for (var i = 0; i < models.Count; i++)
        {
            if (models[i].DiscInfo!.Id == songId)
                return models[i];
        }
        return null;
    }

    /// <summary>
    /// Compares ids and not objects, so a tick still holds if a reload brings another DiscInfo for
    /// the same song.
    /// </summary>
    private bool IsTicked(int songId)
    {
        for (var i = 0; i < downloadDiscInfoList.Count; i++)
        {
            if (downloadDiscInfoList[i].Id == songId)
                return true;
        }
        return false;
    }

    private void LightDots(int index) => playSongNaviGrid?.ForEach(dot => dot.ApplyActivePageIndex(index));

    private PlaySongNaviSlot CreatePlaySongNaviSlot(PlaySongNaviSlotData data)
    {
        var dot = PlaySongNaviSlot.CreateInstance();
        dot.SetData(data, null, null);
        view.AddPlaySongNaviSlot(dot);
        return dot;
    }

    private void DestroyPlaySongNaviSlot(PlaySongNaviSlot dot)
    {
        // Taken out of the view's grid before its object is destroyed, so the grid does not keep a
        // dead dot.
        view.RemovePlaySongNaviSlot(dot);
        Destroy(dot.Owner);
    }

    public void SetPlaySongPage(int index, bool force) => MovePage(index, force, true);

    public void SetPlaySongPageSlide(int index, bool force) => MovePage(index, force, false);

    // An empty list has no page to move to; the request is ignored.
    private void MovePage(int index, bool force, bool place)
    {
        if (pages.Count == 0)
            return;
        // On page 0 the previous button asks for −1, which becomes 0, equals the current page and
        // is ignored. With force the move runs all the same, which brings a dragged carousel back
        // to its page.
        index = Math.Clamp(index, 0, pages.Count - 1);
        if (index == currentPage && !force)
            return;
        // Changes at once, before the carousel has moved. currentPageModel follows only in
        // OnPlaySongCenter, so the two can differ for a while.
        currentPage = index;
        if (place)
            view.SetPlaySongPage(index);
        else
            view.SetPlaySongPageSlide(index);
        LightDots(index);
    }

    /// <summary>The carousel settled a page in the centre.</summary>
    public void OnPlaySongCenter(IReuseCellData? data)
    {
        if (data is not PlaySongSlotGroupModel page)
            return;
        LightDots(page.Index);
        currentPage = page.Index;
        currentPageModel = page;
        // The page mark depends on the centred page, so it is worked out anew for each page that
        // settles while download mode is on.
        if (filter != Filter.AdMusic && storedSlotMode == SlotMode.Download)
            view.ApplyDownloadCheckAllPage(GetDownloadCheckAllPage());
    }

    public void OnClickPrevPlaySlotSongGroup() => SetPlaySongPageSlide(currentPage - 1, false);

    public void OnClickNextPlaySlotSongGroup() => SetPlaySongPageSlide(currentPage + 1, false);

    public void OnLongClickPrevPlaySlotSongGroup() => StartPageRepeat(-1);

    public void OnLongClickNextPlaySlotSongGroup() => StartPageRepeat(1);

    public void OnReleasePrevPlaySlotSongGroup() => StopPageRepeat();

    public void OnReleaseNextPlaySlotSongGroup() => StopPageRepeat();

    /// <summary>
    /// Forced, because the page number has not changed by the drag and an unforced request would be
    /// ignored.
    /// </summary>
    public void OnReleasePlaySongScroll() => SetPlaySongPageSlide(currentPage, true);

    private void StartPageRepeat(int step)
    {
        // A repeat still running is stopped first; otherwise its handle would be overwritten and
        // it could no longer be stopped.
        StopPageRepeat();
        if (Owner.ActiveInHierarchy)
            movePlaySongSlotGroup = StartRoutine(CarouselPaging.Repeat(step < 0 ? OnClickPrevPlaySlotSongGroup : OnClickNextPlaySlotSongGroup));
    }

    private void StopPageRepeat()
    {
        if (movePlaySongSlotGroup != null)
            StopRoutine(movePlaySongSlotGroup);
        movePlaySongSlotGroup = null;
    }


    public void OnClickAllSongFilter() => OnClickFilter(Filter.All, "OnClick AllSong");

    public void OnClickMySongFilter() => OnClickFilter(Filter.MySong, "OnClick MySong");

    public void OnClickFreeMusic() => OnClickFilter(Filter.AdMusic, "OnClick FreeMusic");

    public void OnClickBetaTest4LineFilter() => OnClickFilter(Filter.BetaTest4Line, "OnClick 4Line");

    public void OnClickMusicListFilter() => OnClickFilter(Filter.MusicList, "OnClick MusicList");

    private void OnClickFilter(Filter next, string screen)
    {
        OnClickFilter(next);
        GAManager.Instance.LogScene(screen);
    }

    public void OnClickFilter(Filter next)
    {
        CommonSfxs.Play(CommonSfxs.ID.Mount);
        // Compares the old filter with the new one, so it must run before the assignment below.
        // Caching changes only on entering or leaving the advert filter, not on a second tap on
        // the same tab.
        if (filter == Filter.AdMusic && next != Filter.AdMusic)
            FyberInstance.PausePrecachingVideo();
        else if (filter != Filter.AdMusic && next == Filter.AdMusic)
            FyberInstance.StartPrecachingVideo();
        filter = next;
        view.ApplyPlaySongGridFilter(filter, FreePassActivated);
        GameStateManager.Instance.Bubble(new LastSelectedFilterState { SelectedFilter = filter });
        // A song chosen earlier is forgotten, so the new filter starts at its first page.
        selectedMusicId = 0;
        UpdateSongList(false);
    }

    public void OnClickMusicFilter()
    {
        var popup = MusicFilterPopup.Create(conditionSet, songNameSortOrderAsc, OnMusicFilterChosen);
        if (popup != null)
            Menu?.ScenePopupTrack.Show(popup);
    }

    private void OnMusicFilterChosen(List<MusicFilterAttributeCondition> conditions, bool ascending)
    {
        // Both choices are stored as well as used; the order is written as 1 or 0, the values
        // MusicListOrderHistory reads back.
        MusicFilterAttributeConditionListHistory.Open().Set(conditions);
        new MusicListOrderHistory().Set(ascending ? 1 : 0);
        conditionSet = conditions;
        songNameSortOrderAsc = ascending;
        selectedMusicId = 0;
        UpdateSongList(false);
    }

    public void OnClickMusicShop() => OpenSceneWithSound(GameDefine.ENUM_SCENE_MUSIC_SHOP2);

    public void OnClickPackage() => OpenSceneWithSound(GameDefine.ENUM_SCENE_PACKAGE2);

    public void OnClickQuest() => OpenSceneWithSound(GameDefine.ENUM_SCENE_QUEST2);

    private void OpenSceneWithSound(int sceneId)
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        Menu?.OpenScene(sceneId, []);
    }

    public void OnClickHowToPlay()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        var popup = HowToPlayPopup.Create();
        if (popup != null)
            Menu?.ScenePopupTrack.Show(popup);
    }

    public void OnClickMenu() => Menu?.OpenMenuPage();

    /// <summary>
    /// Lifting the finger from a slot slides the carousel back to the current page, even when that
    /// page is already current.
    /// </summary>
    public void OnReleasePlaySongSlot(PlaySongSlot slot, PlaySongSlotModel? model) => SetPlaySongPageSlide(currentPage, true);

    /// <summary>A tap on a song of the centred page; one on a page beside it does nothing.</summary>
    public void OnClickPlaySongSlot(PlaySongSlot slot, PlaySongSlotModel? model)
    {
        var disc = model?.DiscInfo;
        if (model == null || disc == null || model.PageIndex != currentPage)
            return;
        // Advert and download modes handle the tap themselves. In play mode the checks below run
        // in order: a song that is not playable leads to the shop, one not installed to download
        // mode, and one lacking only its video to a question.
        switch (slotMode)
        {
            case SlotMode.AdMusic:
                OnClickAdSong(slot, model);
                return;
            case SlotMode.Download:
                ToggleTick(slot, model);
                return;
        }
        if (!disc.IsPlayable)
        {
            Ask(Text("SONGSELECT_TO_MUSICSHOP"), Text("COMMON_MB_001_OK"), Text("COMMON_MB_002_CANCEL"), ok =>
            {
                if (!ok)
                    return;
                GameStateManager.Instance.Bubble(new LastSelectedSongState { SelectedMusicId = disc.Id });
                Menu?.OpenScene(GameDefine.ENUM_SCENE_MUSIC_SHOP2, [new MusicShop2SceneParam { SelectedMusicId = disc.Id }]);
            });
            return;
        }
        if (!disc.IsInstalled)
        {
            // Ticks the tapped song unless it is ticked already, since a second entry would raise
            // the count. The mode is then switched without clearing, so this tick survives.
            if (!IsTicked(disc.Id))
                downloadDiscInfoList.Add(disc);
            SetSlotMode(SlotMode.Download, false);
            return;
        }
        // The video matters only when the player's option is on; with the option off or missing,
        // the song opens at once.
        if (initData?.MyInfo?.Option?.Video != true || disc.IsInstalledBga)
        {
            OpenSelectPatternPage(model);
            return;
        }
        Ask(Text("SHOP_POPUP_016_DOWNLOAD_QUESTION"), Text("SHOP_015_DOWNLOAD_BUTTON"), Text("COMMON_MB_002_CANCEL"), ok =>
        {
            // Without its video the song still plays.
            if (ok)
                DownloadDisc(slot, model);
            else
                OpenSelectPatternPage(model);
        });
    }

    public void OpenSelectPatternPage(PlaySongSlotModel model)
    {
        GameStateManager.Instance.Bubble(new LastSelectedSongState { SelectedMusicId = model.DiscInfo?.Id ?? 0 });
        Menu?.OpenSelectPatternPage(model, filter == Filter.BetaTest4Line ? FourLines : 3);
    }

    /// <summary>A two-button box with no title on the scene's popup track; only the right button declines.</summary>
    /// <summary><paramref name="dismissed"/> runs when the box goes away unanswered (the back key).</summary>
    private void Ask(string text, string left, string right, Action<bool> answer, Action? dismissed = null)
    {
        // Any result except the right button counts as yes, so a caller's answer receives false
        // only for an explicit refusal.
        var box = NewCommonPopup.CreateTwoEx(string.Empty, text, left, right, false,
            result => answer(result != NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL));
        if (dismissed != null)
            box.OnDismissed(dismissed);
        Menu?.ScenePopupTrack.Show(box);
    }

    private static string Text(string key) => QVA.StringTable.GetLocalizeString(key);
}
