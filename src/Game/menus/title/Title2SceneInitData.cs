using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The title scene owns no data.</summary>
public class Title2SceneInitData : SceneInitData
{
}
