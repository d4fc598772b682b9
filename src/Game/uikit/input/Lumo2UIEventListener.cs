using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Turns the event camera's messages on its object into callbacks, so code can react to presses, clicks and
/// drags on an object it does not own. The handlers run while the component is disabled too.
/// </summary>
public class Lumo2UIEventListener : Behaviour
{
    public delegate void VoidDelegate(SceneObject go);

    public delegate void BoolDelegate(SceneObject go, bool state);

    public delegate void FloatDelegate(SceneObject go, float delta);

    public delegate void VectorDelegate(SceneObject go, Vector2 delta);

    public delegate void ObjectDelegate(SceneObject go, SceneObject draggedObject);

    public delegate void StringDelegate(SceneObject go, string text);

    public delegate void KeyCodeDelegate(SceneObject go, KeyCode key);

    /// <summary>Free for the user (the popup list keeps an item's text here).</summary>
    public object? parameter;
    public VoidDelegate? onSubmit;
    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public FloatDelegate? onScroll;
    public VectorDelegate? onDrag;
    public ObjectDelegate? onDrop;
    public StringDelegate? onInput;
    public KeyCodeDelegate? onKey;

    /// <summary>The listener on the object, added when it has none.</summary>
    public static Lumo2UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<Lumo2UIEventListener>() ?? go.AddComponent<Lumo2UIEventListener>();
    }

    private void OnSubmit() => onSubmit?.Invoke(Owner);

    private void OnClick() => onClick?.Invoke(Owner);

    private void OnDoubleClick() => onDoubleClick?.Invoke(Owner);

    private void OnHover(bool isOver) => onHover?.Invoke(Owner, isOver);

    private void OnPress(bool isPressed) => onPress?.Invoke(Owner, isPressed);

    private void OnSelect(bool selected) => onSelect?.Invoke(Owner, selected);

    private void OnScroll(float delta) => onScroll?.Invoke(Owner, delta);

    private void OnDrag(Vector2 delta) => onDrag?.Invoke(Owner, delta);

    private void OnDrop(SceneObject go) => onDrop?.Invoke(Owner, go);

    private void OnInput(string text) => onInput?.Invoke(Owner, text);

    private void OnKey(KeyCode key) => onKey?.Invoke(Owner, key);
}
