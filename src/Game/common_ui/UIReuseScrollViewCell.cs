using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.CommonUi;

/// <summary>A pooled cell view of the recycled grid: shows whichever data item its place in the list holds.</summary>
public abstract class UIReuseScrollViewCell : Behaviour
{
    /// <summary>The index of the data item shown; a cell kind that does not know it says so and answers 0.</summary>
    public virtual int Index
    {
        get
        {
            Debug.LogWarning("override me");
            return 0;
        }
    }

    public abstract void UpdateData(IReuseCellData? CellData);

    /// <summary>The list stopped being dragged; the grid passes no item.</summary>
    public abstract void OnDragFinished(IReuseCellData? CellData);
}
