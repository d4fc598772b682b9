using Kvw.CommonUi;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The package grid's slot of one package; a bought package keeps its slot with the disabled look, still touchable.</summary>
public class Package2Slot : SceneKVWSlot<Package2Data, Package2Slot>
{
    public Package2SlotView view = new();
    public QL2ButtonDirection? button;

    protected override void OnSetData(Package2Data? data)
    {
        if (data == null)
            return;
        button?.SetEnabled(!data.IsPurchased);
        view.Apply(data);
    }
}
