using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Turns the clipped panel on the same object into a scrolling view. Its starting position and clip range
/// are recorded on creation and again after the virtual screen has fitted the panel to the real screen.
/// </summary>
public class Lumo2UIDraggablePanel : Behaviour
{
    protected Transform? mTrans;
    protected Lumo2UIPanel? mPanel;

    public Vector3 firstPos;
    public Vector4 firstClippingRect;
    public bool firstPosInit;

    public Lumo2UIPanel? panel => mPanel ??= Owner.GetComponent<Lumo2UIPanel>();

    protected override void OnAwake()
    {
        Setup();
        InitFirstPosition();
    }

    private void Setup()
    {
        mTrans = Transform;
        mPanel = Owner.GetComponent<Lumo2UIPanel>();
    }

    public void InitFirstPosition()
    {
        if (mTrans == null)
            Setup();
        firstPos = mTrans!.LocalPosition;
        firstClippingRect = panel != null ? panel.clipRange : default;
        firstPosInit = true;
    }
}
