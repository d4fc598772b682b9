using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

// The timeline bar that sweeps the current line, and the second bar on the neighbouring line that keeps
// the sweep continuous while it crosses from one line to the next.
public partial class KVBMarlRenderer
{
    // Made where it is used: a static field would run the class's initializer at the first leftward
    // line, mid-play, and code compiled ahead of time allocates to run one.
    private static Quaternion Mirrored => new(0f, 1f, 0f, 0f);

    /// <summary>Places both bars for the current tick.</summary>
    public void UpdateTimeline(KVBScorePlayer scorePlayer)
    {
        var isRight = scorePlayer.IsRightCurTick;
        var tick = scorePlayer.CurTick;
        var p = scorePlayer.TickToPosition(tick, isRight);
        var line = (uint)scorePlayer.GetLineNumber(tick) & 1u;
        RenderTimeline(scorePlayer, Timeline, p, line, isRight);

        if (GetPlusTimeline(scorePlayer, p, line, isRight, out var plusPos, out var plusLineNum, out var plusLine, out var isPlusRight)
            || GetPlusTimelineForSyncPos(scorePlayer, p, line, isRight, out plusPos, out plusLineNum, out plusLine, out isPlusRight))
        {
            TimelinePlusLineNum = plusLineNum;
            TimelinePlus.gob?.SetActive(true);
            RenderTimeline(scorePlayer, TimelinePlus, plusPos, plusLine, isPlusRight);
        }
        else
        {
            TimelinePlusLineNum = 0;
            TimelinePlus.gob?.SetActive(false);
        }
    }

    /// <summary>One bar at the fraction p of a line, spanning the line's whole height, mirrored on leftward lines.</summary>
    public void RenderTimeline(KVBScorePlayer scorePlayer, CachedGobForLumo timeline, float tickPos, uint line, bool isRight)
    {
        var r = scorePlayer.LineRect[line & 1u];
        var h = r.bottom - r.top;
        var x = ((r.right - r.left) * tickPos) + r.left + (isRight ? TimelineAddPixel : -TimelineAddPixel);
        var y = (h * 0.5f) + r.top;
        if (timeline.sprite != null)
            timeline.sprite.color = CalcTimelineColor(scorePlayer);
        var t = timeline.transform;
        if (t == null)
            return;
        var local = LumoPosition.PixelPosToLumoLocalPos(x, y);
        t.LocalPosition = new Vector3(local.X, local.Y, 1f);
        t.LocalScale = new Vector3(TimelineScaleWidth, h, 1f);
        t.LocalRotation = isRight ? Quaternion.Identity : Mirrored;
    }

    /// <summary>The second bar near a line's end (on the next line) or near its start (on the previous line).</summary>
    public bool GetPlusTimeline(KVBScorePlayer scorePlayer, float tickPos, uint line, bool isRight, out float plusPos, out uint plusLineNum, out uint plusLine, out bool isPlusRight)
    {
        var config = scorePlayer.Config;
        var m = LumoPosition.HorizMarginRatio;
        var n = scorePlayer.CurLineNumber;
        plusPos = 0f;

        plusLineNum = n + 1;
        plusLine = (n + 1) & 1u;
        isPlusRight = IsRightDirectionFromLine(scorePlayer, plusLine);
        var d = MathF.Abs((isRight ? config.TIMELINE_LR_END : config.TIMELINE_RL_END) - tickPos);
        var s = isPlusRight ? config.TIMELINE_LR_START : 1f - config.TIMELINE_RL_START;
        if (s + m >= d)
        {
            plusPos = isPlusRight ? s - d : 1f - (s - d);
            return true;
        }

        if (n == 0)
            return false;
        plusLineNum = n - 1;
        plusLine = (n - 1) & 1u;
        isPlusRight = IsRightDirectionFromLine(scorePlayer, plusLine);
        d = MathF.Abs((isRight ? config.TIMELINE_LR_START : config.TIMELINE_RL_START) - tickPos);
        var e = isPlusRight ? 1f - config.TIMELINE_LR_END : config.TIMELINE_RL_END;
        if (e + m < d)
            return false;
        plusPos = isPlusRight ? 1f - (e - d) : e - d;
        return true;
    }

    /// <summary>The second bar for the stretch the sync offset carries the bar across a line change.</summary>
    public bool GetPlusTimelineForSyncPos(KVBScorePlayer scorePlayer, float tickPos, uint line, bool isRight, out float plusPos, out uint plusLineNum, out uint plusLine, out bool isPlusRight)
    {
        var config = scorePlayer.Config;
        var n = scorePlayer.CurLineNumber;
        plusPos = 0f;
        plusLineNum = 0;
        plusLine = 0;
        isPlusRight = false;
        var c = TimelineSyncPixel / Lumo2Screen.RealWidth;
        var a = MathF.Abs(c);
        if (c > 0f)
        {
            var f = isRight ? config.TIMELINE_LR_START : 1f - config.TIMELINE_RL_START;
            var v = isRight ? config.TIMELINE_LR_END - f : f + config.TIMELINE_RL_END;
            var w = isRight ? v - a : v + a;
            if (tickPos < MathF.Min(v, w) || tickPos > MathF.Max(v, w))
                return false;
            plusLineNum = n + 1;
            plusLine = (n + 1) & 1u;
            isPlusRight = IsRightDirectionFromLine(scorePlayer, plusLine);
            var o = MathF.Abs(tickPos - w);
            plusPos = isPlusRight ? o - c : (c + 1f) - o;
            return true;
        }
        if (c < 0f && n > 0)
        {
            var prevLine = (n - 1) & 1u;
            var g = IsRightDirectionFromLine(scorePlayer, prevLine);
            var l = (g ? 1f - config.TIMELINE_LR_END : config.TIMELINE_RL_END) + (isRight ? config.TIMELINE_LR_START : 1f - config.TIMELINE_RL_START);
            float u;
            if (isRight)
            {
                u = l + a;
            }
            else
            {
                l = 1f - l;
                u = l - a;
            }
            if (tickPos < MathF.Min(l, u) || tickPos > MathF.Max(l, u))
                return false;
            plusLineNum = n - 1;
            plusLine = prevLine;
            isPlusRight = g;
            var o = MathF.Abs(tickPos - l);
            plusPos = g ? o + 1f : -o;
            return true;
        }
        return false;
    }

    /// <summary>White; under a blink its alpha pulses once every blink length, under the blind it is 0.</summary>
    public Color CalcTimelineColor(KVBScorePlayer scorePlayer)
    {
        if (AntiEffector || BlinkEffectId == KVBDefine.EFFECT_BLINK.None)
            return Color.White;
        if (BlinkEffectId == KVBDefine.EFFECT_BLINK.Blind)
            return new Color(1f, 1f, 1f, 0f);
        var phase = TwoPi * scorePlayer.CurTick / TimelineBlinkTick;
        return new Color(1f, 1f, 1f, (float)((Math.Sin(phase) + 1.0) * 0.5));
    }
}
