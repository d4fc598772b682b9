/*
 * Shows that reading a renderer's Material replaces its shared material with a copy on the first
 * read, that later reads return that copy, and that a renderer without a material gives null.
 */
namespace Kvw.Engine.Tests.Rendering;

public class RendererMaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_a_copy_made_once_leaving_the_shared_one_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find("Lumo2Unlit/Texture")!);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        Assert.Null(new SceneObject("b").AddComponent<MeshRenderer>().Material);

        var own = a.Material!;
        own.Color = Color.Red;
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
    }
}
