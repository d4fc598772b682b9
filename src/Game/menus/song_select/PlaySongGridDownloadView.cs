using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The download bar: the ticked-song count and the whole-page-ticked mark.</summary>
[Serializable]
public class PlaySongGridDownloadView
{
    public SceneObject? DownloadModeRoot;
    public WidgetLabel? DownloadCheckSongCount;
    public SceneObject? CheckAllPage;
}
