namespace Kvw.Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with one material, or with each of
/// several in turn. Components of its object that implement <see cref="IWillRenderObject"/> are told
/// before each camera draws it.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly Material?[] none = [];

    private Material?[] materials = none;
    private Material? ownMaterial;

    // The object's mesh filter and whether any of its components hooks the render, as of a component list
    // version: the render step asks every renderer each frame, and the list rarely changes.
    [NonSerialized]
    private int componentsSeen = -1;

    [NonSerialized]
    private MeshFilter? filter;

    [NonSerialized]
    private bool hooked;

    /// <summary>The first material, or null; setting it makes the list just that one.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = [value];
    }

    /// <summary>A copy of the material list; assigning copies the given list in.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set => materials = value is null || value.Length == 0 ? none : (Material?[])value.Clone();
    }

    public int MaterialCount => materials.Length;

    /// <summary>
    /// The renderer's own first material: on first read the shared one is copied for this renderer, so
    /// changing it leaves other renderers that share the original as they are. Null without a material.
    /// </summary>
    public Material? Material
    {
        get
        {
            var first = materials.Length > 0 ? materials[0] : null;
            if (first is null || first.IsDestroyed)
                return null;
            if (ReferenceEquals(first, ownMaterial))
                return first;
            ownMaterial = new Material(first);
            materials[0] = ownMaterial;
            return ownMaterial;
        }
    }

    /// <summary>The material at an index of the list, without copying the list.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)materials.Length ? materials[index] : null;

    internal long CreationOrder => Sequence;

    /// <summary>The mesh to draw, or null when there is none or it was destroyed.</summary>
    internal Mesh? DrawnMesh
    {
        get
        {
            ReadComponents();
            var m = filter?.SharedMesh;
            return Exists(m) ? m : null;
        }
    }

    /// <summary>Whether a component on the object hears that it is about to be drawn.</summary>
    internal bool Hooked
    {
        get
        {
            ReadComponents();
            return hooked;
        }
    }

    internal void NotifyWillRender()
    {
        ReadComponents();
        if (!hooked)
            return;
        var components = Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IWillRenderObject hook && !components[i].IsDestroyed)
            {
                try
                {
                    hook.OnWillRenderObject();
                }
                catch (Exception e)
                {
                    PlatformLog.Exception(e, components[i]);
                }
                // A hook may remove components; the list is read afresh.
                if (IsDestroyed)
                    return;
            }
        }
    }

    // Asked for every renderer every frame: the check stays small enough to inline, the read apart.
    private void ReadComponents()
    {
        if (componentsSeen != Owner.ComponentVersion)
            ReadComponentsAgain();
    }

    private void ReadComponentsAgain()
    {
        var owner = Owner;
        componentsSeen = owner.ComponentVersion;
        filter = owner.GetComponent<MeshFilter>();
        hooked = false;
        var components = owner.ComponentList;
        for (var i = 0; i < components.Count; i++)
            hooked |= components[i] is IWillRenderObject;
    }

    protected internal override void OnEnabled() => World.Rendering.AddRenderer(this);

    protected internal override void OnDisabled() => World.Rendering.RemoveRenderer(this);
}
