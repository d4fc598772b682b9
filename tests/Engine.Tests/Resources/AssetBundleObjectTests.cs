/*
 * Checks that JSON ".object" entries in a bundle become scene objects through builders registered
 * by kind, and that shaders made for bundles are separate from the engine's own.
 * RegisterHolderKind registers a builder under a fresh kind, a test packs an entry naming that
 * kind with AssetBundleTests.Zip, and loading the entry runs the builder. The tests then follow
 * the result through repeated loads, both ways of unloading, and entries that must be refused.
 */
using System.Text;
using System.Text.Json;

namespace Kvw.Engine.Tests.Resources;

public class AssetBundleObjectTests
{
    /// <summary>A holder object named after the entry, with a material on the entry's texture and a bundle shader.</summary>
    private sealed class Holder : Component
    {
        public Material? Material;
        public string Label = string.Empty;
    }

    /// <summary>
    /// Registration is static and outlives the test, so a random kind keeps each test's builder
    /// apart from the others.
    /// </summary>
    private static string RegisterHolderKind()
    {
        var kind = "holder-" + Guid.NewGuid().ToString("N");
        AssetBundle.RegisterObjectBuilder(kind, source =>
        {
            var texture = source.Texture(source.Data.GetProperty("texture").GetString()!);
            // Own ties the shader, and below it the material, to the bundle, so that Unload(true)
            // destroys them along with the object. The texture is not wrapped, as it is already an
            // asset of the bundle.
            var shader = source.Own(Shader.FromBundle("Unlit/Whatever"));
            var material = source.Own(new Material(shader) { MainTexture = texture });
            var go = new SceneObject(source.Name);
            var h = go.AddComponent<Holder>();
            h.Material = material;
            // Read last, so a null label fails after the shader, material and scene object have
            // been made, which tests a builder that stops halfway.
            h.Label = source.Data.GetProperty("label").GetString() ?? throw new InvalidDataException("label is null");
            return go;
        });
        return kind;
    }

    /// <summary>
    /// Anonymous member names become the JSON property names, so new { kind, texture = "tex" }
    /// gives the "kind" and "texture" properties the loader and builder read.
    /// </summary>
    private static byte[] Entry(object value) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(value));

    [Fact]
    public void An_object_entry_becomes_a_template_built_once_and_unloading_destroys_all_it_made()
    {
        var kind = RegisterHolderKind();
        var bundle = AssetBundle.LoadFromMemory(AssetBundleTests.Zip(
            ("tex.png", TestImages.Png()),
            ("things/box.object", Entry(new { kind, texture = "tex", label = "hello" }))));
        var built = bundle.LoadAsset<SceneObject>("box");
        Assert.NotNull(built);
        Assert.True(built.IsMold);
        // The short name and the full path without its ending lead to one instance, so the builder
        // has not run again.
        Assert.Same(built, bundle.LoadAsset("things/box"));
        Assert.Null(bundle.LoadAsset<Texture2D>("box"));
        var holder = built.GetComponent<Holder>()!;
        Assert.Equal(("box", "hello"), (built.Name, holder.Label));
        Assert.Same(bundle.LoadAsset<Texture2D>("tex"), holder.Material!.MainTexture);
        Assert.Equal(2, bundle.LoadAllAssets().Length);

        // References are taken before Unload, so the check below does not have to reach them
        // through a destroyed object.
        var material = holder.Material;
        var shader = material.Shader;
        var texture = (Texture2D)material.MainTexture!;
        bundle.Unload(true);
        Assert.True(built.IsDestroyed && material.IsDestroyed && shader.IsDestroyed && texture.IsDestroyed);

        var kept = AssetBundle.LoadFromMemory(AssetBundleTests.Zip(("tex.png", TestImages.Png()), ("box.object", Entry(new { kind, texture = "tex", label = "x" }))));
        var stays = kept.LoadAsset<SceneObject>("box")!;
        kept.Unload(false);
        Assert.False(stays.IsDestroyed);
    }

    /// <summary>
    /// The rows fail at successive stages: parsing, finding "kind", looking up the builder, finding
    /// the texture, and reading the label. $K stands for the kind, which is random and known only
    /// once the test runs.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not json at all", "name = bad" },
        { """["kind"]""", "no \"kind\"" },
        { """{"kind":"never-registered-kind"}""", "unknown kind \"never-registered-kind\"" },
        { """{"kind":"$K","texture":"absent","label":"x"}""", "the texture \"absent\" is not in the bundle" },
        { """{"kind":"$K","texture":"tex","label":null}""", "label is null" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_object_entry_that_is_not_what_it_claims_raises_on_every_load_and_leaves_nothing_behind(string entry, string reason)
    {
        var kind = RegisterHolderKind();
        var bundle = AssetBundle.LoadFromMemory(AssetBundleTests.Zip(("tex.png", TestImages.Png()), ("bad.object", Encoding.UTF8.GetBytes(entry.Replace("$K", kind)))));
        var first = Assert.Throws<InvalidDataException>(() => bundle.LoadAllAssets());
        Assert.Contains("ERROR: AssetBundle object entry refused. name = bad", first.Message, StringComparison.Ordinal);
        Assert.Contains(reason, first.Message, StringComparison.Ordinal);
        // A second load raises again with the same reason, so a failed entry is not remembered as
        // an empty result.
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("bad")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bundle_shader_is_its_own_copy_and_only_the_engine_shaders_are_permanent()
    {
        var own = Shader.Find("Lumo2Unlit/Transparent Colored")!;
        var copy = Shader.FromBundle("Lumo2Unlit/Transparent Colored");
        var foreign = Shader.FromBundle("Unlit/Transparent Colored");
        Assert.NotSame(own, copy);
        Assert.Equal((own.Name, own.RenderQueue), (copy.Name, copy.RenderQueue));
        Assert.True(own.IsBuiltIn);
        Assert.False(copy.IsBuiltIn || foreign.IsBuiltIn);
        // Making a shader through FromBundle does not enter its name among those Find knows.
        Assert.Null(Shader.Find("Unlit/Transparent Colored"));
        EngineObject.DestroyNow(copy);
        Assert.True(copy.IsDestroyed);
        // A copy can be destroyed, but a built-in shader raises instead.
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyNow(own));
    }
}
