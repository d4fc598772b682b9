using Kvw.Engine;

namespace Kvw.Uikit;

public static partial class Lumo2Tools
{
    private static AudioListener? mListener;

    /// <summary>Every active component of type T in the loaded scenes.</summary>
    public static T[] FindActive<T>() where T : class => SceneObject.FindComponents<T>();

    /// <summary>The first active camera that renders the layer, or null.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        var mask = 1 << (layer & 31);
        var cameras = FindActive<Camera>();
        for (var i = 0; i < cameras.Length; i++)
        {
            if ((cameras[i].CullingMask & mask) != 0)
                return cameras[i];
        }
        return null;
    }

    public static AudioSource? PlaySound(AudioClip? clip) => PlaySound(clip, 1f, 1f);

    public static AudioSource? PlaySound(AudioClip? clip, float volume) => PlaySound(clip, volume, 1f);

    /// <summary>Plays a clip once on the listener's object at the UI volume; nothing at or below 0.01.</summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume, float pitch)
    {
        volume *= soundVolume;
        if (clip == null || volume <= 0.01f)
            return null;
        if (mListener == null)
        {
            mListener = SceneObject.FindComponent<AudioListener>();
            if (mListener == null)
            {
                var cam = Camera.Main;
                if (cam == null)
                    cam = SceneObject.FindComponent<Camera>();
                if (cam != null)
                    mListener = cam.Owner.AddComponent<AudioListener>();
            }
        }
        if (mListener == null)
            return null;
        var source = mListener.GetComponent<AudioSource>() ?? mListener.Owner.AddComponent<AudioSource>();
        source.Pitch = pitch;
        source.PlayOneShot(clip, volume);
        return source;
    }
}
