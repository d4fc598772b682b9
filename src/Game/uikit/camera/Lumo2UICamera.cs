using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// The older toolkit's event camera. Every event camera is registered, highest camera depth first;
/// panels that clip are kept in a shared list so that touches can honour their clip areas.
/// </summary>
public class Lumo2UICamera : Behaviour
{
    /// <summary>A clipping panel and its placement, as the ray cast needs them.</summary>
    public class ClippingPanelInfo
    {
        public Lumo2UIPanel? panel;
        public Transform? panelTrans;
        public bool culled;
    }

    protected internal static readonly List<Lumo2UICamera> mList = [];
    protected internal static readonly FastArray<ClippingPanelInfo> mCachedClippingPanels = new(16);
    private static readonly Comparison<Lumo2UICamera> mCompare = CompareFunc;

    public bool allowMultiTouch = true;
    protected internal Camera? mCam;

    public Camera? cachedCamera => mCam ??= GetComponent<Camera>();

    /// <summary>The first event camera whose camera renders the layer, or null.</summary>
    public static Lumo2UICamera? FindCameraForLayer(int layer)
    {
        var mask = 1 << (layer & 31);
        for (var i = 0; i < mList.Count; i++)
        {
            var uiCam = mList[i];
            var cam = uiCam.cachedCamera;
            if (cam != null && (cam.CullingMask & mask) != 0)
                return uiCam;
        }
        return null;
    }

    /// <summary>Highest camera depth first.</summary>
    public static int CompareFunc(Lumo2UICamera a, Lumo2UICamera b)
    {
        var da = a.cachedCamera?.Depth ?? 0f;
        var db = b.cachedCamera?.Depth ?? 0f;
        return da < db ? 1 : (da > db ? -1 : 0);
    }

    public static int FindClippingPanelIndex(Lumo2UIPanel panel)
    {
        for (var i = 0; i < mCachedClippingPanels.Count; i++)
        {
            if (ReferenceEquals(mCachedClippingPanels[i].panel, panel))
                return i;
        }
        return -1;
    }

    public static void AddClippingPanel(Lumo2UIPanel panel)
    {
        if (FindClippingPanelIndex(panel) != -1)
            return;
        mCachedClippingPanels.Add(new ClippingPanelInfo { panel = panel, panelTrans = panel.cachedTransform });
    }

    public static void RemoveClippingPanel(Lumo2UIPanel panel)
    {
        var i = FindClippingPanelIndex(panel);
        if (i != -1)
            mCachedClippingPanels.RemoveAt(i);
    }

    protected override void OnAwake()
    {
        mList.Add(this);
        mList.Sort(mCompare);
    }

    protected override void OnDestroyed() => mList.Remove(this);
}
