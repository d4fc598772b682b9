using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The player model; the page reads the current one all the same.</summary>
public class SetTopFrameSkinPageInitData : SceneKVWPage.InitDataBase
{
    public MyInfo? MyInfo;
}
