using Kvw.Engine;

namespace Kvw.PlatformSdk.Sample;

/// <summary>The two immediate-mode sample scenes as levels; the game never opens them.</summary>
public static class VPSampleLevels
{
    public static void Register()
    {
        Levels.Register(VPMenuScript.SceneName, () => new SceneObject("VPMenu").AddComponent<VPMenuScript>());
        Levels.Register(VPAnotherMenuScript.SceneName, () => new SceneObject("VPAnotherMenu").AddComponent<VPAnotherMenuScript>());
    }
}
