using System.Numerics;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

/// <summary>
/// Shows one render set of a panel as a mesh of quads, placed where the panel is. It alternates
/// between two meshes from one fill to the next and derives the materials it draws with: a copy of
/// the shared material with the clip shader of the panel's clipping kind, and an optional depth pass.
/// </summary>
public class Lumo2UIDrawCall : Behaviour, IWillRenderObject
{
    public enum Clipping
    {
        None = 0,
        HardClip = 1,
        AlphaClip = 2,
        SoftClip = 3,
    }

    public const string DynamicFontShader = "Lumo2Unlit/Transparent Colored (DynamicFont)";
    public const string DepthShader = "Lumo2Unlit/Depth Cutout";
    private const string Packed = " (Packed)";
    private const string DynamicFont = " (DynamicFont)";

    protected internal Lumo2UIPanel.RenderSet? mRenderSet;
    protected internal Transform? mTrans;
    protected internal Material? mSharedMat;
    protected internal Mesh? mMesh0;
    protected internal int mMesh0Idxs;
    protected internal Mesh? mMesh1;
    protected internal int mMesh1Idxs;
    // Indices each mesh has room for.
    private int mMesh0Room;
    private int mMesh1Room;
    protected internal MeshFilter? mFilter;
    protected internal MeshRenderer? mRen;
    protected internal Clipping mClipping = Clipping.None;
    protected internal Vector4 mClipRange;
    protected internal Vector2 mClipSoft;
    protected internal Material? mClippedMat;
    protected internal Material? mDepthMat;
    protected internal int[]? mIndices;
    protected internal bool mDepthPass;
    protected internal bool mReset = true;
    protected internal bool mEven = true;

    public Lumo2UIPanel.RenderSet? renderSet
    {
        get => mRenderSet;
        set
        {
            if (ReferenceEquals(mRenderSet, value))
                return;
            mRenderSet = value;
            mReset = true;
        }
    }

    public bool depthPass
    {
        get => mDepthPass;
        set
        {
            if (mDepthPass == value)
                return;
            mDepthPass = value;
            mReset = true;
        }
    }

    public Transform cachedTransform => mTrans ??= Transform;

    public Material? material
    {
        get => mSharedMat;
        set => mSharedMat = value;
    }

    /// <summary>Half the vertex count of the mesh the last fill used.</summary>
    public int triangles
    {
        get
        {
            var mesh = mEven ? mMesh0 : mMesh1;
            return mesh != null ? mesh.VertexCount >> 1 : 0;
        }
    }

    public Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping == value)
                return;
            mClipping = value;
            mReset = true;
        }
    }

    public Vector4 clipRange
    {
        get => mClipRange;
        set => mClipRange = value;
    }

    public Vector2 clipSoftness
    {
        get => mClipSoft;
        set => mClipSoft = value;
    }

    /// <summary>The name of the clip shader for a shader name and a clipping kind, or null outside the table.</summary>
    public static string? ClipShaderName(string shaderName, Clipping clipping)
    {
        var suffix = clipping switch
        {
            Clipping.HardClip => " (HardClip)",
            Clipping.AlphaClip => " (AlphaClip)",
            Clipping.SoftClip => " (SoftClip)",
            _ => null,
        };
        if (suffix == null)
            return null;
        var form = shaderName.Contains(Packed, StringComparison.Ordinal) ? Packed
            : shaderName.Contains(DynamicFont, StringComparison.Ordinal) ? DynamicFont
            : string.Empty;
        return "Lumo2Unlit/Transparent Colored" + form + suffix;
    }

    /// <summary>Takes a fill's buffers (their whole storage: the mesh's vertex count is their capacity).</summary>
    public void Set(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector3>? norms, Lumo2BetterList<Vector4>? tans, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols)
    {
        var count = verts.size;
        if (count < 1 || uvs.size != count || cols.size != count || (count % 4) != 0)
        {
            ClearShownMesh();
            Debug.LogError("UIWidgets must fill the buffer with 4 vertices per quad. Found " + count, this);
            return;
        }

        mFilter ??= GetComponent<MeshFilter>() ?? Owner.AddComponent<MeshFilter>();
        if (mRen == null)
        {
            mRen = GetComponent<MeshRenderer>();
            if (mRen == null)
            {
                mRen = Owner.AddComponent<MeshRenderer>();
                UpdateMaterials();
            }
        }

        if (count >= 65000)
        {
            ClearShownMesh();
            Debug.LogError("Too many vertices on one panel: " + count, this);
            return;
        }

        var indexCount = (count >> 1) * 3;
        var rebuild = false;
        // Quads index the same way whatever their number, so one list sized for the buffer's capacity serves
        // every count: a panel whose widget count changes from frame to frame builds no new list.
        if (mIndices == null || mIndices.Length < indexCount)
        {
            mIndices = BuildIndices(Math.Max(indexCount, (verts.Capacity >> 2) * 6));
            rebuild = true;
        }

        var mesh = GetMesh(ref rebuild, indexCount, count);
        var length = verts.Capacity;
        mesh.SetVertices(verts.buffer!);
        // The mesh's index storage is made for the whole list at once: a quad count that grows as a play fills
        // the screen (more notes, more effects) then grows nothing mid-play.
        ref var room = ref ReferenceEquals(mesh, mMesh0) ? ref mMesh0Room : ref mMesh1Room;
        if (room < mIndices.Length)
        {
            mesh.SetTriangles(mIndices);
            room = mIndices.Length;
            rebuild = true;
        }
        if (norms != null && tans != null)
        {
            norms.Reserve(length);
            tans.Reserve(length);
            mesh.SetNormals(norms.buffer.AsSpan(0, length));
            mesh.SetTangents(tans.buffer.AsSpan(0, length));
        }
        // The streams grow in step; a shorter one is only lengthened, never cut.
        uvs.Reserve(length);
        cols.Reserve(length);
        mesh.SetUVs(uvs.buffer.AsSpan(0, length));
        mesh.SetColors(cols.buffer.AsSpan(0, length));
        if (rebuild)
            mesh.SetTriangles(mIndices.AsSpan(0, indexCount));
        mesh.RecalculateBounds();
        mFilter.SharedMesh = mesh;
    }

    /// <summary>The mesh for this fill: the two meshes take turns, the very first fill uses the second.</summary>
    public Mesh GetMesh(ref bool rebuildIndices, int indexCount, int vertexCount)
    {
        var second = mEven;
        mEven = !mEven;
        var mesh = second ? mMesh1 : mMesh0;
        if (mesh == null)
        {
            mesh = new Mesh((second ? "Mesh1 for " : "Mesh0 for ") + (mSharedMat != null ? mSharedMat.Name : string.Empty))
            {
                DontSave = true,
            };
            mesh.MarkDynamic();
            if (second)
            {
                mMesh1 = mesh;
                mMesh1Idxs = indexCount;
            }
            else
            {
                mMesh0 = mesh;
                mMesh0Idxs = indexCount;
            }
            rebuildIndices = true;
            return mesh;
        }
        var idxs = second ? mMesh1Idxs : mMesh0Idxs;
        if (rebuildIndices || idxs != indexCount || mesh.VertexCount != vertexCount)
        {
            mesh.Clear();
            if (second)
                mMesh1Idxs = indexCount;
            else
                mMesh0Idxs = indexCount;
            rebuildIndices = true;
        }
        return mesh;
    }

    /// <summary>Derives the drawn materials from the shared one, the clipping kind and the depth pass.</summary>
    public void UpdateMaterials()
    {
        if (mSharedMat == null)
            return;
        var name = mSharedMat.Shader.Name;
        var isText = name.Contains(Shader.TextShaderName, StringComparison.Ordinal);
        if (isText)
            name = name.Replace(Shader.TextShaderName, DynamicFontShader, StringComparison.Ordinal);

        if (mClipping != Clipping.None)
        {
            var clipName = ClipShaderName(name, mClipping);
            var shader = clipName != null ? Shader.Find(clipName) : null;
            if (shader == null)
                mClipping = Clipping.None;
            else if (isText)
                shader = Shader.Find(name);
            if (shader != null)
            {
                if (mClippedMat != null)
                    Lumo2Tools.DestroyImmediate(mClippedMat);
                mClippedMat = new Material(mSharedMat)
                {
                    DontSave = true,
                    Shader = shader,
                };
            }
        }

        if (mClipping == Clipping.None)
        {
            if (mClippedMat != null)
            {
                Lumo2Tools.Destroy(mClippedMat);
                mClippedMat = null;
            }
            if (isText)
            {
                var shader = Shader.Find(name);
                if (shader != null)
                    mSharedMat.Shader = shader;
            }
        }

        if (mDepthPass)
        {
            if (mDepthMat == null)
            {
                mDepthMat = new Material(Shader.Find(DepthShader)!)
                {
                    DontSave = true,
                };
            }
            mDepthMat.MainTexture = mSharedMat.MainTexture;
        }
        else if (mDepthMat != null)
        {
            Lumo2Tools.Destroy(mDepthMat);
            mDepthMat = null;
        }

        if (mRen == null)
            return;
        var mat = mClippedMat != null ? mClippedMat : mSharedMat;
        if (mDepthMat != null)
        {
            if (mRen.MaterialCount != 2 || mRen.GetSharedMaterial(1) != mat)
                mRen.SharedMaterials = [mDepthMat, mat];
        }
        else if (mRen.SharedMaterial != mat)
        {
            mRen.SharedMaterial = mat;
        }
    }

    public void UpdateTexture()
    {
        if (mClippedMat != null && mSharedMat != null && mClippedMat.MainTexture != mSharedMat.MainTexture)
            mClippedMat.MainTexture = mSharedMat.MainTexture;
    }

    /// <summary>Before a camera draws it: derive what is stale and hand the clip area to the clip shader.</summary>
    public void OnWillRenderObject()
    {
        if (mReset)
        {
            mReset = false;
            UpdateMaterials();
        }
        UpdateTexture();
        if (mClippedMat == null)
            return;
        var cx = mClipRange.X;
        var cy = mClipRange.Y;
        var hw = mClipRange.Z;
        var hh = mClipRange.W;
        mClippedMat.MainTextureOffset = new Vector2(-cx / hw, -cy / hh);
        mClippedMat.MainTextureScale = new Vector2(1f / hw, 1f / hh);
        var sharpness = new Vector2(1000f, 1000f);
        if (mClipSoft.X > 0f)
            sharpness.X = hw / mClipSoft.X;
        if (mClipSoft.Y > 0f)
            sharpness.Y = hh / mClipSoft.Y;
        mClippedMat.SetVector("_ClipSharpness", new Vector4(sharpness.X, sharpness.Y, 0f, 0f));
    }

    protected override void OnDestroyed()
    {
        DestroyOwned(mMesh0);
        DestroyOwned(mMesh1);
        DestroyOwned(mClippedMat);
        DestroyOwned(mDepthMat);
        mMesh0 = null;
        mMesh1 = null;
        mMesh0Room = 0;
        mMesh1Room = 0;
        mClippedMat = null;
        mDepthMat = null;
    }

    // The n-th quad is v, v + 1, v + 2, v + 2, v + 3, v with v = 4n.
    private static int[] BuildIndices(int indexCount)
    {
        var indices = new int[indexCount];
        var index = 0;
        for (var v = 0; index < indexCount; v += 4)
        {
            indices[index++] = v;
            indices[index++] = v + 1;
            indices[index++] = v + 2;
            indices[index++] = v + 2;
            indices[index++] = v + 3;
            indices[index++] = v;
        }
        return indices;
    }

    private static void DestroyOwned(EngineObject? obj)
    {
        if (obj != null)
            Lumo2Tools.DestroyImmediate(obj);
    }

    private void ClearShownMesh()
    {
        var filter = mFilter ?? GetComponent<MeshFilter>();
        var shown = filter?.SharedMesh;
        if (shown != null)
            shown.Clear();
    }
}
