using System.Collections.ObjectModel;

namespace Kvw.Engine;

/// <summary>One sprite of an atlas: its rectangle on the texture and the inner rectangle of a sliced sprite, in pixels.</summary>
public sealed class WidgetAtlasSprite
{
    private string name = string.Empty;
    private Rect outer;
    private Rect inner;

    public string Name
    {
        get => name;
        set
        {
            name = value;
            DrawSources.Changed();
        }
    }

    /// <summary>The whole sprite, from the texture's bottom-left corner.</summary>
    public Rect Outer
    {
        get => outer;
        set
        {
            outer = value;
            DrawSources.Changed();
        }
    }

    /// <summary>The part that stretches; the same as <see cref="Outer"/> for an unsliced sprite.</summary>
    public Rect Inner
    {
        get => inner;
        set
        {
            inner = value;
            DrawSources.Changed();
        }
    }

    public bool IsSliced => Inner != Outer;
}

/// <summary>An atlas's sprites: a list whose every change is one the widgets drawn from it see.</summary>
public sealed class WidgetAtlasSpriteList : Collection<WidgetAtlasSprite>
{
    /// <summary>Moves with each change of the list (not of a sprite in it).</summary>
    internal int Version { get; private set; }

    protected override void InsertItem(int index, WidgetAtlasSprite item)
    {
        base.InsertItem(index, item);
        Changed();
    }

    protected override void SetItem(int index, WidgetAtlasSprite item)
    {
        base.SetItem(index, item);
        Changed();
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        Changed();
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        Changed();
    }

    private void Changed()
    {
        Version++;
        DrawSources.Changed();
    }
}
