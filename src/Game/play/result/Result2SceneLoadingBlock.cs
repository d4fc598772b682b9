/*
 * Turns the previous scene's positional parameters into a Result2SceneInitData. Slot 0 must hold
 * the PlayData and slot 1 the one-time flag; the remaining fields come from QVA and may be null.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Play;

/// <summary>Makes the result scene's init data from the play's statistics and one-time flag and the table manager.</summary>
public sealed class Result2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public const int N_IDX_PLAYDATA = 0;
    public const int N_IDX_ONETIME = 1;

    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene)
    {
        var p = paramsFromPreviousScene;
        // The length is tested before the slot is read, so a null, short or wrongly typed array
        // ends in an ArgumentException naming the slot.
        if (p == null || p.Length <= N_IDX_PLAYDATA || p[N_IDX_PLAYDATA] is not PlayData playData)
            throw new ArgumentException("Result2Scene: parameter " + N_IDX_PLAYDATA + " must be the play's PlayData", nameof(paramsFromPreviousScene));
        if (p.Length <= N_IDX_ONETIME || p[N_IDX_ONETIME] is not bool oneTime)
            throw new ArgumentException("Result2Scene: parameter " + N_IDX_ONETIME + " must be the one-time flag (a bool)", nameof(paramsFromPreviousScene));
        // Read once, so the stored play info and the disc lookup agree.
        var playInfo = QVA.PlayInfo;
        return new Result2SceneInitData
        {
            PlayData = playData,
            IsOneTimePlayMode = oneTime,
            PlayInfo = playInfo,
            MyInfo = QVA.My,
            DiscInfo = playInfo == null ? null : QVA.SongDescTable?[playInfo.DiscId],
            QuestDescTable = QVA.QuestDescTable,
            AchieveTable = QVA.AchieveTable,
        };
    }
}
