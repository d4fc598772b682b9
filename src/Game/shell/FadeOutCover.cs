using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>The black cover of the fade panel; its animations drive <see cref="Alpha"/>.</summary>
public class FadeOutCover : Behaviour
{
    private float alpha;

    /// <summary>0 clear, 1 fully covered; shown through the material of the object's renderer.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = value;
            var material = GetComponent<MeshRenderer>()?.SharedMaterial;
            if (material != null)
                material.Color = new Color(0f, 0f, 0f, value);
        }
    }
}
