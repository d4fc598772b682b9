/*
 * Shows one achievement in a recycled row, leaving the drawing to its view.
 */
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>A pooled achievement row of the my page.</summary>
[MoldPath(MoldPath)]
public sealed class AchievementSlot : SceneMarlReuseSlot<AchievementSlotData, AchievementSlot>
{
    public const string MoldPath = "Molds/Scenes/MyPage2Scene/Mypage_ListItem";

    public AchievementSlotView view = new();

    /// <summary>
    /// Matches the grid's cell callback, so it returns the row's scene object; unlike the gift box
    /// row, it sets no click action.
    /// </summary>
    public static SceneObject? CreateInstance()
    {
        MyPage2SceneMolds.RegisterMissing();
        return GenericMold.Instantiate<AchievementSlot>().Owner;
    }

    protected override void OnSetData(AchievementSlotData? data)
    {
        if (data != null)
            view.ApplyAchievementSlotData(data);
    }
}
