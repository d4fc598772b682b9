namespace Kvw.Engine;

/// <summary>
/// A call a clip makes by name on its animation's object when its time passes <see cref="time"/>. A handler
/// taking an event gets the event, one taking a string gets <see cref="stringParameter"/>.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = string.Empty;
    public string stringParameter = string.Empty;

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName, string stringParameter = "")
    {
        this.time = time;
        this.functionName = functionName;
        this.stringParameter = stringParameter;
    }
}
