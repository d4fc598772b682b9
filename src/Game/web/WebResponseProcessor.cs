using System.Text.Json;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Web;

/// <summary>
/// The reply side of the game-server client. It holds the method table: every call number's method name
/// (namespace, a full stop and the call's name; the reserved numbers have none) and its reply handler.
/// For every reply it runs the handlers of the calls that succeeded, in reply order, applies the error
/// policy to those that failed, and then hands the raw reply to the caller, or offers to resend the failed calls.
/// </summary>
public sealed partial class WebResponseProcessor
{
    private static readonly string[] methodNames =
    [
        "service.getInfo",
        "client.updatemyinfo",
        "memo.getMemoList",
        "user.loginV2",
        "user.updateInfo",
        "user.setFeedYn",
        "user.getUsersByEpid",
        "user.getUsersByPuid",
        "user.signout",
        "user.getConnectUuid",
        "user.setConnectUuid",
        "user.checkConnectUuid",
        "shop.getProductList",
        "shop.buyFreeProduct",
        "shop.upgradeInGameItem",
        "shop.useCoupon",
        "shop.getCategoryList",
        "shop.getItemList",
        "shop.getItemInfo",
        "shop.getOwnItemList",
        "shop.receiveItem",
        "shop.getPackageItemList",
        "shop.getProductForUnlock",
        "shop.getUnlockedProductList",
        string.Empty,
        string.Empty,
        string.Empty,
        string.Empty,
        "shop.buyProductByVexPoint",
        "shop.buyMultiProductByVexPoint",
        "game.getOwnPatternScore",
        "game.getUserAsset",
        "game.getSongList",
        "game.getSongInfo",
        "game.getOwnSongList",
        "game.savePlayResult",
        "game.getAchievementList",
        "game.getAchievementCount",
        "game.getOwnAchievementList",
        "game.getPreviewPlayInfo",
        "game.getOwnQuestList",
        "game.getItemEffectList",
        "game.getLineScoreMyRank",
        "game.getSongUrl",
        "game.getPatternUrl",
        "game.setSlotItem",
        "game.getItemEffectListAll",
        "game.savePlayResultFailLog",
        "game.getFirstResourceSongList",
        "game.isExistedHistoryRecoverAccount",
        "game.getLineTopRankWithLevel",
        "game.getLineScoreRangeWithLevel",
        "game.getLineScoreMyRankWithLevel",
        "game.getGameAssetForMigByPuid",
        "game.getGameAssetForMigByToken",
        "game.changeRecoverForMigByPuid",
        "game.getGameAssetByPuid",
        "game.updateOld2Global",
        "game.checkOld2Global",
        "game.updateVaro2Global",
        "game.checkVaro2Global",
        "game.updateConflict2Global",
        "game.checkConflict2Global",
        "game.checkKakao2Global",
        "game.updateKakao2Global",
        "user.setNickname",
        "game.getAdSongList",
        "game.getAdTicketChecked",
        "game.getAdTicketRequest",
        "game.getAdTicketReceived",
        "game.getAdTicketUsed",
        string.Empty,
        "shop.getPackageInfoByGuid",
        "game.getGameSettingInfo",
        "game.getLineScoreMyRankWithNext",
        "game.getDefaultSetting",
        "game.getUserFreePass",
        "game.getPatternUsePointData",
        string.Empty,
    ];

    private static readonly string[] silentCodes =
    [
        "SVC.00005", "SVC.01004", "SVC.05001", "SVC.05002", "SVC.05003", "SVC.05004", "SVC.05005", "SVC.05006", "SVC.05008",
    ];

    private static readonly NewCommonPopup.OnResultCallBack updateAnswer = OnUpdateAnswer;
    private static readonly NewCommonPopup.OnResultCallBack restartAnswer = OnRestartAnswer;

    private static string seed = string.Empty;

    private static readonly int[] handedOver = new int[(int)WebProtocol.Max_Protocol];

    private readonly QL2WebNetwork2? owner;
    private readonly List<JsonRequest> failedCalls = [];

    public WebResponseProcessor()
        : this(null)
    {
    }

    internal WebResponseProcessor(QL2WebNetwork2? owner)
    {
        this.owner = owner;
        ElementList = new Element[(int)WebProtocol.Max_Protocol];
        for (var i = 0; i < ElementList.Length; i++)
            ElementList[i] = new Element { method = methodNames[i] };
        BindHandlers();
    }

    /// <summary>A reply handler: the call's sent parameters (with the call's extra datum appended) and its result.</summary>
    public delegate void Callback(List<object?> parameters, JsonElement result);

    public Element[] ElementList { get; }

    private QL2WebNetwork2 Network => owner ?? WebRequest2.Network;

    public static string GetSeed() => seed;

    /// <summary>
    /// How many results of the call number the dispatcher has handed over since start-up. A caller that must
    /// know whether its own call was answered (a purchase) compares the count before and after its batch: the
    /// reply its callback gets may be that of a resend of other failed calls, which holds no entry of its call.
    /// </summary>
    public static int HandedOver(WebProtocol protocol) => IsCallNumber(protocol) ? handedOver[(int)protocol] : 0;

    /// <summary>The method name of the call; empty for a reserved number, null outside the table.</summary>
    public string? GetMethod(WebProtocol protocol)
    {
        var index = (int)protocol;
        return index >= 0 && index < ElementList.Length ? ElementList[index].method : null;
    }

    /// <summary>
    /// Dispatches one reply of <paramref name="requestString"/>: the handlers of the calls that succeeded run in
    /// reply order, then the caller's callback gets the reply text; calls that must be sent again are offered
    /// for resend instead, and the caller then gets the resend's reply.
    /// </summary>
    public void MainCallback(string requestString, string responseString, WebCaller.SceneCallback? sceneCallback)
    {
        JsonDocument reply;
        try
        {
            reply = JsonDocument.Parse(responseString);
        }
        catch (JsonException)
        {
            Abandon("the reply is not JSON", responseString, sceneCallback);
            return;
        }
        using (reply)
        {
            var root = reply.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                Abandon("the reply is not an array", responseString, sceneCallback);
                return;
            }
            LogTextResults(root);
            using var sent = SentCalls.Parse(requestString);
            failedCalls.Clear();
            foreach (var entry in root.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object)
                {
                    Abandon("a reply entry is not an object", responseString, sceneCallback);
                    return;
                }
                if (!entry.TryGetProperty("id", out var idValue) || idValue.ValueKind != JsonValueKind.Number
                    || !idValue.TryGetInt32(out var id) || id < 0 || id >= ElementList.Length)
                {
                    Abandon("a reply entry's id is no call number", responseString, sceneCallback);
                    return;
                }
                if (entry.TryGetProperty("result", out var result) && result.ValueKind != JsonValueKind.Null)
                {
                    Dispatch(id, sent.Take(id), result);
                    continue;
                }
                if (!entry.TryGetProperty("error", out var error) || error.ValueKind != JsonValueKind.Object)
                {
                    Abandon("a reply entry has neither a result nor an error", responseString, sceneCallback);
                    return;
                }
                var call = sent.Take(id);
                if (!ProcessError(CodeMember(error), TextMember(error, "message")) && call != null)
                    failedCalls.Add(call.ToRequest());
            }
        }
        Finish(responseString, sceneCallback);
    }

    /// <summary>
    /// Applies the error policy to one failed call and logs it; true when the failure is dealt with, false when
    /// the call must be sent again.
    /// </summary>
    public static bool ProcessError(string? code, string? message)
    {
        Debug.LogError("code: " + code + " msg: " + message);
        switch (code)
        {
            case null:
                return false;
            case "SVC.001":
                OpenNotice(QVA.StringTable.GetLocalizeString("UPDATE_MSG_ANDROID"), updateAnswer);
                return true;
            case "SVC.04002":
                OpenNotice(QVA.StringTable.GetLocalizeString("SVC_04002"), restartAnswer);
                return true;
        }
        return Array.IndexOf(silentCodes, code) >= 0;
    }

    /// <summary>The call of the given number inside a sent body (the first of that number), or null.</summary>
    public JsonRequest? FindReqData(int protocol, string reqData)
    {
        using var sent = SentCalls.Parse(reqData);
        return sent.First(protocol)?.ToRequest();
    }

    /// <summary>
    /// The result of the call inside a raw reply, or null: only a result that no error entry stands before is
    /// found, and of two entries of one number the first.
    /// </summary>
    public static JsonElement? FindResult(WebProtocol protocol, string data)
    {
        if (!IsCallNumber(protocol))
            return null;
        return FindResult(protocol, DecodeDataToDictionary(data));
    }

    /// <summary>The search of <see cref="FindResult(WebProtocol, string)"/> on an already decoded reply.</summary>
    public static JsonElement? FindResult(WebProtocol protocol, Dictionary<string, JsonElement>?[]? decoded)
    {
        if (!IsCallNumber(protocol) || decoded == null)
            return null;
        foreach (var entry in decoded)
        {
            if (entry == null || !entry.TryGetValue("result", out var result))
                return null;
            if (entry.TryGetValue("id", out var id) && ReadInt(id) == (int)protocol)
                return result;
        }
        return null;
    }

    /// <summary>The raw reply as an array of entries by key, or null when it is no array of objects (null entries stay null).</summary>
    public static Dictionary<string, JsonElement>?[]? DecodeDataToDictionary(string data)
    {
        if (string.IsNullOrEmpty(data))
            return null;
        try
        {
            using var document = JsonDocument.Parse(data);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
                return null;
            var entries = new Dictionary<string, JsonElement>?[root.GetArrayLength()];
            var i = 0;
            foreach (var item in root.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Object)
                {
                    var entry = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                    foreach (var member in item.EnumerateObject())
                        entry[member.Name] = member.Value.Clone();
                    entries[i] = entry;
                }
                else if (item.ValueKind != JsonValueKind.Null)
                {
                    return null;
                }
                i++;
            }
            return entries;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsCallNumber(WebProtocol protocol) => (int)protocol >= 0 && (int)protocol < (int)WebProtocol.Max_Protocol;

    // The id's text read as a number, whether it came as a number or a text.
    private static int? ReadInt(JsonElement value) =>
        value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt32(out var n) ? n : null,
            JsonValueKind.String => int.TryParse(value.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null,
            _ => null,
        };

    private static string? TextMember(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    // A code sent as a number is still the server's code: it is logged, and dealt with as the text it reads as.
    private static string? CodeMember(JsonElement error) =>
        error.TryGetProperty("code", out var value) && value.ValueKind == JsonValueKind.Number ? value.GetRawText() : TextMember(error, "code");

    private static void LogTextResults(JsonElement root)
    {
        foreach (var entry in root.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("result", out var result) && result.ValueKind == JsonValueKind.String)
            {
                Debug.Log("result type: String");
                return;
            }
        }
    }

    private void Dispatch(int id, SentCall? call, JsonElement result)
    {
        if (call == null)
            return;
        handedOver[id]++;
        var handler = ElementList[id].recvCallback;
        if (handler == null)
            return;
        var parameters = call.DecodeParams();
        parameters.Add(Network.GetExtraData((WebProtocol)id));
        try
        {
            handler(parameters, result);
        }
        catch (Exception e)
        {
            // One result the handler cannot read must not cost the rest of the reply, nor the caller its callback.
            Debug.LogError("reply handler " + ElementList[id].method + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Finish(string responseString, WebCaller.SceneCallback? sceneCallback)
    {
        var network = Network;
        if (failedCalls.Count == 0)
        {
            try
            {
                sceneCallback?.Invoke(responseString);
            }
            finally
            {
                network.ClearExtraData();
            }
            return;
        }
        // Only this reply's failed calls: calls other callers queued meanwhile go with their own batch.
        var body = network.MakeRequestData(failedCalls);
        failedCalls.Clear();
        network.ClearExtraData();
        NetworkFailedPopup.Open(retry =>
        {
            if (retry)
                network.RetryRequest(body, sceneCallback);
            else
                ApplicationExtension.ExitGame();
        });
    }

    // The reply cannot be dispatched, but its caller still hears of it, so that an input lock taken for the
    // batch is given back. Calls earlier entries failed stay pending: the next batch any caller sends carries them.
    private void Abandon(string reason, string responseString, WebCaller.SceneCallback? sceneCallback)
    {
        Debug.LogError("Reply not dispatched: " + reason);
        foreach (var call in failedCalls)
            Network.AddRequestData(call);
        failedCalls.Clear();
        try
        {
            sceneCallback?.Invoke(responseString);
        }
        finally
        {
            Network.ClearExtraData();
        }
    }

    private static void OpenNotice(string content, NewCommonPopup.OnResultCallBack answer) =>
        NewCommonPopup.CreateOneEx(string.Empty, content, QVA.StringTable.GetLocalizeString("COMMON_MB_001_OK"), false, answer).Open();

    private static void OnUpdateAnswer(NewCommonPopup.POPUP_RESULT result)
    {
        if (result == NewCommonPopup.POPUP_RESULT.RESULT_CENTER_OK)
            CGameSystem.Instance.OpenStore();
        ApplicationExtension.ExitGame();
    }

    private static void OnRestartAnswer(NewCommonPopup.POPUP_RESULT result) => Startup.Restart();

    /// <summary>One entry of the method table.</summary>
    public sealed class Element
    {
        public string method = string.Empty;
        public Callback? recvCallback;
    }
}
