namespace Kvw.Shop;

/// <summary>Shows and hides the caller's busy overlay; both may be called whatever it shows.</summary>
public interface QVRLoadingIndicatorOpener
{
    void Open();

    void Close();
}
