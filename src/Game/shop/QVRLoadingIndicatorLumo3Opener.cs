/*
 * Forwards opening and closing to the static LoadingIndicator2, checking IsOpened first so that a
 * repeated Open or Close does nothing.
 */
using Kvw.CommonUi;

namespace Kvw.Shop;

/// <summary>The newer toolkit's loading indicator.</summary>
public class QVRLoadingIndicatorLumo3Opener : QVRLoadingIndicatorOpener
{
    public void Open()
    {
        if (!LoadingIndicator2.IsOpened)
            LoadingIndicator2.Open(true, true);
    }

    public void Close()
    {
        if (LoadingIndicator2.IsOpened)
            LoadingIndicator2.Close();
    }
}
