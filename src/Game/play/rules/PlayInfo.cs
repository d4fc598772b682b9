using Kvw.Data;
using Kvw.Engine;
using VELMORAOSTRAFEL;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

/// <summary>The play selection: song, pattern line and difficulty, visual effects and the eye-catch picture.</summary>
public class PlayInfo
{
    /// <summary>Song id of the chosen song; -1 when nothing is chosen.</summary>
    public int DiscId;

    /// <summary>Pattern line code: 3, 4 or 5 for two, three or four lanes; 0 when cleared.</summary>
    public int Line;

    /// <summary>Difficulty: 0 Easy, 1 Normal, 2 Hard, 3 Expert.</summary>
    public int Signature;

    public KVBDefine.EFFECT_FADE EffectFade;
    public KVBDefine.EFFECT_TIMELINE EffectTimeline;
    public KVBDefine.EFFECT_BLINK EffectBlink;
    public string? FullEyecatchPath;

    /// <summary>Owned by this record: <see cref="Clear"/> destroys it.</summary>
    public Texture? FullEyecatchTexture;

    public string? PatternDirectPlayPath;

    public void Clear()
    {
        DiscId = -1;
        Line = 0;
        Signature = 0;
        EffectFade = KVBDefine.EFFECT_FADE.None;
        EffectTimeline = KVBDefine.EFFECT_TIMELINE.RL;
        EffectBlink = KVBDefine.EFFECT_BLINK.None;
        FullEyecatchPath = string.Empty;
        if (FullEyecatchTexture is not null)
        {
            try
            {
                FullEyecatchTexture.Destroy();
            }
            catch (Exception e)
            {
                // A picture that cannot be freed must not keep the selection from clearing.
                Debug.LogWarning(e);
            }
            FullEyecatchTexture = null;
        }
        PatternDirectPlayPath = string.Empty;
    }

    /// <summary>The full-size eye-catch inside the song's mounted pack.</summary>
    public string GetFullEyecatchPath(DiscInfo discInfo) => string.Format("{0}{1}.png.marl3d", discInfo.PackHostFolder, discInfo.Name);

    public void SetEffector(KVBDefine.EFFECT_FADE effFade, KVBDefine.EFFECT_TIMELINE effTimeline, KVBDefine.EFFECT_BLINK effBlink)
    {
        EffectFade = effFade;
        EffectTimeline = effTimeline;
        EffectBlink = effBlink;
    }
}
