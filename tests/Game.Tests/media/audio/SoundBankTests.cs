/*
 * Checks the game's sound banks with real audio files, rendered frame by frame. A test makes an
 * AudioRig, writes clips into its sfx folder, hands that folder to CommonSfxs.Setup, then plays
 * through CommonSfxs or SceneSfxs and inspects slots, play ids and rendered samples. A play id
 * above zero means a sound started, and zero means there was nothing to play. The banks are
 * reached through static members, so these tests share one xUnit collection and do not run in
 * parallel with each other.
 */
using Kvw.Engine;
using Kvw.Game.Tests.media.qorv;
using Kvw.Media;
using Qorv;

namespace Kvw.Game.Tests.media.audio;

[Collection(QorvCollection.Name)]
public class SoundBankTests
{
    /// <summary>
    /// The position here is the slot number in the restored bank, so the order must match
    /// CommonSfxs.ID: com_btn_ok_2 at 2 is read back through ID.Ok2.
    /// </summary>
    private static readonly string[] common =
        ["com_btn_esc", "com_btn_ok_1", "com_btn_ok_2", "com_start", "com_popup", "com_effector", "com_mount", "com_unmount"];

    /// <summary>
    /// Writes a 0.2 second Vorbis file for each common sound except those whose indexes are listed
    /// in missing, and returns the folder with a closing slash, because names are appended straight
    /// to it.
    /// </summary>
    private static string SfxFolder(AudioRig rig, params int[] missing)
    {
        for (int i = 0; i < common.Length; i++)
        {
            if (Array.IndexOf(missing, i) < 0)
                rig.Write("sfx/" + common[i] + ".ogg", Sounds.Vorbis(0.2));
        }
        return rig.Dir.File("sfx") + "/";
    }

    [Fact]
    public void Restore_fills_eight_slots_in_id_order_keeping_empty_ones_and_a_bank_sound_is_heard_at_once()
    {
        using var rig = new AudioRig();
        using var log = new LogCapture();
        // The ".opus" twin stands in for a missing ".ogg": write real Opus for two sounds.
        var sfx = SfxFolder(rig, 2, 5, 6);
        // Index 6 gets only an .opus file, while 2 and 5 get no file, so slot 6 must load and the
        // other two must stay null.
        rig.Write("sfx/com_mount.opus", Sounds.Opus(0.2, 48000, 1));
        LLAudioPlayer.Open();
        CommonSfxs.Setup(sfx);
        CommonSfxs.Restore();
        var bank = CommonSfxs.Player!;
        Assert.Equal(8, bank.AudioList.Count);
        Assert.Null(bank.AudioList[(int)CommonSfxs.ID.Ok2]);
        Assert.Null(bank.AudioList[(int)CommonSfxs.ID.Effector]);
        Assert.NotNull(bank.AudioList[(int)CommonSfxs.ID.Mount]);
        Assert.True(log.Contains(LogLevel.Info, "com_btn_ok_2 is null"));
        Assert.True(log.Contains(LogLevel.Info, "com_effector is null"));
        Assert.Equal(0, CommonSfxs.Play(CommonSfxs.ID.Ok2));

        // Played on this frame, heard in the very next rendered period.
        int id = CommonSfxs.Play(CommonSfxs.ID.Popup);
        Assert.True(id > 0);
        var heard = rig.Frame();
        Assert.InRange(Listen.Onset(heard, 0), 0, 8);
        Assert.InRange(Listen.ToneAmplitude(Listen.Channel(heard, 0), 440), 0.2, 0.6);
        Assert.True(CommonSfxs.PlayAdvanced(CommonSfxs.ID.Mount, 0.5f, 0.05f, -1) > 0);

        var firstEsc = bank.AudioList[0];
        // A second Restore builds a new bank and must strip the old one's sounds of their clips.
        // That is why firstEsc is fetched beforehand.
        CommonSfxs.Restore();
        Assert.Null(firstEsc.Clip);
        Assert.NotSame(bank, CommonSfxs.Player);
        Assert.Equal(8, CommonSfxs.Player!.AudioList.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => CommonSfxs.Play(CommonSfxs.ID.None));
    }

    [Fact]
    public void Scene_bank_is_filled_by_name_and_the_bank_table_answers_none_past_its_slots()
    {
        using var rig = new AudioRig();
        string[] names = ["game_fever_1", "game_fever_2", "game_overstart", "game_pause", "game_count", "game_lucky"];
        LLAudioPlayer.Open();
        CommonSfxs.Setup(rig.Dir.File("sfx") + "/");
        // Null names still open a bank, with zero slots, which differs from the null Player seen
        // after closing.
        SceneSfxs.Open(null);
        Assert.NotNull(SceneSfxs.Player);
        Assert.Equal(0, SceneSfxs.Player!.AudioList.Count);
        Assert.Null(LLAudioPlayer.GetPlayer(5));
        Assert.False(LLAudioPlayer.ClosePlayer(7));

        for (int i = 0; i < names.Length; i++)
        {
            // Leaving out index 3 shows that a missing file keeps its slot: game_count stays at 4
            // instead of moving down.
            if (i != 3)
                rig.Write("sfx/" + names[i] + ".opus", Sounds.Opus(0.1, 48000, 1));
        }
        SceneSfxs.Open(names);
        var bank = SceneSfxs.Player!;
        Assert.Equal(6, bank.AudioList.Count);
        Assert.Null(bank.AudioList[3]);
        Assert.EndsWith("game_count.opus", bank.AudioList[4].Clip!.Asset.Path);
        Assert.True(SceneSfxs.Play(4) > 0);
        Assert.Equal(0, SceneSfxs.Play(3));
        // The name already fills slot 5, yet Append adds a seventh slot.
        SceneSfxs.Append("game_lucky");
        Assert.Equal(7, bank.AudioList.Count);

        // Slot 1 holds the scene bank: closing it nulls SceneSfxs.Player, and a second close
        // answers false.
        Assert.True(LLAudioPlayer.ClosePlayer(1));
        Assert.False(LLAudioPlayer.ClosePlayer(1));
        Assert.Null(SceneSfxs.Player);
        Assert.Equal(0, SceneSfxs.Play(0));
    }

    [Fact]
    public void PlayOneShot_streams_base_path_name_ogg_and_the_sound_leaves_the_tables_after_it_ends()
    {
        using var rig = new AudioRig();
        rig.Write("sfx/title_start.ogg", Sounds.Vorbis(0.2));
        CommonSfxs.Setup(rig.Dir.File("sfx") + "/");
        int id = CommonSfxs.PlayOneShot("title_start");
        Assert.True(id > 0);
        // Fetch the instance while it plays, since its table entry goes away when the sound ends.
        var inst = LLAudio.AutoDestroyList[id];
        Assert.Equal(Qorv.U.QorvULoadType.Streaming, inst.Clip!.LoadType);
        Assert.Equal(rig.Dir.File("sfx") + "/title_start.ogg", inst.Clip.Asset.Path);
        Assert.True(rig.FramesUntil(() => !LLAudio.AutoDestroyList.ContainsKey(id), 120));
        Assert.Equal(SourceState.Invalid, LLAudio.GetState(id));
    }
}
