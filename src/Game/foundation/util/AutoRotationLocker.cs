/*
 * Clears the screen's autorotation flags so that at most the current landscape side stays allowed,
 * and puts them back later. Locking copies the four flags into static fields before changing them,
 * and unlocking writes those fields back. An unlock therefore gives back what the latest lock saw.
 */
using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>Pins the display to its current landscape side, and gives the saved rotation rules back.</summary>
public static class AutoRotationLocker
{
    /// <summary>
    /// Without an earlier lock, an unlock writes these starting values: both landscape sides on,
    /// both portrait ones off.
    /// </summary>
    private static bool savedAutorotateToLandscapeLeft = true;
    private static bool savedAutorotateToLandscapeRight = true;
    private static bool savedAutorotateToPortrait;
    private static bool savedAutorotateToPortraitUpsideDown;

    public static void LockAutoRotation(bool flag)
    {
        Debug.Log("LockAutoRotation()\n" + flag);
        if (!flag)
        {
            Screen.AutorotateToLandscapeLeft = savedAutorotateToLandscapeLeft;
            Screen.AutorotateToLandscapeRight = savedAutorotateToLandscapeRight;
            Screen.AutorotateToPortrait = savedAutorotateToPortrait;
            Screen.AutorotateToPortraitUpsideDown = savedAutorotateToPortraitUpsideDown;
            return;
        }

        Debug.Log("orientation = " + Screen.Orientation);
        Debug.Log("autorotateToLandscapeLeft = " + Screen.AutorotateToLandscapeLeft);
        Debug.Log("autorotateToLandscapeRight = " + Screen.AutorotateToLandscapeRight);
        Debug.Log("autorotateToPortrait = " + Screen.AutorotateToPortrait);
        Debug.Log("autorotateToPortraitUpsideDown = " + Screen.AutorotateToPortraitUpsideDown);
        // Copied before the clearing below, or the cleared flags would be what an unlock restores.
        savedAutorotateToLandscapeLeft = Screen.AutorotateToLandscapeLeft;
        savedAutorotateToLandscapeRight = Screen.AutorotateToLandscapeRight;
        savedAutorotateToPortrait = Screen.AutorotateToPortrait;
        savedAutorotateToPortraitUpsideDown = Screen.AutorotateToPortraitUpsideDown;

        if (Screen.Orientation == ScreenOrientation.LandscapeLeft)
        {
            Screen.AutorotateToLandscapeRight = false;
        }
        else
        {
            Screen.AutorotateToLandscapeLeft = false;
            // An orientation that is neither landscape side loses both landscape flags, so with
            // the portrait ones all four end up false.
            if (Screen.Orientation != ScreenOrientation.LandscapeRight)
                Screen.AutorotateToLandscapeRight = false;
        }

        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
    }
}
