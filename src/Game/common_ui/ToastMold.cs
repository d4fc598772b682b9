using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.CommonUi;

/// <summary>The built-in toast template: the view slides in with its sound and a particle burst, and slides out.</summary>
public static class ToastMold
{
    public const float IntroLength = 0.33f;
    public const float OutroLength = 0.67f;

    /// <summary>Registers the template unless one is already there (a scene's or a test's own wins).</summary>
    public static void RegisterMissing()
    {
        if (!Resources.IsRegistered(Toast.MoldPath))
            Resources.Register(Toast.MoldPath, Build);
    }

    private static SceneObject Build()
    {
        var root = new SceneObject("Toast");
        var toast = root.AddComponent<Toast>();
        var view = new SceneObject("ToastTop");
        view.Transform.SetParent(root.Transform, false);
        var top = view.AddComponent<ToastTop>();
        toast.toastTop = top;

        var label = new SceneObject("Message");
        label.Transform.SetParent(view.Transform, false);
        top.Message = label.AddMasterLabel();
        var burst = new SceneObject("Particle");
        burst.Transform.SetParent(view.Transform, false);
        top.particle = burst.AddComponent<ParticleSystem>();

        // Toasts run in real time, also while the game is paused.
        var animation = view.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.UseUnscaledTime = true;
        var intro = new AnimationClip(ToastTop.IntroClip) { WrapMode = WrapMode.Once };
        intro.SetCurve("", (o, v) => o.Transform.LocalPosition = new Vector3(0f, v, 0f), AnimationCurve.Linear(0f, 0.2f, IntroLength, 0f));
        intro.AddEvent(new AnimationEvent(0f, nameof(QL2AnimationEventReceiver.OnAnimationEvent), "com_popup"));
        var outro = new AnimationClip(ToastTop.OutroClip) { WrapMode = WrapMode.Once };
        outro.SetCurve("", (o, v) => o.Transform.LocalPosition = new Vector3(0f, v, 0f), AnimationCurve.Linear(0f, 0f, OutroLength, 0.2f));
        outro.AddEvent(new AnimationEvent(OutroLength, nameof(QL2AnimationEventReceiver.OnAnimationEvent), ToastTop.AnimationEndEvent));
        animation.AddClip(intro, intro.Name);
        animation.AddClip(outro, outro.Name);
        top.Animations = animation;

        view.AddComponent<QL2AnimationEventReceiver>().target.Target = view;
        view.SetActive(false);
        return root;
    }
}
