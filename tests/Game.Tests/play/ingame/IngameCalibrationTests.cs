using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.shell;
using Kvw.Host;
using ScorePlayer.Base;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.play;

/// <summary>The player's calibration option in a play: the lane keys hit on the calibrated time, the music keeps the tick clock.</summary>
[Collection(ShellCollection.Name)]
public sealed class IngameCalibrationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    [InlineData(-120)]
    public void The_option_moves_the_judged_time_against_the_tick_clock_and_keys_on_the_judged_time_hit_every_note(int calibration)
    {
        var before = QVA.My;
        QVA.My = new MyInfo { Option = new OptionData { Calibration = calibration } };
        try
        {
            using var rig = new IngameRig(PlayPattern.Taps(4, 12, firstTick: 150, step: 20));
            rig.Open(rig.TestParams(keySound: false));
            Assert.True(rig.UntilPlaying());
            var player = rig.Scene.GetPlayer()!;
            Assert.Equal(-calibration, player.Calibration);

            var keys = new KeyFingers(TouchScreen.For(rig.Host.World));
            KeyCode[] lanes = [KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K];
            var notes = player.NoteEvents;
            var next = 0;
            var up = new List<(KeyCode Key, long AtMs)>();
            var offsets = new List<long>();
            while (player.State == ScorePlayerBase.STATE.Playing && !player.End)
            {
                // The coming frame's judged time, as a player hears the notes against the calibrated clock.
                var coming = player.CurCalibrationMsTime + 17;
                var now = rig.Host.Clock.RealElapsed;
                for (var i = up.Count - 1; i >= 0; i--)
                {
                    if (up[i].AtMs <= coming)
                    {
                        keys.KeyUp(up[i].Key, now);
                        up.RemoveAt(i);
                    }
                }
                while (next < notes.Count && (player.TimeSection.CalcTickToTime(notes[next].Tick) - coming) * 120 < 1000)
                {
                    var note = notes[next++];
                    keys.KeyDown(lanes[note.TrackIdx], now);
                    up.Add((lanes[note.TrackIdx], coming + 50));
                    offsets.Add(player.CurMsTime + 17 - player.TimeSection.CalcTickToTime(note.Tick));
                }
                keys.Feed(player, coming);
                rig.Frame();
            }
            Assert.True(player.End);
            Assert.All(Enumerable.Range(0, notes.Count), i => Assert.Equal(KVBDefine.ENUM_JUDGEMENT_ORB100, notes[i].Judgement));
            // The keys went down when the tick clock, which the music follows, stood the option's offset past each note.
            Assert.All(offsets, o => Assert.InRange(o, calibration - 17, calibration + 17));
            Assert.Equal(12, offsets.Count);
        }
        finally
        {
            QVA.My = before;
        }
    }
}
