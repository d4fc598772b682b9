using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>A package slot's labels: the price and the end of the sale, each shown in every label of its list.</summary>
[Serializable]
public class Package2SlotView
{
    public List<WidgetLabel> PriceList = [];
    public List<WidgetLabel> EndDateList = [];

    public void Apply(Package2Data data)
    {
        foreach (var label in PriceList)
            label.Text = data.PriceValue;
        foreach (var label in EndDateList)
            label.Text = data.EndDate;
    }
}
