using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Play;

/// <summary>The 3-2-1 count-down before a paused play goes on.</summary>
public class Ingame2CountDownFrame : SceneKVWFrame
{
    public Animation? countAnimaiton;

    /// <summary>Shows the frame and plays the count from its start, even when it already runs.</summary>
    public void Show()
    {
        Owner.SetActive(true);
        if (countAnimaiton == null)
            return;
        countAnimaiton.Stop();
        countAnimaiton.Play();
    }

    public void Hide() => Owner.SetActive(false);

    public bool IsPlaying() => countAnimaiton != null && countAnimaiton.IsPlaying;
}
