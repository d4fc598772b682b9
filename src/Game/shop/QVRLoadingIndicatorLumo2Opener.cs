using Kvw.CommonUi;

namespace Kvw.Shop;

/// <summary>The older toolkit's spinner, with blind and input lock.</summary>
public class QVRLoadingIndicatorLumo2Opener : QVRLoadingIndicatorOpener
{
    public void Open()
    {
        if (!LoadingIndicator.IsOpened)
            LoadingIndicator.Open(true, true);
    }

    public void Close()
    {
        if (LoadingIndicator.IsOpened)
            LoadingIndicator.Close();
    }
}
