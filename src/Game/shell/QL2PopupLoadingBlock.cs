namespace Kvw.Shell;

/// <summary>The loading block base of the game's own data popups.</summary>
public abstract class QL2PopupLoadingBlock : PopupLoadingBlock
{
}
