/*
 * Takes the server's answers to the game calls into the client's state, largely into
 * CGameSystem.Instance. A handler gets the positional parameters its call was sent with and the
 * result element, which it converts to a typed record or, for scores and the pattern address,
 * reads raw. Order matters between replies: slot changes need an asset, and ticket changes a
 * ticket, that an earlier reply brought. Complete records finished achievements and quests, and
 * GetQuest, ToItemEffect and GradeNumber turn the server's letters into the client's numbers.
 */
using System.Globalization;
using System.Text.Json;
using Kvw.Data;
using Kvw.Shell;
using Vantor.Foundation;
using Web;
using ItemEffect = Web.ItemEffect;

namespace Kvw.Web;

// Reply handlers of the game calls, and the two steps the item-granting shop calls share with them.
public sealed partial class WebResponseProcessor
{
    private void getOwnPatternScore(List<object?> parameters, JsonElement result)
    {
        var scores = new Dictionary<int, MyScore>();
        // The new dictionary replaces the old one before any entry is read, so a result without
        // entries leaves no scores, and older scores are not merged in.
        CGameSystem.Instance.myScoreDictionary = scores;
        foreach (var entry in Objects(result, "getOwnPatternScore"))
        {
            // The names cross over: Accuracy is read from "judgement", while Judgement is the
            // grade number made from "judgement_name", or 0 when that is missing.
            var score = new MyScore
            {
                Guid = RawInt(entry, "guid", "getOwnPatternScore"),
                PatternId = RawInt(entry, "pattern_id", "getOwnPatternScore"),
                Score = RawInt(entry, "score", "getOwnPatternScore"),
                Accuracy = RawFloat(entry, "judgement", "getOwnPatternScore"),
                Judgement = RawText(entry, "judgement_name", out var grade) ? GradeNumber(grade) : 0,
                AllCombo = RawYes(entry, "allcom_yn"),
                Perfect = RawYes(entry, "perfect_yn"),
            };
            // A pattern listed twice keeps its last entry.
            scores[score.PatternId] = score;
        }
    }

    private void getUserAsset(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetUserAssetResponse>(result);
        if (r == null)
            return;
        var game = CGameSystem.Instance;
        // With the lock set, the four equipment ids already held win over the server's, while all
        // else comes from the new reply. Without a held asset there is nothing to keep. The lock
        // is only read here, not released.
        if (game.myAssetEquipLock && game.myAsset != null)
        {
            // The play start earlier in this reply has adjusted the equipment for the play.
            r.PartnerId = game.myAsset.PartnerId;
            r.EquipAddOnId = game.myAsset.EquipAddOnId;
            r.EquipNoteSkinId = game.myAsset.EquipNoteSkinId;
            r.EquipStatusBarSkinId = game.myAsset.EquipStatusBarSkinId;
        }
        // The whole object is replaced, so the held ids have to be copied into r before this, and
        // a reference to the earlier asset no longer sees changes.
        game.myAsset = r;
        if (r.TotalCash != null)
        {
            // The total comes as text and may hold digits and a leading sign only: "1200" is
            // taken, "1,200" is not. On failure VexPoint keeps its last value although the asset
            // is already new.
            if (int.TryParse(r.TotalCash, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var cash))
                CGameSystem.VexPoint = cash;
            else
                Debug.LogWarning("getUserAsset: \"amt_total\" is not a number");
        }
    }

    private void getOwnSongList(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetOwnSongListResponse>(result);
        if (r != null)
            CGameSystem.Instance.mySongList = r.SongIds;
    }

    private void savePlayResult(List<object?> parameters, JsonElement result)
    {
        // When the conversion gives null, the result and the completions of the previous play stay
        // in place.
        var r = ReplyJsonContext.Convert<SavePlayResultResponse>(result);
        if (r == null)
            return;
        CGameSystem.Instance.savePlayResult = r;
        Complete(r.NewAchievement, r.OwnQuests);
    }

    private void getAchievementCount(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetAchievementCountResponse>(result);
        if (r == null)
            return;
        CGameSystem.Instance.AchievementTotalCount = r.TotalAchievementCount;
        CGameSystem.Instance.AchievementTotalPoint = r.TotalAchievementPointSum;
    }

    private void getOwnAchievementList(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetOwnAchievementListResponse>(result);
        // Replaces the list together with what Complete has added to it. A reply without
        // achievements stores null, which Complete copes with by starting a new list.
        if (r != null)
            CGameSystem.Instance.ownAchievementList = r.Achievements;
    }

    private void getPreviewPlayInfo(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetPreviewPlayInfoResponse>(result);
        if (r == null)
            return;
        // The third parameter is the FreePass number that the builder sent, 1 or 0. A missing
        // value or one of another type counts as not asked.
        var askedFreePass = parameters.Count > 2 && parameters[2] is int asked && asked == 1;
        if (askedFreePass && !r.FreePass)
        {
            // The pass has run out: the caller reports it, and nothing of the play is taken over.
            QVA.My?.FreePass?.ApplyExpirationTimeRaw("0", "0");
            return;
        }
        var game = CGameSystem.Instance;
        // Stored before the asset is looked at, so savePlayResult finds its game token even when
        // no asset is held.
        game.previewPlay = r;
        var asset = game.myAsset;
        if (asset == null)
            return;
        // A slot without an effect in the reply is unequipped, and this must come before the
        // counting, which goes by the equipped ids. With add-on 30 equipped and no slotItem2, the
        // id becomes 0 and item 30 keeps its uses. The status bar skin is left alone.
        var slots = r.SlotItemEffect;
        if (slots?.slotItem1 == null)
            asset.PartnerId = 0;
        if (slots?.slotItem2 == null)
            asset.EquipAddOnId = 0;
        if (slots?.slotItem3 == null)
            asset.EquipNoteSkinId = 0;
        CountOffEquippedUses(game.myItemList, asset);
        // Comes last, once ids and counts have changed; it is not reached without an asset or with
        // a refused pass.
        QVA.My?.ItemCollection?.LoadAll();
    }

    // One use of each equipped item goes with the play; a note skin on its last use is gone.
    private static void CountOffEquippedUses(List<OwnItem>? items, GetUserAssetResponse asset)
    {
        if (items == null)
            return;
        // Used-up ids are gathered first because a list must not lose entries while foreach runs
        // over it.
        List<int>? usedUp = null;
        foreach (var item in items)
        {
            // The branches exclude each other, so an item loses at most one use per play, with
            // partner tested before add-on and add-on before note skin.
            if (item.ItemId == asset.PartnerId)
            {
                item.RepeatCount--;
            }
            else if (item.ItemId == asset.EquipAddOnId)
            {
                item.RepeatCount--;
            }
            else if (item.ItemId == asset.EquipNoteSkinId && item.RepeatCount >= 1)
            {
                // Only note skins are removed: a count of 3 becomes 2 and stays, a count of 1
                // becomes 0 and the item goes. One already at 0 does not enter this branch.
                if (item.RepeatCount == 1)
                    (usedUp ??= []).Add(item.ItemId);
                item.RepeatCount--;
            }
        }
        if (usedUp != null)
            items.RemoveAll(item => usedUp.Contains(item.ItemId));
    }

    private void getOwnQuestList(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetOwnQuestListResponse>(result);
        if (r == null)
            return;
        var game = CGameSystem.Instance;
        // All three are overwritten, so a quest missing from the reply becomes null and does not
        // linger.
        game.periodQuest = GetQuest(r.PeriodQuest);
        game.repeatQuest = GetQuest(r.RepeatQuest);
        game.levelQuest = GetQuest(r.LevelQuest);
    }

    private void getItemEffectList(List<object?> parameters, JsonElement result) =>
        KeepItemEffects(ReplyJsonContext.Convert<GetItemEffectListResponse>(result)?.ItemEffects);

    private void getItemEffectListAll(List<object?> parameters, JsonElement result) =>
        KeepItemEffects(ReplyJsonContext.Convert<GetItemEffectListAllResponse>(result)?.ItemEffects);

    private static void KeepItemEffects(List<ItemEffects>? rows)
    {
        // The list is always replaced: a failed conversion that yields null, or a reply without
        // rows, leaves an empty list and not the earlier effects. Null rows are skipped.
        var effects = new List<ItemEffect>(rows?.Count ?? 0);
        if (rows != null)
        {
            foreach (var row in rows)
            {
                if (row != null)
                    effects.Add(ToItemEffect(row));
            }
        }
        CGameSystem.Instance.itemEffectList = effects;
    }

    /// <summary>An effect row with its letter turned into the item effect's type number; an unknown letter gives 0.</summary>
    internal static ItemEffect ToItemEffect(ItemEffects row) => new()
    {
        ItemId = row.ItemId,
        EffectPoint = row.EffectPoint,
        EffectCount = row.EffectCount,
        EffectType = row.EffectType switch
        {
            "P" => 1,
            "R" => 2,
            "H" => 3,
            "F" => 5,
            "G" => 6,
            "A" => 7,
            "O" => 8,
            "C" => 9,
            _ => 0,
        },
    };

    private void getPatternUrl(List<object?> parameters, JsonElement result)
    {
        // Only a JSON string is accepted. Anything else leaves the previous address in place, with
        // the warning as the only sign.
        if (result.ValueKind == JsonValueKind.String)
            CGameSystem.Instance.gamePatternUrl = result.GetString()!;
        else
            Debug.LogWarning("getPatternUrl: the result is not a text");
    }

    private void setSlotItem(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<SetSlotItemResponse>(result);
        var asset = CGameSystem.Instance.myAsset;
        if (r == null || asset == null)
            return;
        // The equipment follows the reply, not the values asked for. Without a held asset the
        // handler has already returned and the reply is dropped.
        asset.PartnerId = r.SlotItem1;
        asset.EquipAddOnId = r.SlotItem2;
        asset.EquipNoteSkinId = r.SlotItem3;
        asset.EquipStatusBarSkinId = r.SlotItem4;
    }

    private void getFirstResourceSongList(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetFirstResourceSongListResponse>(result);
        // A reply without songs gives an empty list, while a null conversion leaves the old list
        // untouched.
        if (r != null)
            CGameSystem.Instance.firstResourceSongList = r.Songs == null ? [] : [.. r.Songs];
    }

    private void getLineTopRankWithLevel(List<object?> parameters, JsonElement result)
    {
        // The line is taken from the sent parameters, where the builder's Line stands first; -1
        // stands for unknown and is turned away by the test below.
        var line = parameters.Count > 0 && parameters[0] is int asked ? asked : -1;
        var r = ReplyJsonContext.Convert<GetLineTopRankWithLevelResponse>(result);
        if (r?.Scores == null || line != 0)
            return;
        var guid = ClientAuthInfo.Instance.Guid;
        foreach (var entry in r.Scores)
        {
            // Null entries are passed over, a later match replaces an earlier one, and with no
            // match the rank held before stays.
            if (entry != null && entry.Guid == guid)
                CGameSystem.Instance.myTotalRankWithLevel = entry;
        }
    }

    // The account migration reads the raw replies; the conversions only check them.
    private void getGameAssetForMigByPuid(List<object?> parameters, JsonElement result) => ReplyJsonContext.Convert<GetGameAssetForMigByPuidResponse>(result);

    private void getGameAssetForMigByToken(List<object?> parameters, JsonElement result) => ReplyJsonContext.Convert<GetGameAssetForMigByTokenResponse>(result);

    private void changeRecoverForMigByPuid(List<object?> parameters, JsonElement result) => ReplyJsonContext.Convert<changeRecoverForMigByPuidResponse>(result);

    private void updateKakao2Global(List<object?> parameters, JsonElement result) => ReplyJsonContext.Convert<ChangeRecoverForMigByTokenResponse>(result);

    private void getAdSongList(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<AdResponse<GetAdSongList>>(result);
        // A reply without Info clears the list; only a null conversion keeps the old one.
        if (r != null)
            CGameSystem.Instance.adSongList = r.Info?.SongList;
    }

    private void getAdTicketChecked(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<AdResponse<GetAdTicketChecked>>(result);
        // Replaces the ticket as a whole, with null when Info is missing, after which the two
        // handlers below change nothing until another check brings one.
        if (r != null)
            CGameSystem.Instance.adTicket = r.Info?.Ticket;
    }

    private void getAdTicketReceived(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<AdResponse<GetAdTicketReceive>>(result);
        var ticket = CGameSystem.Instance.adTicket;
        // Status 200 alone is not enough; State must be "Y" too. Otherwise the ticket keeps its
        // present value.
        if (r != null && ticket != null && r.Status == 200 && r.Info?.State == "Y")
            ticket.HasTicket = true;
    }

    private void getAdTicketUsed(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<AdResponse<GetAdTicketUsed>>(result);
        var ticket = CGameSystem.Instance.adTicket;
        // The pattern also fails when Info is null, so the ticket is cleared only on an explicit
        // true.
        if (r != null && ticket != null && r.Status == 200 && r.Info is { UssTicket: true })
            ticket.HasTicket = false;
    }

    private void getGameSettingInfo(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetGameSettingInfo>(result);
        // Any code but 200, or a reply without the info part, leaves the settings unchanged.
        if (r is { Code: 200, Infomation: { } info })
            QVA.GameSettingData.SetValue(info.Key!, info.Value);
    }

    /// <summary>
    /// A null conversion is passed on as null, so SetDefaultSetting runs for each reply that
    /// converts without throwing.
    /// </summary>
    private void getDefaultSetting(List<object?> parameters, JsonElement result) =>
        QVA.GameSettingData.SetDefaultSetting(ReplyJsonContext.Convert<GetDefaultSetting>(result)?.DefaultKeyValue);

    private void getUserFreePass(List<object?> parameters, JsonElement result)
    {
        GetUserFreePassResponse? r;
        try
        {
            r = ReplyJsonContext.Convert<GetUserFreePassResponse>(result);
        }
        catch (JsonException)
        {
            // An unreadable pass is treated like none: the exception stays inside this handler,
            // and null replaces the pass held before.
            r = null;
        }
        CGameSystem.Instance.userFreePassResponse = r;
    }

    private void getPatternUsePointData(List<object?> parameters, JsonElement result) =>
        QVA.PatternUsePointData.ApplyPatternUsePointData(ReplyJsonContext.Convert<GetPatternUsePointDataResponse>(result));

    /// <summary>Records what a play, a memo item or an upgrade completed: the achievements the table knows, and the three quests.</summary>
    private static void Complete(List<NewAchievement>? newAchievements, OwnQuests? ownQuests)
    {
        var game = CGameSystem.Instance;
        // The list is kept as received, with unfinished entries too; the filtering below concerns
        // only ownAchievementList.
        game.newAchievementList = newAchievements;
        if (newAchievements != null)
        {
            // Without the table no achievement is added to the owned ones, since only ids found in
            // it are accepted.
            var table = QVA.QuestAchievementTable?.achievementList;
            foreach (var achievement in newAchievements)
            {
                if (achievement == null || !achievement.Complete || table == null)
                    continue;
                foreach (var row in table)
                {
                    if (row.AchievementId != achievement.AchievementId)
                        continue;
                    (game.ownAchievementList ??= []).Add(new OwnAchievement { AchievementId = row.AchievementId, RegDate = achievement.RegDate });
                }
            }
        }
        // All three are cleared before the reply is looked at, so a quest finished by an earlier
        // play is not reported again when this one finishes none.
        game.ownLevelQuest = null;
        game.ownPeriodQuest = null;
        game.ownRepeatQuest = null;
        var complete = ownQuests?.Complete;
        if (complete == null)
            return;
        if (complete.LevelQuest != null)
            game.ownLevelQuest = GetQuest(complete.LevelQuest);
        if (complete.PeriodQuest != null)
            game.ownPeriodQuest = GetQuest(complete.PeriodQuest);
        if (complete.RepeatQuest != null)
            game.ownRepeatQuest = GetQuest(complete.RepeatQuest);
    }

    /// <summary>A quest as the client keeps it, or null for none.</summary>
    private static Quest? GetQuest(OwnQuestInfo? info)
    {
        if (info == null)
            return null;
        // An unknown type letter gives -1, because 0 is already the number for "P". Both lists
        // start empty and not null, so a quest without missions or rewards can still be looped
        // over.
        var quest = new Quest
        {
            Idx = info.QuestId,
            Type = info.QuestType switch
            {
                "P" => 0,
                "S" => 1,
                "E" => 2,
                _ => -1,
            },
            Name = info.QeustName,
            Description = info.Description,
            Order = info.QuestOrder,
            StartDate = DateNumber(info.StartDate, "start_date", "quest"),
            EndDate = DateNumber(info.EndDate, "end_date", "quest"),
            Complete = info.QuestComplete,
            MissionList = [],
            RewardList = [],
        };
        // Null entries are left out, so the mission list may be shorter than the one received.
        if (info.OwnQuestMissions != null)
        {
            foreach (var m in info.OwnQuestMissions)
            {
                if (m == null)
                    continue;
                quest.MissionList.Add(new Mission
                {
                    Idx = m.QuestMissionId,
                    Complete = m.QuestMissionComplete,
                    PlayCount = m.PlayCount,
                    SongId = m.SongId,
                    PlaySpecial = m.PlaySpecial,
                    ConditionRandomSong = m.ConditionRandomSong,
                    ConditionSongId = m.ConditionSongId,
                    ConditionSignature = m.ConditionSignature,
                    ConditionLine = m.ConditionLine,
                    ConditionDifficulty = m.ConditionDifficulty,
                    ConditionCount = m.ConditionCount,
                    Description = m.Description,
                });
            }
        }
        if (info.QuestRewards != null)
        {
            foreach (var reward in info.QuestRewards)
            {
                if (reward == null)
                    continue;
                // Type follows the same rule as the quest's: "ORBP" is 0, "CA" is 1, and an
                // unknown code is -1.
                quest.RewardList.Add(new Reward
                {
                    Idx = reward.RewardId,
                    QuestId = reward.QuestId,
                    Type = reward.RewardType switch
                    {
                        "ORBP" => 0,
                        "CA" => 1,
                        "IT" => 2,
                        "EX" => 3,
                        _ => -1,
                    },
                    Value = reward.RewardValue,
                });
            }
        }
        return quest;
    }

    /// <summary>
    /// Numbers rise from D to S, so grades can be compared; 0 lies below them all and marks an
    /// unknown name.
    /// </summary>
    private static int GradeNumber(string grade) => grade switch
    {
        "D" => 1,
        "C" => 2,
        "B" => 3,
        "A" => 4,
        "S" => 5,
        _ => 0,
    };

    private static float RawFloat(JsonElement obj, string key, string call)
    {
        // A missing value gives 0 without a warning, unlike one that is present but unreadable.
        if (!RawText(obj, key, out var text))
            return 0f;
        // The invariant culture makes "98.5" read as 98.5 on a device whose own decimal sign is a
        // comma.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            return value;
        Debug.LogWarning(call + ": \"" + key + "\" is not a number");
        return 0f;
    }
}
