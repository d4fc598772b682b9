/*
 * Keeps the handles of one UI object together so that they are replaced as a set. Both converting
 * constructors go through Rebuild, which fills the fields from one object or clears them.
 * ChangeAnim then swaps the default clip and its state, and the AnimationPlayAndShow overloads
 * switch the object through Show and play only when it is shown. Components added to the object
 * later are not picked up until Rebuild runs again.
 */
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

/// <summary>
/// The handles of one UI object (object, transform, legacy animation, its default state, sprite)
/// looked up once, so that showing, hiding and replaying it needs no look-ups.
/// </summary>
public class CachedGobForLumo
{
    public SceneObject? gob;
    public Transform? transform;
    public Animation? animation;
    /// <summary>
    /// State of the animation's default clip, null without an animation or clip; the timed replay
    /// sets its start time through it.
    /// </summary>
    public AnimationState? defaultAnimState;
    public Lumo2UISprite? sprite;

    public CachedGobForLumo()
    {
    }

    public CachedGobForLumo(SceneObject? go)
    {
        Rebuild(go);
    }

    public CachedGobForLumo(Transform? t)
    {
        Rebuild(t != null ? t.Owner : null);
    }

    /// <summary>True whenever the cache itself exists, whatever became of its object.</summary>
    public static implicit operator bool(CachedGobForLumo? c) => c is not null;

    public static void Destroy(CachedGobForLumo? target) => Destroy(target, 0f);

    /// <summary>
    /// A positive delay queues the object with Lumo2UpdateManager, while zero or less goes straight
    /// to EngineObject.Destroy. The cache's own fields are left as they are.
    /// </summary>
    public static void Destroy(CachedGobForLumo? target, float t)
    {
        if (target is null || target.gob == null)
            return;
        try
        {
            if (t > 0f)
                Lumo2UpdateManager.AddDestroy(target.gob, t);
            else
                EngineObject.Destroy(target.gob);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.Message);
        }
    }

    public void Rebuild(SceneObject? go)
    {
        // Clearing the whole set keeps handles of the previous object from outliving it here.
        if (go == null)
        {
            gob = null;
            transform = null;
            animation = null;
            defaultAnimState = null;
            sprite = null;
            return;
        }
        gob = go;
        transform = go.Transform;
        animation = go.GetComponent<Animation>();
        sprite = go.GetComponent<Lumo2UISprite>();
        var clip = animation != null ? animation.Clip : null;
        defaultAnimState = clip != null ? animation!.GetState(clip.Name) : null;
    }

    public void Rebuild() => Rebuild(gob);

    public void ChangeAnim(string name)
    {
        if (animation == null)
            return;
        var clip = animation.GetClip(name);
        // An unknown name, or the clip that is already the default, changes nothing.
        if (clip == null || clip == animation.Clip)
            return;
        // Clip and state change together, since the timed replay seeks through defaultAnimState
        // and would otherwise move the old clip.
        animation.Clip = clip;
        defaultAnimState = animation.GetState(name);
    }

    public void AnimationPlayAndShow(bool play)
    {
        var anim = Show(play);
        if (anim == null)
            return;
        anim.Rewind();
        anim.Play();
    }

    public void AnimationPlayAndShow(bool play, float time)
    {
        var anim = Show(play);
        if (anim == null)
            return;
        anim.Play();
        // The time is set after Play has started the clip; without a default state it is ignored.
        if (defaultAnimState != null)
            defaultAnimState.Time = time;
    }

    // Hidden: null. Shown: the animation, enabled (the object is expected to carry one).
    private Animation? Show(bool play)
    {
        // Needs gob to be set for either value of play, and animation as well when showing; the
        // "!" marks check nothing at run time.
        gob!.SetActive(play);
        if (!play)
            return null;
        var anim = animation!;
        anim.Enabled = true;
        return anim;
    }
}
