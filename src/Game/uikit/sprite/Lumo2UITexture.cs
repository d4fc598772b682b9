/*
 * Shows one texture, or a part of it, through a material that the widget owns. Reading the
 * material when none is set builds one from the shader and stores it in mDynamicMat and, through
 * the base setter, as the widget's material. The texture, shader and material properties read one
 * another, so the mCreatingMat flag keeps a nested read from starting a second build. OnFill then
 * adds a single quad whose texture coordinates are mRect.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Draws a whole texture (or a rectangle of it) that is not in an atlas, through a material of its own that
/// it makes on first need and destroys with itself or when another material is written.
/// </summary>
public class Lumo2UITexture : Lumo2UIWidget
{
    public const string DefaultShaderName = "Lumo2Unlit/Texture";

    protected Rect mRect = new(0f, 0f, 1f, 1f);
    protected Shader? mShader;
    protected Texture? mTexture;
    /// <summary>
    /// Holds only a material built by the getter of material; one assigned from outside is not
    /// stored here and so is not destroyed by this class.
    /// </summary>
    protected Material? mDynamicMat;
    protected bool mCreatingMat;

    public Rect uvRect
    {
        get => mRect;
        set
        {
            if (mRect == value)
                return;
            mRect = value;
            MarkAsChanged();
        }
    }

    public Shader? shader
    {
        get
        {
            if (mShader == null)
            {
                var mat = material;
                if (mat != null)
                    mShader = mat.Shader;
                if (mShader == null)
                    mShader = Shader.Find(DefaultShaderName);
            }
            return mShader;
        }
        set
        {
            if (ReferenceEquals(mShader, value))
                return;
            mShader = value;
            // mShader is set before this read, so a material built by the read already uses the
            // new shader; an existing one receives it below.
            var mat = material;
            if (mat != null && value != null)
                mat.Shader = value;
        }
    }

    public bool hasDynamicMaterial => mDynamicMat != null;

    public override Material? material
    {
        get
        {
            // During a build this returns mMat as it stands, even null, so a read of material from
            // within mainTexture cannot recurse.
            if (mCreatingMat || mMat != null)
                return mMat;
            mCreatingMat = true;
            try
            {
                mShader ??= Shader.Find(DefaultShaderName);
                mDynamicMat = new Material(mShader!) { Name = "Lumo2UITexture " + Name, DontSave = true };
                var tex = mainTexture;
                if (!ReferenceEquals(tex, mDynamicMat.MainTexture))
                    mDynamicMat.MainTexture = tex;
                base.material = mDynamicMat;
            }
            finally
            {
                // Reset even when the build throws; left true, later reads would return mMat
                // without trying again.
                mCreatingMat = false;
            }
            return mMat;
        }
        set
        {
            if (mDynamicMat != null && !ReferenceEquals(mDynamicMat, value))
            {
                Lumo2Tools.Destroy(mDynamicMat);
                mDynamicMat = null;
            }
            base.material = value;
        }
    }

    public override Texture? mainTexture
    {
        get => mTexture ?? base.mainTexture;
        set
        {
            // Must come before the material is read: a material built by that read takes its
            // texture from mainTexture, which prefers mTexture.
            mTexture = value;
            // Reading the material makes the widget's own when it has none.
            _ = material;
            base.mainTexture = value;
        }
    }

    public override bool OnKeepMaterial => true;

    public override void MakePixelPerfect()
    {
        var tex = mainTexture;
        // The scale is the shown part's size in texels: a 256 x 128 texture with a uvRect 0.5 wide
        // and 1 high gives 128 x 128.
        if (tex != null)
            cachedTransform.LocalScale = new Vector3(tex.Width * mRect.Width, tex.Height * mRect.Height, 1f);
        base.MakePixelPerfect();
    }

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols) =>
        Lumo2UIQuad.Add(verts, uvs, cols, mRect, (Color32)color);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (mDynamicMat != null)
        {
            Lumo2Tools.Destroy(mDynamicMat);
            mDynamicMat = null;
        }
    }
}
