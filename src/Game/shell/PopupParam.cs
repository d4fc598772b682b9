namespace Kvw.Shell;

/// <summary>Base of the parameter handed to a popup that is built from one.</summary>
public class PopupParam
{
}
