using System.Numerics;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.CommonUi;

/// <summary>On a cell widget with a collider: hands its presses, drags and wheel turns to the scroll view above.</summary>
public class UIReuseDragScrollView : Behaviour
{
    public UIReuseScrollView? scrollView;

    /// <summary>The older name of <see cref="scrollView"/>; moved into it when that is empty.</summary>
    public UIReuseScrollView? draggablePanel;

    protected Transform? mTrans;
    protected UIReuseScrollView? mScroll;
    protected bool mAutoFind;

    public void SetScrollView(UIReuseScrollView? scroll)
    {
        if (scroll == null)
        {
            Debug.LogWarning("scroll == null", this);
            return;
        }
        scrollView = scroll;
        mScroll = scroll;
        mAutoFind = false;
    }

    protected override void OnEnabled()
    {
        mTrans = Transform;
        if (scrollView == null && draggablePanel != null)
        {
            scrollView = draggablePanel;
            draggablePanel = null;
        }
        FindScrollView();
    }

    // A cell view made at the root and then put under the grid finds its scroll view only once it is there.
    protected override void OnStart()
    {
        if (scrollView == null)
            FindScrollView();
    }

    private void FindScrollView()
    {
        var found = Owner.GetComponentInParent<UIReuseScrollView>();
        if (scrollView == null)
        {
            scrollView = found;
            mAutoFind = true;
        }
        else if (scrollView == found)
        {
            mAutoFind = true;
        }
        mScroll = scrollView;
    }

    private void OnPress(bool pressed)
    {
        if (scrollView == null || !IsActiveAndEnabled)
            return;
        scrollView.Press(pressed);
        if (!pressed && mAutoFind)
        {
            scrollView = Owner.GetComponentInParent<UIReuseScrollView>();
            mScroll = scrollView;
        }
    }

    private void OnDrag(Vector2 delta)
    {
        if (scrollView != null && Owner.ActiveInHierarchy)
            scrollView.Drag();
    }

    private void OnScroll(float delta)
    {
        if (scrollView != null && Owner.ActiveInHierarchy)
            scrollView.Scroll(delta);
    }
}
