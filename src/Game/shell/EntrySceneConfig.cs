using Kvw.Uikit;

namespace Kvw.Shell;

/// <summary>The entry scene's configuration: the panel fitted to the screen and the brand image.</summary>
public sealed class EntrySceneConfig : SceneMarlConfigOld
{
    // Set in the template.
    public Lumo2UIPanel? MainPanel;
    public Lumo2UITexture? BITexture;
}
