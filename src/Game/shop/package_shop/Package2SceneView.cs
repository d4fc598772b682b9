using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>The package shop's widgets: the terms link and the scrolled package grid.</summary>
[Serializable]
public class Package2SceneView
{
    public SceneObject? TermRoot;
    public WidgetScrollView? PackageSlotScrollView;
    public WidgetGrid? PackageSlotGrid;
}
