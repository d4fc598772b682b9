/*
 * Carries the player and the replay-blocking flag into Ingame2PausePage.Initialize.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Play;

public class Ingame2PausePageInitData : SceneKVWPage.InitDataBase
{
    public MyInfo? MyInfo;
    public bool Onetime;
}
