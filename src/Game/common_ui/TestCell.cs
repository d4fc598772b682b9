using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>The sample cell view: shows an <see cref="ItemCellData"/> on its label.</summary>
public class TestCell : UIReuseScrollViewCell
{
    public WidgetLabel? label;

    public override void UpdateData(IReuseCellData? CellData)
    {
        if (CellData is not ItemCellData item || label == null)
            return;
        label.Text = string.Format("{0} {1}", item.ImgName, item.Index);
    }

    public override void OnDragFinished(IReuseCellData? CellData)
    {
    }
}
