using ScorePlayer.Base;
using Vantor.Pattern.Score.Interfaces;

namespace VELMORAOSTRAFEL;

/// <summary>A note of one of the lanes (tracks 0 to 3), with its judgement, classification and play-field place.</summary>
public class KVBScoreEvent : ScoreEventBase
{
    /// <summary>Current judgement level; 0 until first judged.</summary>
    public byte Judgement;

    /// <summary>Combo steps credited so far, the sum of the AddCombo values.</summary>
    public uint Combo;

    /// <summary>Combo steps of the latest judgement.</summary>
    public uint AddCombo;

    public bool IsFirstJudgement;
    public bool IsEndJudgement;

    /// <summary>The band at the note's tick runs left to right.</summary>
    public bool IsRight;

    public bool IsRightEnd;

    /// <summary>Screen position of the head.</summary>
    public KVBPoint RealPosition;

    /// <summary>Screen position of the end; the head for a short note.</summary>
    public KVBPoint RealPositionEnd;

    public uint LineNumber;
    public uint LineNumberEnd;
    public uint LineNumberCount;

    /// <summary>Tick of the first judgement; 0 means not yet judged.</summary>
    public uint JudgementStartTick;

    public uint JudgementLastTick;
    public uint NoteType = KVBDefine.ENUM_NOTETYPE_NONE;
    public uint NoteIdx;

    /// <summary>Press note: place in its chain; one-point end: the end counter; drag: its path record.</summary>
    public uint Param;

    /// <summary>Moved one tick earlier because an attribute event shares its tick.</summary>
    public bool Flip;

    public KVBScoreEvent? FirstNote;
    public KVBScoreEvent? PrevNote;
    public KVBScoreEvent? NextNote;
    public bool BreakShield;
    public uint BreakShieldTick;
    public int Special1;

    /// <summary>1 marks a lucky-bonus note for the judgement text and hit effects.</summary>
    public int Special2;

    /// <summary>The key sound was started automatically.</summary>
    public bool SemiAutoPlaying;

    /// <summary>The first touch on the lane after that automatic sound has been absorbed.</summary>
    public bool SemiAutoOverTouch;

    /// <summary>Also the draw key of the note's sprites: later notes get smaller ids.</summary>
    public int UniqueId => unchecked((int)TrackIdx * 1000 - (int)Tick * 10000 + 200000000);

    public bool ContainLineNum(uint l) => LineNumber <= l && l <= LineNumberEnd;

    /// <summary>Fills the direction, position and line fields from the player; every reset does this.</summary>
    public void Prepare(KVBScorePlayer scorePlayer)
    {
        IsRight = scorePlayer.IsRightDirection(Tick);
        RealPosition = scorePlayer.TickToRealPosition(TrackIdx, Tick, IsRight);
        LineNumber = (uint)scorePlayer.GetLineNumber(Tick);
        if (IsLongNote)
        {
            IsRightEnd = scorePlayer.IsRightDirection(EndTick);
            RealPositionEnd = scorePlayer.TickToRealPosition(TrackIdx, EndTick, IsRightEnd);
            LineNumberEnd = (uint)scorePlayer.GetLineNumber(EndTick);
            LineNumberCount = LineNumberEnd - LineNumber;
        }
        else
        {
            IsRightEnd = IsRight;
            RealPositionEnd = RealPosition;
            LineNumberEnd = LineNumber;
            LineNumberCount = 1;
        }
    }

    protected override bool OnOpen(ScoreBase score, uint trackIdx, uint eventIdx, IEvent eventRawData)
    {
        NoteType = KVBDefine.ENUM_NOTETYPE_NONE;
        Param = 0;
        Flip = false;
        FirstNote = null;
        PrevNote = null;
        NextNote = null;
        return true;
    }

    protected override void OnReset(ScoreBase score)
    {
        Judgement = 0;
        Combo = 0;
        JudgementLastTick = 0;
        JudgementStartTick = 0;
        BreakShield = false;
        IsFirstJudgement = false;
        IsEndJudgement = false;
        BreakShieldTick = 0;
        Special1 = 0;
        Special2 = 0;
        SemiAutoPlaying = false;
        SemiAutoOverTouch = false;
    }

    protected override void OnClose(ScoreBase score)
    {
    }
}
