using Korvessa.Content.Procedural;
using Korvessa.Content.Sounds;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// What every car of one kind shares: its meshes, its six synthesised clips and the materials no
/// car changes on its own (trim, glass, lamps, tyres, rims, flame and spark). Paint and brake
/// lenses are per car, so one car braking or being repainted leaves the others as they are.
/// </summary>
public sealed class CarKind
{
    internal CarKind(CarDefinition definition, CarSounds sounds)
    {
        Definition = definition;
        Model = definition.BuildModel();
        Sounds = sounds;
        Trim = MaterialLibrary.Lit("Trim", Color.White, 0.45f, 0.3f);
        Glass = MaterialLibrary.Glass("Glass", new Color(0.55f, 0.65f, 0.72f, 0.6f));
        HeadLamp = MaterialLibrary.Emissive("HeadLamp", Color.White, new Color(0.9f, 0.85f, 0.7f));
        Tyre = MaterialLibrary.Lit("Tyre", Color.White, 0.15f, 0.05f);
        Rim = MaterialLibrary.Lit("Rim", Color.White, 0.8f, 0.7f);
        Flame = new Material(Shader.ParticleAdditive) { Name = "Flame", MainTexture = Engine.Particles.ParticleSystemRenderer.SoftDot };
        Spark = new Material(Shader.ParticleAdditive) { Name = "Spark", MainTexture = Engine.Particles.ParticleSystemRenderer.SoftDot };
    }

    public CarDefinition Definition { get; }

    public CarModel Model { get; }

    public CarSounds Sounds { get; }

    public Material Trim { get; }

    public Material Glass { get; }

    public Material HeadLamp { get; }

    public Material Tyre { get; }

    public Material Rim { get; }

    public Material Flame { get; }

    public Material Spark { get; }

    /// <summary>A new paint material for one car.</summary>
    public static Material Paint(Color color) => MaterialLibrary.Lit("Paint", color, 0.72f, 0.55f);

    /// <summary>A new neon material for one car: its projector's light, in the colour given.</summary>
    public static Material Neon(Color color) =>
        new(Shader.ProjectorAdditive) { Name = "Neon", Color = color, MainTexture = NeonTexture.Glow };

    /// <summary>A new brake-lens material for one car, glowing at the idle level.</summary>
    public Material BrakeLens() =>
        MaterialLibrary.Emissive("BrakeLamp", LensTint, new Color(Definition.LensGlowIdle, 0f, 0f, Definition.LensGlowIdle));

    // The unlit lens is a deep red, so the glow when braking stands out clearly against it.
    private static readonly Color LensTint = new(0.45f, 0.45f, 0.45f);
}
