using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>The slot row of the more-games popup and its download button.</summary>
[Serializable]
public class MoreGamesCView
{
    public WidgetScrollView? ScrollView;
    public WidgetGrid? Grid;
    public SceneObject? DownloadBtn;

    public void Initialize()
    {
        ScrollView?.Panel?.UpdateAnchors();
        DownloadBtn?.SetActive(false);
    }

    /// <summary>Puts the slot at the row's end and lays the row out again.</summary>
    public void AddMoreGamesCSlot(MoreGamesCSlot slot)
    {
        if (Grid == null)
            return;
        var t = slot.Transform;
        t.SetParent(Grid.Transform, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        Grid.Reposition();
    }
}
