namespace Kvw.Shell;

/// <summary>Titled posts with data sent to a scene; true when handled.</summary>
public interface IScenePost
{
    bool OnPost(string title, object? data);
}
