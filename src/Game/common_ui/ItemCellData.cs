namespace Kvw.CommonUi;

/// <summary>The sample data item of the recycled grid: a picture name and a value.</summary>
public class ItemCellData : IReuseCellData
{
    public int m_Index;

    public string ImgName = string.Empty;

    public string Value = string.Empty;

    public int Index
    {
        get => m_Index;
        set => m_Index = value;
    }
}
