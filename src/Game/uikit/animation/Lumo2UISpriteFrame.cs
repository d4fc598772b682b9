using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Shows the frame a number selects (written from outside, by an animation or the editor) on the sprite beside it.</summary>
public class Lumo2UISpriteFrame : Behaviour
{
    public string FramePrefix = "";
    public float Current;
    public int last = -1;
    public Lumo2UISprite? sprite;
    public List<string>? frameList;

    protected override void OnStart()
    {
        RebuildSpriteList();
        last = -1;
        OnLateUpdate();
    }

    public void RebuildSpriteList()
    {
        sprite ??= Owner.GetComponent<Lumo2UISprite>();
        if (sprite == null)
            return;
        frameList ??= [];
        frameList.Clear();
        CollectNames(sprite, FramePrefix, frameList);
    }

    protected override void OnLateUpdate()
    {
        sprite ??= Owner.GetComponent<Lumo2UISprite>();
        if (sprite == null)
            return;
        var i = (int)Current;
        if (i == last)
            return;
        if (frameList != null && i < frameList.Count)
            sprite.spriteName = frameList[i];
        last = i;
    }

    /// <summary>The names of the sprite's atlas that start with the prefix (all for none), sorted.</summary>
    internal static void CollectNames(Lumo2UISprite? sprite, string? prefix, List<string> names)
    {
        var atlas = sprite != null ? sprite.atlas : null;
        if (atlas == null)
            return;
        var list = atlas.spriteList;
        for (var i = 0; i < list.Count; i++)
        {
            var name = list[i].name;
            if (string.IsNullOrEmpty(prefix) || name.StartsWith(prefix, StringComparison.Ordinal))
                names.Add(name);
        }
        names.Sort(string.Compare);
    }
}
