using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>Relays the events a clip raises on this object to another object, as the message "OnAnimationEventImpl".</summary>
public class QL2AnimationEventReceiver : Behaviour
{
    public const string RelayedMessage = "OnAnimationEventImpl";

    [Serializable]
    public class EventTarget
    {
        public SceneObject? Target;
    }

    public EventTarget target = new();

    public void OnAnimationEvent(string arg) => Relay(arg);

    public void AnimationEndEvent(AnimationEvent animationEvent) => Relay(animationEvent?.functionName);

    // A target without a receiver simply hears nothing.
    private void Relay(string? arg)
    {
        var to = target?.Target;
        if (to != null && !to.IsDestroyed)
            to.SendMessage(RelayedMessage, arg);
    }
}
