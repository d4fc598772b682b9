/*
 * Turns a quest's category and type into sprite names and localized names by using the enum values
 * as array indexes, with an empty string for a value outside the array. The remaining methods pass
 * on texts and rewards that QuestInfo holds or reads from its bound quest.
 */
using System.Globalization;

namespace Kvw.Data;

/// <summary>The icons, category names and texts the quest scene shows for a quest.</summary>
public static class QuestExtension
{
    /// <summary>
    /// The order follows QuestInfo.CATEGORY: Week, Game, Level.
    /// </summary>
    public static readonly string[] mainIconCategory = ["q0_c_week", "q0_c_game", "q0_c_lv"];
    /// <summary>
    /// The order follows QuestInfo.TYPE: GamePlay, Sns, Etc.
    /// </summary>
    public static readonly string[] subIconCategory = ["q0_t_play", "q0_t_friend", "q0_t_etc"];

    /// <summary>
    /// Holds keys, not texts, so each call looks the name up in the string table as it is then.
    /// </summary>
    private static readonly string[] CategoryNameKeys =
    [
        nameof(StringTable.ID.QUEST_INDEX_001_WEEKLY_NAME),
        nameof(StringTable.ID.QUEST_INDEX_002_COMMON_NAME),
        nameof(StringTable.ID.QUEST_INDEX_003_LEVEL_NAME),
    ];

    /// <summary>The category's icon; a level quest's is followed by its level.</summary>
    public static string GetMainIconSpriteName(QuestInfo info)
    {
        var category = info.Category;
        // As uint, None (-1) becomes a huge number, so one comparison refuses both negative and
        // too large values.
        if ((uint)category >= (uint)mainIconCategory.Length)
            return string.Empty;
        var name = mainIconCategory[(int)category];
        // A level quest whose Order is 7 gives "q0_c_lv7".
        return category == QuestInfo.CATEGORY.Level ? name + info.Level.ToString(CultureInfo.InvariantCulture) : name;
    }

    public static string GetSubIconSpriteName(QuestInfo info)
    {
        var type = info.Type;
        return (uint)type < (uint)subIconCategory.Length ? subIconCategory[(int)type] : string.Empty;
    }

    public static string GetCategoryName(QuestInfo info) => GetCategoryName(info.Category);

    public static string GetCategoryName(QuestInfo.CATEGORY category) =>
        (uint)category < (uint)CategoryNameKeys.Length ? QVA.StringTable.GetLocalizeString(CategoryNameKeys[(int)category]) : string.Empty;

    public static string GetTitleText(QuestInfo info) => info.Name;

    public static string GetDetailText(QuestInfo info) => info.Description;

    /// <summary>
    /// Counts the rewards whatever their type, so an item reward gives true although GetRewardValue
    /// returns an empty text for it.
    /// </summary>
    public static bool CheckReward(QuestInfo info) => info.RewardSize > 0;

    public static string GetRewardValue(QuestInfo info) => info.GetRewardDescription(0);
}
