/*
 * Hands background running and quitting straight to the engine's Application class.
 */
using Kvw.Engine;

namespace Vantor.Foundation;

public static class ApplicationExtension
{
    public static void SetRunInBackground(bool run) => Application.RunInBackground = run;

    public static void ExitGame() => Application.Quit();
}
