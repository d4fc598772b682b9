/*
 * Connects the ranking toggles, one loader per ranking type and the shared list. OnAwake builds
 * the loaders, and OnStart wires the widgets and shows the current type. A toggle change sets
 * currentRankType and calls SwitchRankSlotList, which shows the rows the loader already holds and
 * then asks it for more. Replies come back through UpdateMyRank and UpdateRankSlotDataList, which
 * draw only if their type is still the current one.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>
/// The total ranking scene's logic: four loaders made with the scene object and kept for the visit, the shown
/// one chosen by the toggles; replies for the other types only fill their loaders.
/// </summary>
public class TotalRank2SceneConfig : FreePassHostConfig
{
    public TotalRank2SceneView? view;
    public readonly Dictionary<TotalRankType, TotalRankViewProcessor> rankViewProcessorMap = [];
    public TotalRankType currentRankType = TotalRankType.TOTAL;
    public readonly RankListPresenter presenter = new();

    private static readonly TotalRankType[] types = [TotalRankType.TOTAL, TotalRankType.LINE2, TotalRankType.LINE3, TotalRankType.LINE4];

    public TotalRank2SceneInitData? InitData => SceneKVW?.InitData as TotalRank2SceneInitData;

    protected override void OnAwake()
    {
        // The loop variable is new in each pass, so each pair of callbacks keeps its own type and
        // a late reply still reports the ranking it belongs to.
        foreach (var type in types)
            rankViewProcessorMap[type] = new TotalRankViewProcessor(type, () => UpdateMyRank(type), list => UpdateRankSlotDataList(type, list));
        base.OnAwake();
    }

    protected override void OnStart()
    {
        base.OnStart();
        // A view already assigned by the template is kept; the component search is only the
        // fallback.
        view ??= Owner.GetComponent<TotalRank2SceneView>();
        topFrame?.Initialize();
        if (view != null)
        {
            Action onToggle = OnToggleRankType;
            foreach (var toggle in new[] { view.TotalToggle, view.Line2Toggle, view.Line3Toggle, view.Line4Toggle })
                toggle?.OnChange.Add(onToggle);
            view.list.Initialize(OnDisplayValidData);
            view.ApplyRankDay(string.Empty);
            view.ApplyMyRank(null);
        }
        // Without a view this returns at once, so it can stand outside the null check.
        SwitchRankSlotList(currentRankType);
        StartFreePassWatcher(InitData?.MyInfo);
    }

    public void SwitchRankSlotList(TotalRankType type)
    {
        if (view == null || !rankViewProcessorMap.TryGetValue(type, out var loader))
            return;
        view.ApplyRankType(type, false);
        view.ApplyMyRank(loader.MyScore);
        presenter.keepScrollCursor = false;
        // The loader's present rows go up first, so a ranking visited before is visible while the
        // request from index 1 runs.
        presenter.Show(view.list, loader.GetDataList());
        loader.AsyncLoadRankData(1);
    }

    /// <summary>The toggles' change event: only a toggle switched on, to another type, changes the list.</summary>
    public void OnToggleRankType()
    {
        var toggle = WidgetToggle.Current;
        // Changing from TOTAL to LINE2 can raise one event for the toggle going off and one for
        // the toggle going on; the first stops here. With no current toggle the check is passed
        // over and the view's state decides.
        if (view == null || (toggle != null && !toggle.Value))
            return;
        var type = view.GetRankType();
        if (type == currentRankType)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Mount);
        presenter.offset = 0;
        // Must be set before the switch, because loader callbacks compare their type with it and
        // would drop a reply for the new list.
        currentRankType = type;
        SwitchRankSlotList(type);
    }

    public void OnClickMyRank()
    {
        if (view != null && rankViewProcessorMap.TryGetValue(currentRankType, out var loader))
            presenter.JumpToMine(view.list, loader, loader.MyScore);
    }

    public void UpdateMyRank(TotalRankType type)
    {
        if (type != currentRankType || view == null)
            return;
        var loader = rankViewProcessorMap[type];
        view.ApplyMyRank(loader.MyScore);
        view.ApplyRankDay(loader.RankDay);
    }

    public void UpdateRankSlotDataList(TotalRankType type, List<RankSlotData> list)
    {
        if (type != currentRankType || view == null)
            return;
        view.ApplyRankDay(rankViewProcessorMap[type].RankDay);
        presenter.Show(view.list, list);
    }

    public override void OnPressedBackButton()
    {
        // The order matters: an open popup gets the back press first, then the ended pass, then a
        // loader still waiting on the network. Only when none of them claims it does the scene go
        // back.
        if (ScenePopupTrack.Running && ScenePopupTrack.OnBack())
            return;
        if (PassEndedUnderChosenSong())
            return;
        foreach (var loader in rankViewProcessorMap.Values)
        {
            if (loader.WaitNetworkProcess())
                return;
        }
        base.OnPressedBackButton();
    }

    /// <summary>The pass ran out while the song chosen under it waits: the player is told, then goes to the main menu.</summary>
    private bool PassEndedUnderChosenSong()
    {
        if (!FreePassExpiry.EndedUnderChosenSong(InitData?.MyInfo?.FreePass))
            return false;
        ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("FREEPASS_003"), _ => m_Scene?.BackScene()));
        // True ends the back press here; the scene is left later, from the popup's callback.
        return true;
    }

    /// <summary>
    /// Reads the current type at call time, so this single callback serves whichever ranking the
    /// list is showing.
    /// </summary>
    private void OnDisplayValidData(int index)
    {
        if (rankViewProcessorMap.TryGetValue(currentRankType, out var loader))
            loader.AsyncLoadRankData(index);
    }
}
