/*
 * Carries the data for Ingame2GameOverPage.Initialize; a null ItemTable hides the offer.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Play;

public class Ingame2GameOverPageInitData : SceneKVWPage.InitDataBase
{
    public MyInfo? MyInfo;
    public ItemDescTable? ItemTable;
    public bool Onetime;
}
