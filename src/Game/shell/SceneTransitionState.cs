/*
 * Phases the transition manager steps a cover through, Opening to Closed.
 */
namespace Kvw.Shell;

public enum SceneTransitionState
{
    None = 0,
    Opening = 1,
    Full = 2,
    Closing = 3,
    PostDelay = 4,
    Closed = 5,
}
