namespace Kvw.CommonUi;

/// <summary>A data item of the recycled grid; whoever fills the list sets its position in it.</summary>
public interface IReuseCellData
{
    int Index { get; set; }
}
