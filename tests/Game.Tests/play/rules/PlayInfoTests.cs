/*
 * Checks that PlayInfo owns its eyecatch texture: Clear destroys the picture it holds, drops the
 * reference and puts the selection back to its defaults. Clear must also cope with a picture
 * destroyed elsewhere beforehand and with being called twice.
 */
using Kvw.Engine;
using Kvw.Play;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.play;

public class PlayInfoTests
{
    [Fact]
    public void Clear_resets_the_selection_and_destroys_the_owned_picture()
    {
        var picture = new Texture2D(4, 4);
        var info = new PlayInfo { DiscId = 7, Line = 5, Signature = 3, FullEyecatchPath = "a.png", FullEyecatchTexture = picture, PatternDirectPlayPath = "p.bytes" };
        // These three values differ from what Clear restores, so a field it skipped would show.
        // The timeline resets to RL, hence LR here.
        info.SetEffector(KVBDefine.EFFECT_FADE.FadeOut2, KVBDefine.EFFECT_TIMELINE.LR, KVBDefine.EFFECT_BLINK.Blind);
        Assert.Equal((KVBDefine.EFFECT_FADE.FadeOut2, KVBDefine.EFFECT_TIMELINE.LR, KVBDefine.EFFECT_BLINK.Blind), (info.EffectFade, info.EffectTimeline, info.EffectBlink));

        info.Clear();

        Assert.False(picture.IsAlive);
        Assert.Null(info.FullEyecatchTexture);
        Assert.Equal((-1, 0, 0, "", ""), (info.DiscId, info.Line, info.Signature, info.FullEyecatchPath, info.PatternDirectPlayPath));
        Assert.Equal((KVBDefine.EFFECT_FADE.None, KVBDefine.EFFECT_TIMELINE.RL, KVBDefine.EFFECT_BLINK.None), (info.EffectFade, info.EffectTimeline, info.EffectBlink));
    }

    [Fact]
    public void Clear_survives_a_picture_that_was_already_destroyed()
    {
        var picture = new Texture2D(2, 2);
        picture.Destroy();
        var info = new PlayInfo { FullEyecatchTexture = picture };
        info.Clear();
        Assert.Null(info.FullEyecatchTexture);
        // The texture is null by now, so this second Clear has nothing to destroy.
        info.Clear();
        Assert.Equal(-1, info.DiscId);
    }
}
