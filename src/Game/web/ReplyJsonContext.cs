using System.Text.Json;
using System.Text.Json.Serialization;
using Web;

namespace Kvw.Web;

/// <summary>
/// The reader of the reply records, generated at build time: keys are matched exactly, unknown keys are
/// skipped, and a number member takes only a JSON number.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(JsonResponse[]))]
[JsonSerializable(typeof(JsonResponse2[]))]
[JsonSerializable(typeof(JsonResponseMoreGames))]
[JsonSerializable(typeof(List<MoreGamesContentList>))]
[JsonSerializable(typeof(MoreGamesByResponse))]
[JsonSerializable(typeof(GetInfoResponse))]
[JsonSerializable(typeof(LoginV2Response))]
[JsonSerializable(typeof(GetConnectUuidResponse))]
[JsonSerializable(typeof(SetConnectUuidResponse))]
[JsonSerializable(typeof(List<GetUserByPuidResponse>))]
[JsonSerializable(typeof(GetUsersByEpidResponse))]
[JsonSerializable(typeof(InviteStatus))]
[JsonSerializable(typeof(GetGameAssetByPuidResponse))]
[JsonSerializable(typeof(GetGameAssetForMigByPuidResponse))]
[JsonSerializable(typeof(GetGameAssetForMigByTokenResponse))]
[JsonSerializable(typeof(changeRecoverForMigByPuidResponse))]
[JsonSerializable(typeof(ChangeRecoverForMigByTokenResponse))]
[JsonSerializable(typeof(GetOwnRecomInfoResponse))]
[JsonSerializable(typeof(GetGameSettingInfo))]
[JsonSerializable(typeof(GetDefaultSetting))]
[JsonSerializable(typeof(GetGameSettingInfo.Info), TypeInfoPropertyName = "GameSettingInfo")]
[JsonSerializable(typeof(GetDefaultSetting.Info), TypeInfoPropertyName = "DefaultSettingInfo")]
[JsonSerializable(typeof(GetUserAssetResponse))]
[JsonSerializable(typeof(GetOwnSongListResponse))]
[JsonSerializable(typeof(SavePlayResultResponse))]
[JsonSerializable(typeof(GetOwnPatternScoreResponse))]
[JsonSerializable(typeof(GetAchievementCountResponse))]
[JsonSerializable(typeof(GetOwnAchievementListResponse))]
[JsonSerializable(typeof(GetAchievementListResponse))]
[JsonSerializable(typeof(GetPreviewPlayInfoResponse))]
[JsonSerializable(typeof(GetOwnQuestListResponse))]
[JsonSerializable(typeof(GetMemoListResponse))]
[JsonSerializable(typeof(GetItemEffectListResponse))]
[JsonSerializable(typeof(GetItemEffectListAllResponse))]
[JsonSerializable(typeof(SetSlotItemResponse))]
[JsonSerializable(typeof(GetFirstResourceSongListResponse))]
[JsonSerializable(typeof(GetPatternUrlResponse))]
[JsonSerializable(typeof(GetSongListResponse))]
[JsonSerializable(typeof(GetLineTopRankWithLevelResponse))]
[JsonSerializable(typeof(GetLineScoreRangeWithLevelResponse))]
[JsonSerializable(typeof(getLineScoreMyRankWithLevelResponse))]
[JsonSerializable(typeof(GetLineScoreMyRankWithNextResponse))]
[JsonSerializable(typeof(GetLineScoreMyRankResponse))]
[JsonSerializable(typeof(List<Scores>))]
[JsonSerializable(typeof(AdResponse<GetAdSongList>))]
[JsonSerializable(typeof(AdResponse<GetAdTicketChecked>))]
[JsonSerializable(typeof(AdResponse<GetAdTicketReceive>))]
[JsonSerializable(typeof(AdResponse<GetAdTicketUsed>))]
[JsonSerializable(typeof(AdResponse<GetAdTicketRequest>))]
[JsonSerializable(typeof(GetUserFreePassResponse))]
[JsonSerializable(typeof(GetPatternUsePointDataResponse))]
[JsonSerializable(typeof(UpgradeInGameItemResponse))]
[JsonSerializable(typeof(ReceiveItemResponse))]
[JsonSerializable(typeof(UseCouponResponse))]
[JsonSerializable(typeof(GetProductForUnlockResponse))]
[JsonSerializable(typeof(GetPackageInfoByGuid))]
[JsonSerializable(typeof(List<OwnItemInfo>))]
[JsonSerializable(typeof(List<PackageItemInfo>))]
[JsonSerializable(typeof(List<int>))]
public sealed partial class ReplyJsonContext : JsonSerializerContext
{
    /// <summary>Converts one result (as a handler or FindResult gives it) into its record; throws <see cref="JsonException"/> when it does not convert.</summary>
    public static T? Convert<T>(JsonElement result)
        where T : class
    {
        var info = Default.GetTypeInfo(typeof(T)) ?? throw new NotSupportedException(typeof(T).Name + " is no reply record.");
        return (T?)result.Deserialize(info);
    }

    /// <summary>Reads a whole text, such as a raw reply as an array of <see cref="JsonResponse"/>; throws <see cref="JsonException"/> when it does not convert.</summary>
    public static T? Parse<T>(string json)
        where T : class
    {
        var info = Default.GetTypeInfo(typeof(T)) ?? throw new NotSupportedException(typeof(T).Name + " is no reply record.");
        return (T?)JsonSerializer.Deserialize(json, info);
    }

    /// <summary>The same for a result that may be missing: null gives null.</summary>
    public static T? Convert<T>(JsonElement? result)
        where T : class =>
        result is { } value ? Convert<T>(value) : null;
}
