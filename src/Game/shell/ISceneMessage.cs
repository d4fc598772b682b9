namespace Kvw.Shell;

/// <summary>Numbered messages with data sent to a scene by widgets; true when handled.</summary>
public interface ISceneMessage
{
    bool OnMessage(int what, object? data);
}
