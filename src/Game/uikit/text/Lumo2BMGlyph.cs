namespace Kvw.Uikit;

/// <summary>One glyph of a bitmap font: its rectangle on the glyph sheet, drawing offset, advance and kerning.</summary>
[Serializable]
public class Lumo2BMGlyph
{
    public struct Kerning
    {
        public int previousChar;
        public int amount;
    }

    public int index;
    public int x;
    public int y;
    public int width;
    public int height;
    public int offsetX;
    public int offsetY;
    public int advance;
    public int channel;
    public List<Kerning>? kerning;

    public int GetKerning(int previousChar)
    {
        if (kerning == null)
            return 0;
        for (var i = 0; i < kerning.Count; i++)
        {
            if (kerning[i].previousChar == previousChar)
                return kerning[i].amount;
        }
        return 0;
    }

    public void SetKerning(int previousChar, int amount)
    {
        kerning ??= [];
        for (var i = 0; i < kerning.Count; i++)
        {
            if (kerning[i].previousChar == previousChar)
            {
                kerning[i] = new Kerning { previousChar = previousChar, amount = amount };
                return;
            }
        }
        kerning.Add(new Kerning { previousChar = previousChar, amount = amount });
    }

    /// <summary>Clips the glyph's rectangle to the given one, moving its offset by what was cut on the left and top.</summary>
    public void Trim(int xMin, int yMin, int xMax, int yMax)
    {
        var right = x + width;
        var bottom = y + height;
        if (x < xMin)
        {
            var d = xMin - x;
            x += d;
            width -= d;
            offsetX += d;
        }
        if (y < yMin)
        {
            var d = yMin - y;
            y += d;
            height -= d;
            offsetY += d;
        }
        if (right > xMax)
            width -= right - xMax;
        if (bottom > yMax)
            height -= bottom - yMax;
    }
}
