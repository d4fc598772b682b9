namespace Kvw.Shell;

/// <summary>Turns the parameter a scene hands to a data popup into the popup's init data.</summary>
public abstract class PopupLoadingBlock
{
    public abstract PopupInitData? MakePopupInitData(PopupParam? paramFromScene);
}
