/*
 * Presents one toast at a time, with Toast deciding when each step runs. Show sets the text and
 * starts the intro; PlayOutro starts the closing clip. Clip events return through
 * OnAnimationEventImpl, which plays a listed sound or hides the object.
 */
using Kvw.Engine;
using Kvw.Media;

namespace Kvw.CommonUi;

/// <summary>The toast's view: the text, its intro and outro clips and a particle burst; its clips' events come back relayed.</summary>
public class ToastTop : Behaviour, IAnimationEventTarget
{
    public const string IntroClip = "popup_toast_intro";
    public const string OutroClip = "popup_toast_outro";
    public const string AnimationEndEvent = "AnimationEnd";

    public Animation? Animations;
    public ParticleSystem? particle;
    public WidgetLabel? Message;
    public string[] sfxList = ["com_popup"];

    public void Show(ToastContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Message != null)
            Message.Text = context.Message;
        // Must precede the clip: the template starts inactive, and the previous outro's end event
        // switched the object off again.
        Owner.SetActive(true);
        PlayClip(IntroClip);
        if (particle != null)
            particle.Emit(1);
    }

    public void PlayOutro() => PlayClip(OutroClip);

    public virtual void OnAnimationEventImpl(string arg)
    {
        if (arg == null)
            return;
        if (arg == AnimationEndEvent)
        {
            Owner.SetActive(false);
            return;
        }
        if (sfxList != null && Array.IndexOf(sfxList, arg) >= 0)
            CommonSfxs.PlayOneShot(arg);
    }

    private void PlayClip(string name)
    {
        if (Animations == null)
            return;
        // Restarts the clip from its beginning, since the same two clips serve each toast.
        Animations.Rewind(name);
        Animations.Play(name);
    }
}
