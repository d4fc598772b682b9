using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>A quest's card: its two icons, category, name and, when it has one, its reward.</summary>
public class QuestPreView : Behaviour
{
    public WidgetSprite? MainIcon;
    public WidgetSprite? SubIcon;
    public WidgetLabel? Type;
    public WidgetLabel? Title;
    public WidgetLabel? CompleteReward;
    public SceneObject? RewardObject;

    /// <summary>Without an atlas (it was still loading) the icons stay empty and the texts are shown.</summary>
    public void Init(WidgetAtlas? atlas, QuestInfo info)
    {
        Icon(MainIcon, atlas, QuestExtension.GetMainIconSpriteName(info));
        Icon(SubIcon, atlas, QuestExtension.GetSubIconSpriteName(info));
        if (Type != null)
            Type.Text = QuestExtension.GetCategoryName(info);
        if (Title != null)
            Title.Text = QuestExtension.GetTitleText(info);
        var reward = QuestExtension.CheckReward(info);
        if (reward && CompleteReward != null)
            CompleteReward.Text = QuestExtension.GetRewardValue(info);
        RewardObject?.SetActive(reward);
    }

    private static void Icon(WidgetSprite? sprite, WidgetAtlas? atlas, string name)
    {
        if (sprite == null)
            return;
        sprite.Atlas = atlas;
        sprite.SpriteName = name;
    }
}
