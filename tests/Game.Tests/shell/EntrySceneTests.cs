/*
 * Drives the entry scene through a simulated start-up and watches the alpha of its brand image.
 * RunningEntry brings the rig to the point where that scene is current and started. The tests then
 * run frames themselves, so the rig's step decides how far each frame moves the fade.
 */
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public sealed class EntrySceneTests
{
    private static EntryScene RunningEntry(StartupRig rig)
    {
        rig.Load();
        Assert.True(rig.FramesUntil(() => SceneManager.CurrentSceneId == GameDefine.ENUM_SCENE_ENTRY && SceneManager.IsStated, 60));
        return Assert.IsType<EntryScene>(SceneManager.GetCurrentScene());
    }

    [Fact]
    public void At_sixty_frames_a_second_the_brand_image_fades_in_fifteen_frames_after_half_a_second()
    {
        using var rig = new StartupRig();
        var entry = RunningEntry(rig);
        var texture = entry.LD!.Config!.BITexture!;
        Assert.Equal(1f, texture.alpha);
        var opened = Scene.GetAbsMs();
        Assert.True(rig.FramesUntil(() => texture.alpha < 1f, 120));
        Assert.True(Scene.GetAbsMs() - opened >= 500);
        // The whole fade lasts a quarter of a second: a frame of 1/60 s moves it by (1/60) / 0.25
        // = 1/15.
        Assert.Equal(1f - 1f / 15f, texture.alpha, 3);

        // Starts at one because FramesUntil has already run the first fading frame.
        var frames = 1;
        var last = texture.alpha;
        while (texture.alpha > 0f && frames < 100)
        {
            rig.Host.RunFrame();
            Assert.Equal(1f / 15f, last - texture.alpha, 3);
            last = texture.alpha;
            frames++;
        }
        Assert.Equal(15, frames);
        Assert.Equal(0f, texture.alpha);

        // The start scene is asked for once, 150 ms later.
        var faded = Scene.GetAbsMs();
        Assert.True(rig.FramesUntil(() => rig.Journal.Count > 0, 60));
        Assert.True(Scene.GetAbsMs() - faded >= 150);
        // Thirty more frames would reveal a repeated request in the journal.
        rig.Host.RunFrames(30);
        Assert.Equal(["18.Open"], rig.Journal);
    }

    [Fact]
    public void A_frame_of_a_quarter_second_or_more_ends_the_fade_in_one_step()
    {
        using var rig = new StartupRig(step: 0.25);
        var entry = RunningEntry(rig);
        var texture = entry.LD!.Config!.BITexture!;
        Assert.True(rig.FramesUntil(() => texture.alpha < 1f, 20));
        Assert.Equal(0f, texture.alpha);
    }
}
