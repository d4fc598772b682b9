using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>A transform a panel watches: one for each widget and for each object between it and the panel.</summary>
public class Lumo2UINode
{
    public Transform trans;
    public Lumo2UIWidget? widget;
    public SceneObject mGo;
    public int mVisibleFlag = -1;

    public Lumo2UINode(Transform t)
    {
        trans = t;
        mGo = t.Owner;
    }

    /// <summary>The node, emptied, for another transform.</summary>
    public Lumo2UINode Reset(Transform t)
    {
        trans = t;
        mGo = t.Owner;
        widget = null;
        mVisibleFlag = -1;
        return this;
    }

    public int visibleFlag
    {
        get => widget != null ? widget.visibleFlag : mVisibleFlag;
        set
        {
            if (widget != null)
                widget.visibleFlag = value;
            else
                mVisibleFlag = value;
        }
    }
}
