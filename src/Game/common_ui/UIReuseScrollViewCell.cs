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

    // The bender on the cell, found when first needed.
    [NonSerialized]
    private KVWGridItemRotator? bender;

    /// <summary>Whether a bender keeps the cell on its arc: the cell's depth is then the bender's, not the row's.</summary>
    internal bool Bent
    {
        get
        {
            if (bender is null || bender.IsDestroyed)
                bender = GetComponent<KVWGridItemRotator>();
            return bender is { IsActiveAndEnabled: true } b && b.at != null && b.r != null;
        }
    }

    /// <summary>The list stopped being dragged; the grid passes no item.</summary>
    public abstract void OnDragFinished(IReuseCellData? CellData);
}
