/*
 * Holds the widgets Ingame2PausePage passes to InitializeCommon for retry and cost.
 */
using Kvw.CommonUi;
using Kvw.Menus;

namespace Kvw.Play;

[Serializable]
public class Ingame2PausePageView
{
    public QL2ButtonDirection? Retry;
    public RetryPatternPointView RetryPatternPointView = new();
}
