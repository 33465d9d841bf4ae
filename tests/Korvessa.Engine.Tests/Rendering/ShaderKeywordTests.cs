/*
 * Tests shader variants in two ways: that the keyword mask is the expected number, and that the
 * programs it picks draw the picture of the full shader. The first class calls ShaderKeywords
 * directly with frame values, shaders and materials and compares bits. The second turns a scene
 * name into objects through Build and Surface, draws them on the window fixture's host with
 * ShaderKeywordsOn off and on, and hands the pixels read back to AssertSamePicture. The tests
 * change shader globals and render settings, which are shared state, so each class cleans up in
 * Dispose.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>Which program a surface draws with for the features in force, and that it draws what the program with every feature draws.</summary>
public sealed class ShaderKeywordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so a global such as
    /// _Glow, set by one test, cannot turn on a keyword in the next.
    /// </summary>
    public void Dispose() => Shader.ClearGlobals();

    private const int Sun = ShaderKeywords.Sun;
    private const int Lights = ShaderKeywords.Lights;
    private const int HeightFog = ShaderKeywords.HeightFog;
    /// <summary>
    /// Bits from MaterialShift upwards belong to the shader's own material keywords, so their
    /// meaning depends on the shader. In Lit the first is the wind and the second the main texture;
    /// in Unlit the first is the main texture. Wind and UnlitMainTex are therefore the same number.
    /// </summary>
    private const int Wind = 1 << ShaderKeywords.MaterialShift;
    private const int MainTex = 1 << (ShaderKeywords.MaterialShift + 1);
    private const int UnlitMainTex = 1 << ShaderKeywords.MaterialShift;

    /// <summary>
    /// The mode is a number in a bit field, not a flag: 1 is linear, 2 exp, 3 exp2. Fog(1) | Fog(2)
    /// would thus read as Fog(3), so a mask may hold only one mode.
    /// </summary>
    private static int Fog(int mode) => mode << ShaderKeywords.FogShift;

    private static int CameraFog(int mode) => mode << ShaderKeywords.CameraFogShift;

    /// <summary>
    /// The mode in the params' w is one less than the one in the mask, where 0 means no fog: w 0
    /// with a colour alpha of 1 gives Fog(1), w 2 gives Fog(3), and the camera's w of -1 gives no
    /// distance fog. The bare 1 and 2 beside Sun are hard and soft shadows.
    /// </summary>
    public static TheoryData<string, Vector4, Vector4, Vector4, Vector4, Vector4, Vector4, Vector4, int> Frames => new()
    {
        // sun dir w, shadow params (1/size, strength, soft, texel metres), fog colour a, fog params w, camera fog colour a, its params w, its height x
        { "nothing", V(0), default, V(0), V(0), V(0), V(0), V(0), 0 },
        { "sun without shadows", V(1), default, V(0), V(0), V(0), V(0), V(0), Sun },
        { "soft shadows", V(1), new Vector4(1f / 1024, 1f, 1f, 0.05f), V(0), V(0), V(0), V(0), V(0), Sun | 2 },
        { "hard shadows", V(1), new Vector4(1f / 1024, 1f, 0f, 0.05f), V(0), V(0), V(0), V(0), V(0), Sun | 1 },
        { "linear fog", V(0), default, V(1), V(0), V(0), V(0), V(0), Fog(1) },
        { "exp fog", V(0), default, V(1), V(1), V(0), V(0), V(0), Fog(2) },
        { "exp2 fog", V(0), default, V(1), V(2), V(0), V(0), V(0), Fog(3) },
        { "fog mode set, fog off", V(0), default, V(0), V(2), V(0), V(0), V(0), 0 },
        { "camera fog exp2 with height", V(0), default, V(0), V(0), V(1), V(2), new Vector4(0.02f, 0, 0.15f, 0), CameraFog(3) | HeightFog },
        { "camera fog height only", V(0), default, V(0), V(0), V(1), V(-1), new Vector4(0.02f, 0, 0.15f, 0), HeightFog },
        { "camera fog linear, no height", V(0), default, V(0), V(0), V(1), V(0), V(0), CameraFog(1) },
        { "camera fog off keeps its terms out", V(0), default, V(0), V(0), V(0), V(2), new Vector4(0.02f, 0, 0.15f, 0), 0 },
    };

    /// <summary>
    /// Takes w first because the rows keep their switches and modes there. A vector that needs z,
    /// such as the camera fog height, has to be written out.
    /// </summary>
    private static Vector4 V(float w, float x = 0f) => new(x, 0f, 0f, w);

    [Theory]
    [MemberData(nameof(Frames))]
    public void TheViewsKeywordsFollowTheFrameValuesTheFullShaderTests(string name, Vector4 sunDir, Vector4 shadow, Vector4 fogColor, Vector4 fogParams,
        Vector4 cameraFogColor, Vector4 cameraFogParams, Vector4 cameraFogHeight, int expected)
    {
        var mask = ShaderKeywords.ForFrame(sunDir, shadow, fogColor, fogParams, cameraFogColor, cameraFogParams, cameraFogHeight);
        // Compared by hand so that a failure shows both masks in hex, where the wrong bit can be
        // read off.
        Assert.True(expected == mask, $"{name}: 0x{mask:X} instead of 0x{expected:X}");
    }

    /// <summary>
    /// Each expected mask is the part of the view mask that the shader uses, plus the bits its
    /// material adds. Lit with Sun | 2, wind and the black texture gives Sun | 2 | Wind | MainTex:
    /// black changes the surface's colour, so it has to be sampled.
    /// </summary>
    public static TheoryData<string, int, bool, string, int> Programs => new()
    {
        // shader, view mask with the draw's lights, whether the material bends in the wind, its main texture, the program's mask
        { "Korvessa/Lit", Sun | 2 | Fog(3) | Lights, false, "white", Sun | 2 | Fog(3) | Lights },
        { "Korvessa/Lit", Sun | 2 | Fog(3), true, "white", Sun | 2 | Fog(3) | Wind },
        { "Korvessa/Transparent", Sun | 1 | CameraFog(2) | HeightFog, false, "white", Sun | 1 | CameraFog(2) | HeightFog },
        // Only a texture other than the plain white one is sampled; none set reads as white.
        { "Korvessa/Lit", Sun | 2, false, "checker", Sun | 2 | MainTex },
        { "Korvessa/Lit", Sun | 2, true, "black", Sun | 2 | Wind | MainTex },
        { "Korvessa/Lit", Sun | 2, false, "none", Sun | 2 },
        { "Korvessa/Lit", Sun | 2, false, "render texture", Sun | 2 | MainTex },
        { "Korvessa/Unlit", Fog(1), false, "checker", Fog(1) | UnlitMainTex },
        // Unlit surfaces and particles only fog: the lights and shadows in force give them no new program.
        { "Korvessa/Unlit", Sun | 2 | Fog(1) | Lights, false, "white", Fog(1) },
        { "Korvessa/Particle", Sun | 2 | Fog(2) | CameraFog(1), false, "white", Fog(2) | CameraFog(1) },
        // Shaders that use none of the features keep one program with everything.
        { "Korvessa/Sky", Sun | 2 | Fog(3) | Lights, false, "white", ShaderKeywords.Full },
        { "Korvessa/Projector", Sun | 2 | Fog(3), false, "white", ShaderKeywords.Full },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void EachShaderDrawsWithTheProgramOfTheFeaturesItUses(string shaderName, int view, bool wind, string texture, int expected)
    {
        var shader = Shader.Find(shaderName)!;
        var material = new Material(shader);
        // The other rows leave _WindBend unset, so they also check that a material nobody touched
        // counts as not bending.
        if (wind)
            material.SetFloat("_WindBend", 1f);
        // The last arm takes every name not listed, so a row with a new texture name needs an arm
        // here, or it will test white.
        material.MainTexture = texture switch
        {
            "checker" => new Texture2D(2, 2, false, "Checker"),
            "black" => Texture2D.Black,
            "none" => null,
            "render texture" => new RenderTexture(4, 4, 0),
            _ => Texture2D.White,
        };
        var mask = ShaderKeywords.For(shader, material, view);
        Assert.True(expected == mask, $"{shaderName} with {texture}: 0x{mask:X} instead of 0x{expected:X}");
    }

    [Fact]
    public void AMaterialKeywordFollowsTheGlobalWhenTheMaterialLacksTheProperty()
    {
        var shader = new Shader("Test/Keyworded", "//@keyword KORV_GLOW _Glow\n#ifdef FRAGMENT\nout vec4 o_Color;\nvoid main() { o_Color = vec4(1.0); }\n#endif\n");
        var material = new Material(shader);
        // Sun and fog drop out because this shader uses neither, and _Glow is set nowhere yet. The
        // result is 0, not Full as for the sky shader.
        Assert.Equal(0, ShaderKeywords.For(shader, material, Sun | Fog(2)));
        Shader.SetGlobalFloat("_Glow", 1f);
        Assert.Equal(Wind, ShaderKeywords.For(shader, material, Sun | Fog(2)));
        // The global is still 1 here, so the 0 shows that a value on the material wins over the
        // global even when it switches the keyword off.
        material.SetFloat("_Glow", 0f);
        Assert.Equal(0, ShaderKeywords.For(shader, material, Sun | Fog(2)));
        // Defines gets only the shader and a mask, so the define is there although the material
        // has just turned its glow off.
        Assert.Contains("#define KORV_GLOW\n", ShaderKeywords.Defines(shader, Wind), StringComparison.Ordinal);
    }
}

/// <summary>The programs compiled for the features in force draw what the program with every feature draws.</summary>
[Collection("Window")]
public sealed class ShaderKeywordWindowTests : IDisposable
{
    /// <summary>
    /// Handed in by xUnit and outlives a single test, so changes to its renderer would carry over
    /// to later ones. Tests of one collection run one after another, so they don't disturb each
    /// other's global state.
    /// </summary>
    private readonly WindowFixture window;

    public ShaderKeywordWindowTests(WindowFixture window) => this.window = window;

    public void Dispose()
    {
        // A test that throws while drawing with the full shader would otherwise leave the variants
        // off for the tests after it.
        window.Host.Renderer.ShaderKeywordsOn = true;
        Shader.ClearGlobals();
        Screen.Reset();
        Application.Reset();
        Log.PrintToConsole = true;
    }

    /// <summary>
    /// These names are the settings themselves: Build searches them for words, so rewording one
    /// changes what is drawn. "shadows off, camera fog with height" holds neither "soft" nor "hard"
    /// and so gets a sun without shadows.
    /// </summary>
    public static TheoryData<string> Scenes => new()
    {
        "soft shadows, exp2 fog",
        "hard shadows, linear fog, a point light",
        "no sun, exp fog, a spot light",
        "shadows off, camera fog with height",
        "wind-bent leaves, no fog",
        "deferred, a point light, exp fog",
        // Surfaces beside and beyond the shadow map, and one that receives no shadows.
        "hard shadows, far towers, a block without shadows",
        // A textured block among plain ones: only it samples its texture, the rest draw as if on white.
        "soft shadows, a textured block, linear fog",
    };

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void ProgramsForTheFeaturesInForceDrawTheSamePictureAsTheFullShader(string scene)
    {
        var host = window.Fresh();
        var camera = Build(scene);
        var renderer = host.Renderer;
        var pictures = new List<byte[]>();
        // False comes first, so pictures[0] is the full shader's and pictures[1] the variants'.
        // Both are drawn from one scene that is not rebuilt in between, so nothing in it may move
        // from frame to frame.
        foreach (var keywords in new[] { false, true })
        {
            // The first frame with the variants compiles them and draws their twins ahead, and must look the same already.
            renderer.ShaderKeywordsOn = keywords;
            host.Run(keywords ? 1 : 3);
            pictures.Add(renderer.ReadPixels());
        }

        AssertSamePicture(scene, pictures[0], pictures[1]);
        // Makes sure the deferred scene really took the deferred path and the others did not;
        // otherwise two equal pictures would say nothing about the path meant.
        Assert.Equal(camera.ActualRenderingPath == RenderingPath.Deferred, scene.StartsWith("deferred", StringComparison.Ordinal));
    }

    [WindowFact]
    public void AChangeOfShadowsAndFogMidSceneDrawsWhatTheFullShaderDraws()
    {
        // As when the player picks another preset in the settings: new features in force, new programs.
        var host = window.Fresh();
        Build("soft shadows, exp2 fog");
        var renderer = host.Renderer;
        // Draws with the first set of features before the change, so that the loop below switches
        // programs in a running scene.
        host.Run(2);
        var sun = SceneObject.FindAll<Light>().First(l => l.Type == LightType.Directional);
        var settings = RenderSettings.Current;
        // Each step changes both features at once: from soft and exp2 to hard and linear, then to
        // no shadows and exp.
        foreach (var (shadows, fog) in new[] { (LightShadows.Hard, FogMode.Linear), (LightShadows.None, FogMode.Exponential) })
        {
            sun.Shadows = shadows;
            settings.FogMode = fog;
            // Here the variant is read first, after a single frame, because the picture right
            // after the change is the one in question. The full shader then draws the same scene
            // as the reference.
            host.Run(1);
            var variant = renderer.ReadPixels();
            renderer.ShaderKeywordsOn = false;
            host.Run(3);
            var full = renderer.ReadPixels();
            // Back on before the assertion, so the next round again meets its change with the
            // variants in force.
            renderer.ShaderKeywordsOn = true;
            AssertSamePicture($"{shadows} shadows, {fog} fog", full, variant);
        }
    }

    private static void AssertSamePicture(string scene, byte[] full, byte[] variant)
    {
        var differing = 0;
        var worst = 0;
        for (var i = 0; i < full.Length; i++)
        {
            var d = Math.Abs(full[i] - variant[i]);
            worst = Math.Max(worst, d);
            if (d > 1)
                differing++;
        }

        // Two programs may round differently, so a difference of 1 is free, 2 is allowed in fewer
        // than one channel in 2000, and 3 fails anywhere. In a picture of 1,000,000 bytes, 499
        // channels may be off by 2.
        Assert.True(worst <= 2 && differing < full.Length / 2000, $"{scene}: {differing} channels differ by more than 1, at most by {worst}");
        // Not a black or blank frame that would match itself.
        int w = Application.ScreenWidth, h = Application.ScreenHeight;
        var middle = Pixels.Sample(variant, w, h, new Vector2(w / 2f, h * 0.7f), 6);
        Assert.True(Pixels.Luminance(middle) > 0.05f, $"{scene}: the ground at {middle} is not drawn");
    }

    private static Camera Build(string scene)
    {
        var settings = RenderSettings.Current;
        settings.AmbientIntensity = 0.6f;
        // " fog" is also found in "no fog" and "camera fog", so both are ruled out separately;
        // camera fog comes from a component added below.
        settings.Fog = scene.Contains(" fog", StringComparison.Ordinal) && !scene.Contains("no fog", StringComparison.Ordinal) && !scene.Contains("camera fog", StringComparison.Ordinal);
        // "exp2" is looked for first because it contains "exp". A name with neither gets linear
        // fog, which has no effect where Fog is off.
        settings.FogMode = scene.Contains("exp2", StringComparison.Ordinal) ? FogMode.ExponentialSquared : scene.Contains("exp", StringComparison.Ordinal) ? FogMode.Exponential : FogMode.Linear;
        settings.FogDensity = 0.03f;
        settings.FogStartDistance = 2f;
        settings.FogEndDistance = 60f;
        settings.FogColor = new Color(0.5f, 0.6f, 0.8f);

        var cameraObject = new SceneObject("camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0f, 4f, -6f);
        cameraObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 20f * MathF.PI / 180f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        if (scene.StartsWith("deferred", StringComparison.Ordinal))
            camera.RenderingPath = RenderingPath.Deferred;
        if (scene.Contains("camera fog", StringComparison.Ordinal))
        {
            var fog = cameraObject.AddComponent<GlobalFog>();
            // For such a name the scene's own fog is off, so the fog here is meant to come from
            // the values below.
            fog.UseSceneFogSettings = false;
            fog.Density = 0.04f;
            fog.Height = 0.5f;
            fog.HeightDensity = 0.08f;
        }

        if (!scene.Contains("no sun", StringComparison.Ordinal))
        {
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Intensity = 1.1f;
            // Names with neither word, such as "wind-bent leaves, no fog", keep the sun but cast
            // no shadows.
            sun.Shadows = scene.Contains("soft", StringComparison.Ordinal) ? LightShadows.Soft : scene.Contains("hard", StringComparison.Ordinal) ? LightShadows.Hard : LightShadows.None;
            sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 50f * MathF.PI / 180f, 0f);
        }

        if (scene.Contains("point light", StringComparison.Ordinal) || scene.Contains("spot light", StringComparison.Ordinal))
        {
            var lamp = new SceneObject("lamp");
            lamp.Transform.Position = new Vector3(1f, 1.5f, 5f);
            // A quarter turn of pitch points the spot straight down at the ground 1.5 below. A
            // point light shines all round, so the turn matters only to the spot.
            lamp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
            var light = lamp.AddComponent<Light>();
            light.Type = scene.Contains("spot", StringComparison.Ordinal) ? LightType.Spot : LightType.Point;
            light.SpotAngle = 70f;
            light.Color = new Color(1f, 0.5f, 0.2f);
            light.Intensity = 2f;
            light.Range = 8f;
        }

        // With the far towers the ground's middle lies beyond the shadow map, its near end in it.
        var farTowers = scene.Contains("far towers", StringComparison.Ordinal);
        // The ground's top lies at y 0 and its near end at z -10, behind the camera, in both
        // sizes: 60 - 70 and 200 - 210. The far end moves from z 130 to 410.
        Surface(new Vector3(0f, -0.5f, farTowers ? 200f : 60f), Primitives.Box(new Vector3(60f, 1f, farTowers ? 420f : 140f)), new Color(0.6f, 0.6f, 0.55f), false);
        // The towers stand on the ground at z 40, 65, 90 and 115, with x going from -12 to 12 so
        // that they don't hide one another in a row.
        if (farTowers)
        {
            // Beyond the shadow distance, one straddling the map's far edge; one near block takes no shadows.
            for (var i = 0; i < 4; i++)
                Surface(new Vector3(-12f + 8f * i, 4f, 40f + 25f * i), Primitives.Box(new Vector3(3f, 8f, 3f)), new Color(0.7f, 0.7f, 0.3f), false);
            Surface(new Vector3(1.5f, 0.5f, 9f), Primitives.Cube(1f), new Color(0.3f, 0.8f, 0.3f), false).ReceiveShadows = false;
        }

        var red = Surface(new Vector3(-1.5f, 1f, 6f), Primitives.Cube(2f), new Color(0.8f, 0.2f, 0.2f), false);
        if (scene.Contains("textured", StringComparison.Ordinal))
        {
            // The two colours differ clearly, so a variant that failed to sample the texture would
            // show in the comparison.
            var checker = new Texture2D(4, 4, false, "Checker");
            for (var y = 0; y < 4; y++)
                for (var x = 0; x < 4; x++)
                    checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : new Color(0.2f, 0.9f, 0.3f));
            checker.Apply();
            // Surface makes a new material for each object, so the texture reaches this block
            // alone and the others stay plain.
            red.SharedMaterial!.MainTexture = checker;
            red.SharedMaterial.MainTextureScale = new Vector2(2f, 2f);
        }
        Surface(new Vector3(3f, 1.5f, 14f), Primitives.Cube(3f), new Color(0.2f, 0.5f, 0.8f), scene.Contains("wind", StringComparison.Ordinal));
        if (scene.Contains("wind", StringComparison.Ordinal))
        {
            // Held still, so both pictures bend the same.
            Shader.SetGlobalFloat("WindSpeed", 0f);
            Shader.SetGlobalFloat("WorldFrequency", 0.1f);
            // Above zero although the wind stands still, so that there is a bend for the two
            // programs to agree on. Dispose clears these globals.
            Shader.SetGlobalFloat("BendAmount", 0.08f);
        }

        return camera;
    }

    /// <summary>
    /// With wind it overwrites the colours of the mesh passed in, so that mesh must not be shared
    /// with a surface that should stay still. The renderer is returned so that Build can change its
    /// flags or material.
    /// </summary>
    private static MeshRenderer Surface(Vector3 position, Mesh mesh, Color color, bool wind)
    {
        var o = new SceneObject("surface");
        o.Transform.Position = position;
        if (wind)
        {
            // Vertex alpha below 1 raises the vertex above the plant's foot, so the wind moves it.
            var colors = new Color[mesh.VertexCount];
            Array.Fill(colors, new Color(1f, 1f, 1f, 0.7f));
            mesh.Colors = colors;
        }

        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.Lit) { Color = color };
        material.SetFloat("_WindBend", wind ? 1f : 0f);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
