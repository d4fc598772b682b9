/*
 * Switches the quest scene between up to three cards and one detail panel, with the quests taken
 * from the scene's init data. OnStart hides everything before it asks for the atlas; OnAtlasLoaded
 * then fills the cards of existing quests and hands the atlas to the detail, which uses it each
 * time a quest is set. The click handlers only swap what is active, and the detail is filled anew
 * on each opening.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;

namespace Kvw.Menus;

/// <summary>
/// The quest scene's logic: the cards appear once the quest icon atlas has answered, a card opens its detail
/// and the detail goes back to the cards.
/// </summary>
public class Quest2SceneConfig : FreePassHostConfig
{
    public const string QuestAtlasName = "d3_q0";

    public Quest2SceneView? view;

    private UI3DlcSprite.OnAtlasLoadCompleteCallback? onAtlas;

    public Quest2SceneInitData? InitData => SceneKVW?.InitData as Quest2SceneInitData;

    protected override void OnStart()
    {
        base.OnStart();
        // The built-in template has already assigned the view; the component lookup serves a scene
        // object that comes without it.
        view ??= Owner.GetComponent<Quest2SceneView>();
        HideAll();
        topFrame?.Initialize();
        StartFreePassWatcher(InitData?.MyInfo);
        onAtlas ??= OnAtlasLoaded;
        UI3DlcSprite.SettingAtlas(QuestAtlasName, UI3DlcSprite.SETTING_OPTION.Enable, onAtlas);
    }

    private void OnAtlasLoaded(WidgetAtlas? atlas)
    {
        // The atlas can answer after the scene has gone, so the widgets are touched only while it
        // is live.
        if (!IsLive() || view == null)
            return;
        HideAll();
        var data = InitData;
        if (data != null)
        {
            ShowCard(view.Week, data.WeekQuest, atlas);
            ShowCard(view.Game, data.GameQuest, atlas);
            ShowCard(view.Level, data.LevelQuest, atlas);
        }
        view.Detail?.SetAtlas(atlas);
    }

    public void OnClickWeekQuest() => OpenDetail(InitData?.WeekQuest);

    public void OnClickGameQuest() => OpenDetail(InitData?.GameQuest);

    public void OnClickLevelQuest() => OpenDetail(InitData?.LevelQuest);

    public void OnClickDetailView()
    {
        CommonSfxs.Play(CommonSfxs.ID.Unmount);
        HideAll();
        var data = InitData;
        if (view == null || data == null)
            return;
        // The cards were filled when the atlas arrived and keep their content, so switching them
        // on is enough.
        if (Exists(data.WeekQuest))
            view.Week?.Owner.SetActive(true);
        if (Exists(data.GameQuest))
            view.Game?.Owner.SetActive(true);
        if (Exists(data.LevelQuest))
            view.Level?.Owner.SetActive(true);
    }

    private void OpenDetail(QuestInfo? quest)
    {
        CommonSfxs.Play(CommonSfxs.ID.Mount);
        if (view == null)
            return;
        view.Week?.Owner.SetActive(false);
        view.Game?.Owner.SetActive(false);
        view.Level?.Owner.SetActive(false);
        view.Detail?.Owner.SetActive(true);
        if (quest != null)
            view.Detail?.Set(quest);
    }

    private static void ShowCard(QuestPreView? card, QuestInfo? quest, WidgetAtlas? atlas)
    {
        // Exists is false for null, which is what allows quest! below.
        if (card == null || !Exists(quest))
            return;
        card.Owner.SetActive(true);
        card.Init(atlas, quest!);
    }

    private static bool Exists(QuestInfo? quest) => quest is { IsExists: true };

    private void HideAll()
    {
        if (view == null)
            return;
        view.Detail?.Owner.SetActive(false);
        view.Week?.Owner.SetActive(false);
        view.Game?.Owner.SetActive(false);
        view.Level?.Owner.SetActive(false);
    }
}
