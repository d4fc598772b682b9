namespace Kvw.CommonUi;

/// <summary>A carousel slot whose tick mark can be shown again from its data.</summary>
public interface ITickSlot
{
    void ShowCheck();
}
