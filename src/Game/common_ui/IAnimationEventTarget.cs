namespace Kvw.CommonUi;

/// <summary>A receiver of animation events relayed from another object (the message "OnAnimationEventImpl").</summary>
public interface IAnimationEventTarget
{
    void OnAnimationEventImpl(string arg);
}
