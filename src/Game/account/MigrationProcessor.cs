/*
 * Runs the account check as a chain of coroutines in which each step names its successor.
 * RequestStep, PopupStep and MessageStep hold the common pattern: create a StepState, send or show
 * something, poll its wait flag once a frame, then start the routine that next gives. The named
 * steps add only the calls, the popup and the choice of successor. StartProcess enters at the
 * platform login and leads to the game-start callback; StartProcessByOption enters at the
 * customer-centre question and leads to the cancel callback. The messenger steps share apiToken.
 */
using System.Collections;
using System.Text.Json;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;
using Web;
using GameData = Kvw.Account.SelectGameDataPopup.GameData;

namespace Kvw.Account;

/// <summary>
/// Settles which game account the player continues with before the player's data is loaded: asks the
/// game server about the old, the conflicting and the messenger account in a fixed order, migrates the
/// first two without asking, lets the player choose the messenger account's data, and then starts the
/// game or asks whether the player is a returning one. Each step is one task that sends one batch or shows
/// one popup, waits for the answer, starts exactly one next step and waits for it. Main thread only.
/// </summary>
public sealed class MigrationProcessor
{
    /// <summary>True while the platform login of this start is still pending.</summary>
    public static bool LoginWait = true;

    private readonly PopupTrack popupTrack;
    private readonly Action? restartCallback;
    private readonly Action? gameStartCallback;
    private readonly Action? cancelCallback;
    /// <summary>
    /// Written by SearchValidKakaoToken and read later by the asset query and by
    /// updateKakao2Global, so it has to stay unchanged between those steps.
    /// </summary>
    private string apiToken = string.Empty;

    /// <summary>The login road: starts the automatic platform login at once.</summary>
    public MigrationProcessor(PopupTrack popupTrack, Action? gameStartCallback)
    {
        // Raised before the login starts: the other way round, a login that ended within the call
        // would be marked pending again and VPLoginProcess would go on waiting.
        LoginWait = true;
        VPManager.Instance.AutoLogin();
        this.popupTrack = popupTrack;
        this.gameStartCallback = gameStartCallback;
    }

    /// <summary>The options road: only the customer-centre question; no login.</summary>
    public MigrationProcessor(PopupTrack popupTrack, Action? restartCallback, Action? cancelCallback)
    {
        this.popupTrack = popupTrack;
        this.restartCallback = restartCallback;
        this.cancelCallback = cancelCallback;
    }

    /// <summary>
    /// Set by the two start methods. It decides where RestoreAccountQnAProcess leads: to
    /// CancelProcess when true, back to PlatformLoginProcess when false.
    /// </summary>
    public bool IsOption { get; private set; }

    /// <summary>
    /// Belongs with the login constructor, which starts the login that VPLoginProcess waits for and
    /// supplies the callback that GameStartProcess invokes.
    /// </summary>
    public void StartProcess()
    {
        IsOption = false;
        StartTask(VPLoginProcess());
    }

    /// <summary>
    /// Belongs with the options constructor, since this road ends in CancelProcess and only that
    /// constructor stores a cancel callback.
    /// </summary>
    public void StartProcessByOption()
    {
        IsOption = true;
        StartTask(RestoreAccountQnAProcess());
    }

    /// <summary>Takes a non-empty clipboard text as the migration token and empties the clipboard.</summary>
    public bool SearchValidKakaoToken()
    {
        // Overwritten even when the clipboard is empty, so a token from an earlier call does not
        // linger.
        apiToken = ClipboardSupport.GetClipboard() ?? string.Empty;
        if (string.IsNullOrEmpty(apiToken))
            return false;
        // From here on only apiToken holds the token; a later call finds nothing unless the player
        // copies a text again.
        ClipboardSupport.SetClipboard(string.Empty);
        return true;
    }

    private static Kvw.Engine.Routine? StartTask(IEnumerator routine) => CoroutineTaskManager.AddTask(routine);

    private static string Text(StringTableKeys.ID id) => QVA.StringTable.GetLocalizeString(id.ToString());

    private static void Report(string screen) => GAManager.Instance.LogScene(screen);

    private IEnumerator VPLoginProcess()
    {
        while (true)
        {
            // This class only ever raises LoginWait, so the loop ends when the handling of the
            // platform login clears it. AutoLoginFailed is read after that, when the outcome is
            // known.
            while (LoginWait)
                yield return null;
            if (!VPDelegate.AutoLoginFailed)
                break;
            // The game login never goes out without a platform login: offer it again.
            var state = new StepState();
            ShowRetry(() =>
            {
                // Raised again before state.wait is cleared, so the next pass of the outer loop
                // waits for the new login instead of reading the previous failure.
                LoginWait = true;
                VPManager.Instance.AutoLogin();
                state.wait = false;
            });
            while (state.wait)
                yield return null;
        }
        yield return StartTask(GameSvrLoginProcess());
    }

    /// <summary>
    /// With null as the checked entry, whatever reply reaches OnReply leads on to the next step;
    /// the retry box is not used here.
    /// </summary>
    private IEnumerator GameSvrLoginProcess() =>
        RequestStep(static q => q.LoginV2(), null, _ => CheckOldMemberIdToGlobalMemberId);

    private IEnumerator CheckOldMemberIdToGlobalMemberId() =>
        RequestStep(static q => q.checkOld2Global(), 0, entries =>
        {
            // A true answer looks only at the conflict id and a false one only at the old id. True
            // with a conflict id leads to the conflict check, false with an old id to the
            // migration; the two remaining cases go straight to the token check.
            var result = BoolResult(entries, 0);
            if (result && !string.IsNullOrEmpty(CGameSystem.conflict_member_id))
                return CheckConflictMemberIdToGlobalMemberId;
            if (!result && !string.IsNullOrEmpty(CGameSystem.old_member_id))
                return MigrationOldMemberIdToGlobalMemberId;
            return CheckKakaoToGlobalMemberId;
        });

    /// <summary>
    /// True means there is nothing to migrate. An error in entry 0 does not pass for false, because
    /// RequestStep offers the retry before this choice is made.
    /// </summary>
    private IEnumerator CheckConflictMemberIdToGlobalMemberId() =>
        RequestStep(static q => q.checkConflict2Global(), 0, entries =>
            BoolResult(entries, 0) ? CheckKakaoToGlobalMemberId : MigrationConflictMemberIdToGlobalMemberId);

    private IEnumerator MigrationConflictMemberIdToGlobalMemberId() =>
        RequestStep(static q => q.updateConflict2Global(), null, _ => CheckKakaoToGlobalMemberId);

    private IEnumerator MigrationOldMemberIdToGlobalMemberId() =>
        RequestStep(static q => q.updateOld2Global(), null, _ => CheckKakaoToGlobalMemberId);

    /// <summary>
    /// Has no yield, so the clipboard is read and emptied as soon as the method is called, not when
    /// the returned routine first runs. Call it once for each pass.
    /// </summary>
    private IEnumerator CheckKakaoToGlobalMemberId()
    {
        if (!SearchValidKakaoToken())
            return Then(CheckVaroToGlobalMemberId);
        return RequestStep(static q => q.checkKakao2Global(), 0, entries =>
            BoolResult(entries, 0) ? CheckVaroToGlobalMemberId : GetMyGameAsset);
    }

    private IEnumerator GetMyGameAsset() =>
        RequestStep(static q => q.getGameAssetByPuid(CGameSystem.member_id), null, entries =>
        {
            var leftLocalData = ToGameData(Record<GetGameAssetByPuidResponse>(entries, 0)?.MyAssetInfo);
            return () => GetGameAssetForMigByToken(leftLocalData);
        });

    private IEnumerator GetGameAssetForMigByToken(GameData leftLocalData)
    {
        var token = apiToken;
        return RequestStep(q => q.getGameAssetForMigByToken(token), null, entries =>
        {
            // The pattern matches a missing entry as well as one with an error. Both skip the
            // messenger account, as does a reply without existing assets, so the question appears
            // only when there is data to choose.
            if (Entry(entries, 0) is not { Error: null })
                return CheckVaroToGlobalMemberId;
            var existed = Record<GetGameAssetForMigByTokenResponse>(entries, 0)?.ExistedAssetInfo;
            if (existed == null)
                return CheckVaroToGlobalMemberId;
            var kakaoData = ToGameData(existed);
            return () => ShowKakaoMigrationQuestionPopup(leftLocalData, kakaoData);
        });
    }

    private IEnumerator ShowKakaoMigrationQuestionPopup(GameData leftLocalData, GameData kakaoData)
    {
        Report("KakaoMigrationQuestionPopup");
        return PopupStep(state => NewCommonPopup.CreateTwo(Text(StringTableKeys.ID.MIGRATION_DATA_POPUP_TITLE), Text(StringTableKeys.ID.MIGRATION_DATA_POPUP_TEXT), result =>
        {
            if (result == NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
            {
                state.next = () => MigrationKakaoToGlobalMemberId(leftLocalData, kakaoData);
            }
            else
            {
                Report("kakao migration cancel");
                state.next = MigrationCancelByKakao;
            }
            state.wait = false;
        }));
    }

    private IEnumerator MigrationKakaoToGlobalMemberId(GameData leftLocalData, GameData rightServerData)
    {
        Report("kakao migration select");
        return PopupStep(state => SelectGameDataPopup.Create(leftLocalData, rightServerData, chosen =>
        {
            // The choice is told by identity, not by values, as both accounts may have the same
            // level and points. The popup must hand back the very instance it was given; a copy
            // would count as the server's data and start the update.
            if (ReferenceEquals(chosen, leftLocalData))
            {
                Report("kakao migration local select");
                state.next = MigrationCompleteByKakao;
                state.wait = false;
                return;
            }
            Report("kakao migration kakao select");
            new WebRequest2().updateKakao2Global(apiToken);
            // The step stays open until the reply comes, so the completion message does not appear
            // while the update is still under way.
            WebRequest2.LoadingRequest(_ =>
            {
                state.next = MigrationCompleteByKakao;
                state.wait = false;
            }, true);
        }, () =>
        {
            // Goes back to the question with the same two records, so nothing is requested again.
            state.next = () => ShowKakaoMigrationQuestionPopup(leftLocalData, rightServerData);
            state.wait = false;
        }));
    }

    private IEnumerator MigrationCompleteByKakao() => MessageStep(StringTableKeys.ID.NEWPLAYER_WELCOME_POPUP_TITLE, StringTableKeys.ID.NEWPLAYER_WELCOME_POPUP_TEXT, GameStartProcess);

    private IEnumerator MigrationCancelByKakao() => MessageStep(StringTableKeys.ID.MIGRATION_CANCEL_TITLE, StringTableKeys.ID.MIGRATION_CANCEL_TEXT, GameStartProcess);

    private IEnumerator CheckVaroToGlobalMemberId() =>
        RequestStep(static q =>
        {
            // The order of these two calls fixes the indexes used below: the check answers in
            // entry 0, the assets in entry 1.
            q.checkVaro2Global();
            q.getGameAssetByPuid(CGameSystem.member_id);
        }, 0, entries =>
        {
            // The level goes first. Level 2 starts the game whatever entry 0 says; level 1 or a
            // missing record, which counts as 0, starts it only on a true answer and otherwise
            // leads to the returning-player question.
            if ((Record<GetGameAssetByPuidResponse>(entries, 1)?.MyAssetInfo?.Level ?? 0) > 1)
                return GameStartProcess;
            return BoolResult(entries, 0) ? GameStartProcess : PlatformLoginProcess;
        }, levelDecides: true);

    private IEnumerator PlatformLoginProcess()
    {
        Report("PlatformLoginProcess");
        return PopupStep(state => NewCommonPopup.CreateTwoEx(string.Empty, Text(StringTableKeys.ID.PLAYER_QUESTION_TITLE),
            Text(StringTableKeys.ID.PLAYER_QUESTION_NO), Text(StringTableKeys.ID.PLAYER_QUESTION_YES), false, result =>
            {
                // The right button carries the "yes" text here, so RESULT_RIGHT_CANCEL is the
                // returning player's answer and leads to the account recovery; any other result
                // starts a new membership.
                state.next = result == NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL ? RestoreAccountQnAProcess : StartGameNewMembershipProcess;
                state.wait = false;
            }));
    }

    private IEnumerator RestoreAccountQnAProcess()
    {
        Report("RestoreAccountQnAProcess");
        return PopupStep(state => BigCommonPopup.CreateTwo(Text(StringTableKeys.ID.RECOVERY_ACCOUNT_CONTACTUS_TITLE), Text(StringTableKeys.ID.RECOVERY_ACCOUNT_CONTACTUS_TEXT), result =>
        {
            // Both buttons have the same successor; they differ only in whether the customer
            // centre opens. On the login road the player thus comes back to the returning-player
            // question and can answer it anew.
            state.next = IsOption ? CancelProcess : PlatformLoginProcess;
            if (result == BigCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
            {
                Report("RestoreAccountQnAProcess OpenCustomerCenter");
                state.wait = false;
                VPManager.Instance.OpenCustomerCenter();
            }
            else
            {
                Report("RestoreAccountQnAProcess cancel");
                state.wait = false;
            }
        }));
    }

    private IEnumerator StartGameNewMembershipProcess() => MessageStep(StringTableKeys.ID.NEWPLAYER_WELCOME_POPUP_TITLE, StringTableKeys.ID.NEWPLAYER_WELCOME_POPUP_TEXT, GameStartProcess);

    private IEnumerator MigrationLocalDataSelectProcess() => MessageStep(CompleteTitle, CompleteText, CancelProcess);

    private IEnumerator MigrationCompleteProcess() => MessageStep(CompleteTitle, CompleteText, IsOption ? RestartProcess : GameStartProcess);

    private IEnumerator MigrationCompleteByVaro() => MessageStep(StringTableKeys.ID.NEWPLAYER_WELCOME_POPUP_TITLE, StringTableKeys.ID.NEWPLAYER_WELCOME_POPUP_TEXT, RestartProcess);

    private StringTableKeys.ID CompleteTitle => IsOption ? StringTableKeys.ID.RECOVERY_COMPLETE_POPUP_TITLE : StringTableKeys.ID.NEWPLAYER_WELCOME_POPUP_TITLE;

    private StringTableKeys.ID CompleteText => IsOption ? StringTableKeys.ID.RECOVERY_COMPLETE_POPUP_TEXT : StringTableKeys.ID.NEWPLAYER_WELCOME_POPUP_TEXT;

    /// <summary>
    /// Starts no successor, so the chain ends here and the routines that wait for it can finish one
    /// after another.
    /// </summary>
    private IEnumerator GameStartProcess()
    {
        gameStartCallback?.Invoke();
        yield break;
    }

    private IEnumerator CancelProcess()
    {
        cancelCallback?.Invoke();
        yield break;
    }

    private IEnumerator RestartProcess()
    {
        restartCallback?.Invoke();
        yield break;
    }

    // A step that goes straight on, without a request.
    private static IEnumerator Then(Func<IEnumerator> next)
    {
        yield return StartTask(next());
    }

    /// <summary>
    /// Sends the queued calls and chooses the next step from the reply. A checked entry that carries an error
    /// (or a reply that cannot be read) is no answer: the retry box offers to send the calls again.
    /// </summary>
    private IEnumerator RequestStep(Action<WebRequest2> queue, int? checkedEntry, Func<JsonResponse[], Func<IEnumerator>> decide, bool levelDecides = false)
    {
        var state = new StepState();
        // Queues the calls on a new WebRequest2 each time but keeps the same StepState, so a
        // retried sending completes the step that is already waiting.
        void Send()
        {
            queue(new WebRequest2());
            WebRequest2.LoadingRequest(OnReply, true);
        }

        void OnReply(string reply)
        {
            var entries = Entries(reply);
            // With checkedEntry 0, an empty reply or an error in entry 0 leads to the retry box.
            // The exception is levelDecides: if entry 0 failed but entry 1 shows level 5, the step
            // goes on, because the level alone settles the choice.
            if (checkedEntry is { } at && !Answered(entries, at) && !(levelDecides && entries != null && (Record<GetGameAssetByPuidResponse>(entries, 1)?.MyAssetInfo?.Level ?? 0) > 1))
            {
                // wait stays true, so the step keeps polling behind the box until a later reply is
                // accepted.
                ShowRetry(Send);
                return;
            }
            state.next = decide(entries ?? []);
            state.wait = false;
        }

        Send();
        while (state.wait)
            yield return null;
        yield return StartTask(state.next!());
    }

    /// <summary>
    /// The build function receives the state so that the popup's callbacks can end the step. Each
    /// way of answering the popup must set next and clear wait, or the loop below polls on.
    /// </summary>
    private IEnumerator PopupStep(Func<StepState, Popup> build)
    {
        var state = new StepState();
        popupTrack.Show(build(state));
        while (state.wait)
            yield return null;
        yield return StartTask(state.next!());
    }

    private IEnumerator MessageStep(StringTableKeys.ID title, StringTableKeys.ID text, Func<IEnumerator> next) =>
        PopupStep(state => NewCommonPopup.CreateOne(Text(title), Text(text), _ =>
        {
            state.next = next;
            state.wait = false;
        }));

    private void ShowRetry(Action retry) => ShowRetry(popupTrack, retry);

    /// <summary>The network-failure box: retry runs the action, close quits the application.</summary>
    internal static void ShowRetry(PopupTrack popupTrack, Action retry)
    {
        var box = NewCommonPopup.CreateTwoEx(string.Empty, Text(StringTableKeys.ID.NETWORK_FAILED_001), Text(StringTableKeys.ID.COMMON_MB_008_RETRY),
            Text(StringTableKeys.ID.COMMON_MB_007_CLOSE), false, result =>
            {
                if (result == NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
                    retry();
                else
                    ApplicationExtension.ExitGame();
            });
        popupTrack.Show(box);
    }

    private static JsonResponse[]? Entries(string reply)
    {
        if (string.IsNullOrEmpty(reply))
            return null;
        try
        {
            return ReplyJsonContext.Parse<JsonResponse[]>(reply);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // An entry that is no object ("[null]") reads as none: a failed one.
    private static JsonResponse? Entry(JsonResponse[]? entries, int at) =>
        entries != null && at < entries.Length ? entries[at] : null;

    /// <summary>
    /// Asks whether there is an answer, not what it says: a result of false passes, while an error,
    /// a missing result or an index past the end does not.
    /// </summary>
    private static bool Answered(JsonResponse[]? entries, int at) =>
        Entry(entries, at) is { Error: null, Result: not null };

    // The result as text, parsed as "True"/"False"; anything else reads false.
    private static bool BoolResult(JsonResponse[] entries, int at)
    {
        if (Entry(entries, at)?.Result is not { } result)
            return false;
        // The JSON string "True" and the bare literal true both parse to true; the number 1
        // becomes the text "1", which does not parse and reads false.
        var text = result.ValueKind == JsonValueKind.String ? result.GetString() : result.GetRawText();
        return bool.TryParse(text, out var value) && value;
    }

    /// <summary>
    /// Null covers a missing entry, an entry with an error and a result of the wrong shape, so
    /// callers need just one test for "no data".
    /// </summary>
    private static T? Record<T>(JsonResponse[] entries, int at)
        where T : class
    {
        if (Entry(entries, at) is not { Error: null } entry)
            return null;
        try
        {
            return ReplyJsonContext.Convert<T>(entry.Result);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Without asset info the fields are all 0, so the choice popup still gets a record for the
    /// local side.
    /// </summary>
    private static GameData ToGameData(AssetInfo? asset) => new()
    {
        Level = asset?.Level ?? 0,
        VexPoint = asset?.VexPoint ?? 0,
        OrbPoint = asset?.OrbPoint ?? 0,
        SongCount = asset?.SongCount ?? 0,
    };

    private sealed class StepState
    {
        public bool wait = true;
        /// <summary>
        /// A factory, not a routine, because some steps act as soon as they are called, such as the
        /// one that empties the clipboard. It must be invoked only once this step is over.
        /// </summary>
        public Func<IEnumerator>? next;
    }
}
