using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The player model whose options the scene reads and writes; the scene owns nothing of it.</summary>
public class Option2SceneInitData : SceneInitData
{
    public MyInfo? MyInfo;
}
