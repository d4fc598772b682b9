/*
 * Initialize writes the level and hides the frame, then Show activates it, raises waitTransition
 * and restarts the clip. Events named by the clip come back through OnAnimationEventImpl, which
 * lowers the flag or plays a sound.
 */
using System.Globalization;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;

namespace Kvw.Play;

/// <summary>The level-up notice of the clear page; it holds the page's flow until its clip says it is over.</summary>
public class Result2LevelUpFrame : SceneKVWFrame
{
    public Result2LevelUpFrameView view = new();
    public Animation? ani;
    public string transitionEventName = "transition_end";
    public bool waitTransition;
    public List<string> sfxList = ["result_levelup"];

    public void Initialize(DJInfo? dj)
    {
        // A missing DJInfo shows level 0.
        if (view.Level != null)
            view.Level.Text = (dj?.Level ?? 0).ToString(CultureInfo.InvariantCulture);
        Owner.SetActive(false);
    }

    public void Show()
    {
        Owner.SetActive(true);
        waitTransition = true;
        if (ani != null)
        {
            // Stopping and rewinding first makes a repeated Show start from the clip's beginning.
            ani.Stop();
            ani.Rewind();
            ani.Play();
        }
    }

    public void Hide() => Owner.SetActive(false);

    public void OnAnimationEventImpl(string value)
    {
        if (value == transitionEventName)
            waitTransition = false;
        else if (sfxList.Contains(value))
            CommonSfxs.PlayOneShot(value);
    }
}
