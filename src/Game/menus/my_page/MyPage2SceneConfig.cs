/*
 * Runs the player's page. OnStart readies the view, fills the achievement list and points from the
 * init data and starts the free-pass watcher. The rename and skin buttons call their handlers by
 * method name, as wired in the scene's template. A new nickname passes the slang check before it
 * is sent, and OnRenamed handles the reply.
 */
using Kvw.Account;
using Kvw.Data;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Menus;

/// <summary>
/// The my page's logic: the achievement list and its points computed once a visit, the rename sent to the
/// game server, and the status-bar skin changed through the equip popup.
/// </summary>
public class MyPage2SceneConfig : FreePassHostConfig
{
    public MyPage2SceneView? view;
    public readonly List<AchievementSlotData> achievementSlotDataList = [];

    public MyPage2SceneInitData? InitData => SceneKVW?.InitData as MyPage2SceneInitData;

    protected override void OnStart()
    {
        base.OnStart();
        view ??= Owner.GetComponent<MyPage2SceneView>();
        // The grid gets its cell factory before InitializeAchieveSlot hands it any items.
        view?.Initialize(AchievementSlot.CreateInstance);
        topFrame?.Initialize();
        InitializeAchieveSlot();
        StartFreePassWatcher(InitData?.MyInfo);
    }

    public void InitializeAchieveSlot()
    {
        var data = InitData;
        achievementSlotDataList.Clear();
        var currentPoint = 0;
        var table = data?.AchieveTable;
        if (table != null)
        {
            var ids = table.GetAchieveIdList();
            for (var i = 0; i < ids.Count; i++)
            {
                var achieve = table.GetAchieveData(ids[i]);
                // Added even when the id has no achievement data, so Index keeps matching the id
                // list.
                achievementSlotDataList.Add(new AchievementSlotData { Index = i, AchieveData = achieve });
                var definition = data!.QuestAchievementTable?.GetAchevement(ids[i]);
                // Only completed achievements with a definition count: completed ones worth 10 and
                // 30 beside an open one worth 50 give 40.
                if (achieve != null && definition != null && achieve.IsCompleted)
                    currentPoint += definition.ObtainPoint;
            }
        }
        // With no total known this is 0, which the view shows as 0%.
        var maxPoint = data?.MyInfo?.Achievement?.AchievementTotalPoint ?? 0;
        view?.ApplyAchievementPoint(currentPoint, maxPoint);
        view?.ApplyAchievementSlotDataList(achievementSlotDataList);
    }

    public void OnClickRename() => ScenePopupTrack.Show(RenamePopup.Create(UpdateUserInfo, null));

    public void UpdateUserInfo(string newNickname)
    {
        if (NicknameProcessor.ContainsSlang(newNickname))
        {
            // Slang is turned down here, without a request.
            ShowMessage("RENAME_FAIL");
            return;
        }
        new WebRequest2().setNickname(newNickname);
        WebRequest2.LoadingRequest(OnRenamed, true);
    }

    public void OnClickSetTopFrameSkin()
    {
        EquipItemPopup.RegisterMold();
        var popup = Popup.CreatePopup<EquipItemPopup>(null);
        popup.SetItemType(ItemInfo.TYPE.StatusBarSkin);
        // The popup reports a change straight to the top bar; without a bar it gets no callback.
        popup.SetOnEquipChangeCallback(topFrame != null ? topFrame.SetupSkin : null);
        ScenePopupTrack.Show(popup);
    }

    private void OnRenamed(string reply)
    {
        // The reply may come after the page has gone.
        if (!IsLive())
            return;
        // Only a reply with a setNickname result refreshes the top bar; any other counts as a
        // failed rename.
        if (WebResponseProcessor.FindResult(WebProtocol.setNickname, reply) != null)
            topFrame?.Initialize();
        else
            ShowMessage("RENAME_FAIL");
    }
}
