namespace Kvw.Shell;

/// <summary>Base of the data a data popup is initialised with.</summary>
public class PopupInitData
{
}
