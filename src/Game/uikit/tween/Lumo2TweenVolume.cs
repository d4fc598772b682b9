/*
 * Fades an audio source linearly at each step the base tweener drives, and switches the source on
 * or off by the volume reached. The source is looked up on first use, on the object itself before
 * its children, and then kept.
 */
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

/// <summary>Tweens the volume of the audio source on its object or below it; a silent source is switched off.</summary>
public class Lumo2TweenVolume : Lumo2UITweener
{
    public float from;
    public float to = 1f;
    private AudioSource? mSource;

    public AudioSource? audioSource
    {
        get
        {
            if (mSource == null)
            {
                mSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>(true);
                if (mSource == null)
                {
                    // A failed lookup is not remembered, so each later use of the property
                    // searches and logs again; disabling the tween ends its own steps.
                    Debug.LogError("TweenVolume needs an AudioSource to work with", this);
                    Enabled = false;
                }
            }
            return mSource;
        }
    }

    public float volume
    {
        get => audioSource?.Volume ?? 0f;
        set
        {
            if (audioSource is { } source)
                source.Volume = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        volume = (from * (1f - factor)) + (to * factor);
        // Uses the field the volume setter has just filled, which avoids a second failing lookup.
        // A linear fade from 0 to 1 enables the source once the factor passes 0.01.
        if (mSource != null)
            mSource.Enabled = mSource.Volume > 0.01f;
    }

    public static Lumo2TweenVolume Begin(SceneObject go, float duration, float targetVolume)
    {
        var comp = Begin<Lumo2TweenVolume>(go, duration);
        comp.from = comp.volume;
        comp.to = targetVolume;
        return Finish(comp, duration);
    }
}
