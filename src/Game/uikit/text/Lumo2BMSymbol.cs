namespace Kvw.Uikit;

/// <summary>A character sequence a bitmap font draws as one image.</summary>
[Serializable]
public class Lumo2BMSymbol
{
    public string sequence = string.Empty;
    public int x;
    public int y;
    public int width;
    public int height;
    public int mLength;

    public int length
    {
        get
        {
            if (mLength == 0)
                mLength = sequence?.Length ?? 0;
            return mLength;
        }
    }
}
