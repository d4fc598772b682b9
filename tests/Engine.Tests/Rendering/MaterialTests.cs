/*
 * Checks how shaders are looked up by name and how materials hold and copy their properties.
 * Shader.Find takes exact names only and hands back the same object each time, and a Material
 * built from another starts with equal values but shares no later change with it.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData("Lumo2Unlit/Transparent Colored")]
    [InlineData("Lumo2Unlit/Transparent Colored (Packed) (AlphaClip)")]
    [InlineData("Lumo2Unlit/Transparent Colored (DynamicFont) (SoftClip)")]
    [InlineData("Lumo2Unlit/Transparent Colored (HardClip)")]
    [InlineData("Lumo2Unlit/Depth Cutout")]
    [InlineData("Lumo2Unlit/Texture")]
    [InlineData(Shader.TextShaderName)]
    public void Built_in_shaders_are_found_by_their_exact_names(string name)
    {
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal(name, shader!.Name);
        Assert.Same(shader, Shader.Find(name));
    }

    /// <summary>
    /// Wrong letter case, a pair of suffixes that is not offered, an empty name and null give null
    /// and do not throw.
    /// </summary>
    [Theory]
    [InlineData("lumo2unlit/transparent colored")]
    [InlineData("Lumo2Unlit/Transparent Colored (Packed) (DynamicFont)")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_names_find_no_shader(string? name) => Assert.Null(Shader.Find(name));

    [Fact]
    public void A_copy_takes_every_property_and_then_goes_its_own_way()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!)
        {
            Name = "atlas",
            MainTexture = tex,
            MainTextureOffset = new Vector2(1, 2),
            MainTextureScale = new Vector2(3, 4),
            RenderQueue = 3100,
        };
        m.SetVector("_ClipSharpness", new Vector4(5, 6, 0, 0));
        m.SetColor("_Tint", Color.Red);
        m.SetFloat("_Cut", 0.25f);

        var copy = new Material(m);
        copy.SetVector("_ClipSharpness", Vector4.One);
        Assert.Equal("atlas", copy.Name);
        Assert.Same(tex, copy.MainTexture);
        Assert.Equal(new Vector2(3, 4), copy.MainTextureScale);
        Assert.Equal(new Vector2(1, 2), copy.MainTextureOffset);
        Assert.Equal(3100, copy.RenderQueue);
        Assert.Equal(Color.Red, copy.GetColor("_Tint"));
        Assert.Equal(0.25f, copy.GetFloat("_Cut"));
        // The copy's vector was set to ones above; the source still holds 5 and 6, so the two do
        // not share their property storage.
        Assert.Equal(new Vector4(5, 6, 0, 0), m.GetVector("_ClipSharpness"));

        // A queue of -1 takes the material's own value away, and reading it then gives the
        // shader's queue.
        copy.RenderQueue = -1;
        Assert.Equal(Shader.TransparentQueue, copy.RenderQueue);
        Assert.Equal(Vector4.Zero, copy.GetVector("_Missing"));
        Assert.Equal(Color.White, copy.GetColor("_Missing"));

        copy.Destroy();
        // A destroyed object compares equal to null although the variable still refers to it; the
        // source material is untouched.
        Assert.True(copy == null);
        Assert.False(EngineObject.Exists(copy));
        Assert.True(m != null);
    }
}
