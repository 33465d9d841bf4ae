/*
 * Pins down who owns a material and where its values come from. Reading Material or Materials on a
 * renderer swaps in private copies, while the Shared variants hand back whatever the renderer
 * currently holds. Values not set on a material come from its shader, which also carries the
 * render state. Globals sit on the Shader class itself, with a version number that tells readers
 * whether something changed.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

public sealed class MaterialTests : EngineFixture
{
    [Fact]
    public void RendererMaterialIsItsOwnCopyMadeOnceAndSharedMaterialIsLeftAlone()
    {
        var shared = new Material(Shader.Lit) { Color = Color.Red };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read clones the shared material and stores the clone in the renderer. Later
        // reads return that clone, and so does SharedMaterial, while b still holds the untouched
        // original.
        var own = a.Material!;
        own.Color = Color.Blue;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void CopiesOfATemplateGetTheirOwnInstances()
    {
        var template = new SceneObject("car");
        var r = template.AddComponent<MeshRenderer>();
        r.SharedMaterials = new Material?[] { new Material(Shader.Lit), new Material(Shader.Lit) };
        template.MakeTemplate();
        var one = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var two = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Reading Materials gives this copy its own instances before the colour is set, so the
        // write cannot reach the other copy.
        one.Materials[1]!.SetColor("_EmissionColor", new Color(4, 0, 0, 4));
        Assert.Equal(default, two.SharedMaterials[1]!.GetColor("_EmissionColor"));
        // The second copy is read through SharedMaterials on purpose: Materials would clone there
        // as well, and this check would then pass whatever the first copy had done.
        Assert.NotSame(one.SharedMaterials[1], two.SharedMaterials[1]);
    }

    [Fact]
    public void ShaderDefaultsAndNamedPropertiesAreKept()
    {
        var m = new Material(Shader.Lit);
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(default, m.GetColor("_EmissionColor"));
        Assert.Same(Texture2D.White, m.MainTexture);
        m.SetFloat("_Exposure", 1.5f);
        m.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.MainTextureScale = new Vector2(2f, 3f);
        Assert.Equal(1.5f, m.GetFloat("_Exposure"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        // Scale and offset share one vector, scale in x and y, offset in z and w: scale (2, 3) and
        // offset (0.25, 0.5) give (2, 3, 0.25, 0.5).
        Assert.Equal(new Vector4(2f, 3f, 0.25f, 0.5f), m.GetVector("_MainTex_ST"));
        var copy = new Material(m);
        // Changed after the copy was taken, so the copy must keep 1.5: it holds values of its own,
        // not a link to its source.
        m.SetFloat("_Exposure", 3f);
        Assert.Equal(1.5f, copy.GetFloat("_Exposure"));
        Assert.Equal(new Vector2(0.25f, 0.5f), copy.MainTextureOffset);
    }

    [Theory]
    [InlineData("Korvessa/Lit", BlendMode.Opaque, 2000, true)]
    [InlineData("Korvessa/Transparent", BlendMode.Alpha, 3000, false)]
    [InlineData("Korvessa/Particle", BlendMode.Alpha, 3000, false)]
    [InlineData("Korvessa/ParticleAdditive", BlendMode.Additive, 3000, false)]
    [InlineData("Korvessa/Additive", BlendMode.Additive, 3000, false)]
    [InlineData("Korvessa/Sky", BlendMode.Opaque, 1000, false)]
    public void BuiltInShadersCarryTheirRenderState(string name, BlendMode blend, int queue, bool castsShadows)
    {
        var shader = Shader.Find(name)!;
        Assert.Equal(blend, shader.Blend);
        Assert.Equal(queue, shader.RenderQueue);
        Assert.Equal(castsShadows, shader.CastsShadows);
        // Transparency follows from the queue, not the blend mode: 1000 and 2000 count as opaque,
        // 3000 as transparent.
        Assert.Equal(queue >= 2500, new Material(shader).IsTransparent);
    }

    [Fact]
    public void TheTransparentShaderIsLitWithItsOwnStateAndDefaults()
    {
        var glass = new Material(Shader.Transparent);
        Assert.Equal(0.5f, glass.GetColor("_Color").A);
        // The last argument is a number of decimal places, so the value is compared after rounding
        // to three.
        Assert.Equal(0.35f, glass.GetFloat("_Glossiness"), 3);
        Assert.False(Shader.Transparent.ZWrite);
        Assert.Equal(1f, new Material(Shader.Lit).GetColor("_Color").A);
    }

    [Fact]
    public void SkyHasAnExposureAndContentShadersDeclareTheirOwnDefaults()
    {
        Assert.Equal(1f, new Material(Shader.Sky).GetFloat("_Exposure"));
        // Lines starting with //@ in the source declare state and defaults. One number after a
        // property name is read back as a float, four as a colour; the queue line is not checked
        // here.
        var wind = new Shader("Test/Wind", "//@cull off\n//@queue 2450\n//@property _BendScale 0.5\n//@property _Tint 1 0.5 0.25 1\nvoid main() {}");
        Assert.Equal(CullMode.Off, wind.Cull);
        var m = new Material(wind);
        Assert.Equal(0.5f, m.GetFloat("_BendScale"));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), m.GetColor("_Tint"));
    }

    [Fact]
    public void ShaderGlobalsAreReadBack()
    {
        Shader.SetGlobalFloat("WindSpeed", 2.41f);
        Shader.SetGlobalVector("ImposterParams", new Vector4(1, 2, 3, 4));
        Shader.SetGlobalColor("ImposterColor", new Color(0.5f, 0.5f, 1f));
        Assert.Equal(2.41f, Shader.GetGlobalFloat("WindSpeed"));
        Assert.Equal(new Vector4(1, 2, 3, 4), Shader.GetGlobalVector("ImposterParams"));
        Assert.Equal(new Color(0.5f, 0.5f, 1f), Shader.GetGlobalColor("ImposterColor"));
        var version = Shader.GlobalsVersion;
        // Writing the value already held must not move the version, or code that compares versions
        // would see a change whenever a caller repeats itself.
        Shader.SetGlobalFloat("WindSpeed", 2.41f);
        Assert.Equal(version, Shader.GlobalsVersion);
    }
}
