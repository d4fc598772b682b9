using Kvw.Shell;

namespace Kvw.Account;

/// <summary>The login scene owns no data.</summary>
public class Login2SceneInitData : SceneInitData
{
}
