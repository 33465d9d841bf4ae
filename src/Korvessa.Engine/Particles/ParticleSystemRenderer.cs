using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Particles;

/// <summary>Draws the particle system on the same object as camera-facing quads; its material colour tints every particle.</summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    private static Material? defaultMaterial;
    private static Texture2D? softDot;

    private Material? material;
    [NonCloned] private bool ownsMaterial;
    [NonCloned] private ParticleSystem? system;
    [NonCloned] internal Bounds worldBounds;
    [NonCloned] internal bool wasVisible;

    /// <summary>The material every renderer without its own uses: a soft round dot, alpha-blended.</summary>
    public static Material DefaultMaterial => defaultMaterial ??= new Material(Shader.Particle) { Name = "Default particle", MainTexture = SoftDot };

    /// <summary>A round spot fading to transparent at its edge.</summary>
    public static Texture2D SoftDot
    {
        get
        {
            if (softDot != null)
                return softDot;
            const int n = 64;
            var t = new Texture2D(n, n, mipmaps: true, "Soft dot") { WrapMode = TextureWrapMode.Clamp };
            for (var y = 0; y < n; y++)
            {
                for (var x = 0; x < n; x++)
                {
                    var dx = (x + 0.5f) / n * 2f - 1f;
                    var dy = (y + 0.5f) / n * 2f - 1f;
                    var r = MathF.Sqrt(dx * dx + dy * dy);
                    var a = Math.Clamp(1f - r, 0f, 1f);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
                }
            }

            t.Apply();
            return softDot = t;
        }
    }

    public Material SharedMaterial
    {
        get => material ?? DefaultMaterial;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first access (tint one emitter only).</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                material = new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
                ownsMaterial = true;
            }

            return material!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>True when some camera drew its particles this frame.</summary>
    public bool IsVisible { get; internal set; }

    public ParticleSystem? System
    {
        get
        {
            if (system == null || !system.IsAlive)
                system = GetComponent<ParticleSystem>();
            return system;
        }
    }

    internal bool HasParticles => System is { ParticleCount: > 0 };

    internal void UpdateBounds()
    {
        var s = System;
        if (s != null)
            worldBounds = s.ComputeBounds();
    }

    protected override void OnEnable() => RenderWorld.Of(SceneObject).Add(this);

    protected override void OnDisable() => SceneObject.Scene?.GetSystem<RenderWorld>()?.Remove(this);
}
