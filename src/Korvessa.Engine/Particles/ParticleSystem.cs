using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Particles;

/// <summary>
/// CPU-simulated particles in a fixed pool: emission by rate or on demand, start ranges, gravity, drag,
/// colour and size over life, a cone / sphere / box shape, local or world space. Simulated once per
/// frame after the late update (scaled game time × <see cref="SimulationSpeed"/>); drawn by the
/// <see cref="ParticleSystemRenderer"/> on the same object as camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const int FirstSeed = 7919;
    private static int seedCounter = FirstSeed;

    // Each system draws from its own stream; a scene's systems number their streams from the scene's seed,
    // so a scene loaded with one seed sprays the same particles every time.
    static ParticleSystem() => EngineServices.Register(new EngineService("particle seeds")
    {
        Reset = static () => seedCounter = FirstSeed,
        SceneStarting = static seed => seedCounter = seed,
    });

    private int maxParticles = 1000;

    [NonCloned] private Vector3[] position = Array.Empty<Vector3>();
    [NonCloned] private Vector3[] velocity = Array.Empty<Vector3>();
    [NonCloned] private float[] age = Array.Empty<float>();
    [NonCloned] private float[] lifetime = Array.Empty<float>();
    [NonCloned] private float[] size = Array.Empty<float>();
    [NonCloned] private float[] rotation = Array.Empty<float>();
    [NonCloned] private Color[] color = Array.Empty<Color>();
    [NonCloned] private int count;
    [NonCloned] private bool playing;
    [NonCloned] private bool paused;
    [NonCloned] private float time;
    [NonCloned] private float emitDebt;
    [NonCloned] private Vector3 lastEmitterPosition;
    [NonCloned] private bool hasLastPosition;
    [NonCloned] private RandomSource random = new(Interlocked.Increment(ref seedCounter));

    public bool PlayOnAwake { get; set; } = true;

    public bool Looping { get; set; } = true;

    /// <summary>Seconds a non-looping system emits after Play.</summary>
    public float Duration { get; set; } = 5f;

    public MinMax StartLifetime { get; set; } = new(5f);

    public MinMax StartSpeed { get; set; } = new(5f);

    public MinMax StartSize { get; set; } = new(1f);

    /// <summary>Start rotation in degrees.</summary>
    public MinMax StartRotation { get; set; } = new(0f);

    public ColorRange StartColor { get; set; } = new(Color.White);

    /// <summary>Multiplies the colour at the end of a particle's life (alpha 0 fades out); blended linearly.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Size multiplier at the end of life, reached linearly from 1.</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>Fraction of world gravity (9.81 m/s² down) applied.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Spin in degrees per second.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Multiplies the simulation's time step (100000 makes a system fully developed at once).</summary>
    public float SimulationSpeed { get; set; } = 1f;

    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>Simulate in real time, ignoring the game's time scale (menus).</summary>
    public bool UseUnscaledTime { get; set; }

    public EmissionModule Emission { get; private set; } = new();

    public ShapeModule Shape { get; private set; } = new();

    [NonCloned] private ParticleSystemRenderer? renderer;

    /// <summary>The renderer on the same object.</summary>
    public ParticleSystemRenderer? Renderer
    {
        get
        {
            if (renderer == null || !renderer.IsAlive)
                renderer = GetComponent<ParticleSystemRenderer>();
            return renderer;
        }
    }

    /// <summary>Pool size: no more particles than this live at once.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0 || value > 100_000)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A system holds 0..100000 particles.");
            maxParticles = value;
            if (position.Length != 0)
                Allocate();
        }
    }

    /// <summary>Playing: emitting by rate (when emission is on) and simulating.</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => paused;

    /// <summary>Playing with emission on.</summary>
    public bool IsEmitting => playing && !paused && Emission.Enabled;

    /// <summary>Emitting or still holding living particles (the component itself may be alive without either).</summary>
    public bool HasLife => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds of simulation since Play.</summary>
    public float Time => time;

    public void Play()
    {
        EnsurePool();
        if (!playing)
        {
            time = 0f;
            emitDebt = 0f;
            hasLastPosition = false;
        }

        playing = true;
        paused = false;
    }

    public void Stop(ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        playing = false;
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            count = 0;
    }

    public void Pause() => paused = true;

    public void Clear() => count = 0;

    /// <summary>Makes count particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var world = Transform.LocalToWorld;
        for (var i = 0; i < count; i++)
        {
            if (!Spawn(world, 0f))
                break;
        }
    }

    /// <summary>Advances the simulation by dt seconds (already scaled by the caller).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || paused)
            return;
        EnsurePool();
        var world = Transform.LocalToWorld;
        var maxLife = MathF.Max(StartLifetime.Max, 1e-3f);

        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSystemSimulationSpace.Local && GravityModifier != 0f)
            gravity = Transform.InverseTransformDirection(gravity);
        var step = MathF.Min(dt, maxLife);
        var damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * step) : 1f;
        var spin = AngularVelocity * step;
        var i = 0;
        while (i < count)
        {
            age[i] += step;
            if (age[i] >= lifetime[i])
            {
                RemoveAt(i);
                continue;
            }

            velocity[i] = (velocity[i] + gravity * step) * damping;
            position[i] += velocity[i] * step;
            rotation[i] += spin;
            i++;
        }

        // New particles are placed at their own age within the step, after the living ones moved.
        if (playing)
        {
            time += dt;
            var emitWindow = dt;
            if (!Looping && time > Duration)
            {
                emitWindow = MathF.Max(0f, dt - (time - Duration));
                playing = false;
            }

            if (Emission.Enabled && emitWindow > 0f)
            {
                // A huge step (a booster developing the effect at once) only needs the particles that are still alive at its end.
                var window = MathF.Min(emitWindow, maxLife);
                var rate = MathF.Max(0f, Emission.RateOverTime);
                var wanted = rate * window + emitDebt;
                if (Emission.RateOverDistance > 0f)
                {
                    var p = world.Translation;
                    if (hasLastPosition)
                        wanted += Vector3.Distance(p, lastEmitterPosition) * Emission.RateOverDistance;
                    lastEmitterPosition = p;
                    hasLastPosition = true;
                }

                var n = (int)wanted;
                emitDebt = wanted - n;
                for (var k = 0; k < n; k++)
                {
                    // Spread births over the step so a burst of steps does not clump.
                    var bornAgo = n > 1 ? window * (n - k - 0.5f) / n : 0f;
                    if (!Spawn(world, bornAgo))
                    {
                        emitDebt = 0f;
                        break;
                    }
                }
            }
        }
    }

    private bool Spawn(in Matrix4x4 world, float bornAgo)
    {
        if (count >= maxParticles || position.Length == 0)
            return false;
        var shape = Shape;
        Vector3 p, d;
        switch (shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                d = RandomDirection();
                p = d * shape.Radius * MathF.Cbrt(random.Value);
                break;
            }

            case ParticleSystemShapeType.Box:
            {
                var b = shape.BoxSize;
                p = new Vector3((random.Value - 0.5f) * b.X, (random.Value - 0.5f) * b.Y, (random.Value - 0.5f) * b.Z);
                d = Vector3.UnitZ;
                break;
            }

            default:
            {
                var angle = random.Value * MathF.PI * 2f;
                var r = MathF.Sqrt(random.Value);
                var (s, c) = MathF.SinCos(angle);
                p = new Vector3(c * r * shape.Radius, s * r * shape.Radius, 0f);
                var tilt = shape.Angle * MathF.PI / 180f * r;
                var (ts, tc) = MathF.SinCos(tilt);
                d = new Vector3(c * ts, s * ts, tc);
                break;
            }
        }

        var v = d * StartSpeed.Pick(random);
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            p = Vector3.Transform(p, world);
            v = Vector3.TransformNormal(v, world);
        }

        var i = count++;
        lifetime[i] = MathF.Max(1e-3f, StartLifetime.Pick(random));
        age[i] = MathF.Min(bornAgo, lifetime[i] * 0.999f);
        position[i] = p + v * age[i];
        velocity[i] = v;
        size[i] = StartSize.Pick(random);
        rotation[i] = StartRotation.Pick(random);
        color[i] = StartColor.Pick(random);
        return true;
    }

    private Vector3 RandomDirection()
    {
        var z = random.Value * 2f - 1f;
        var a = random.Value * MathF.PI * 2f;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (s, c) = MathF.SinCos(a);
        return new Vector3(r * c, r * s, z);
    }

    private void RemoveAt(int i)
    {
        var last = --count;
        position[i] = position[last];
        velocity[i] = velocity[last];
        age[i] = age[last];
        lifetime[i] = lifetime[last];
        size[i] = size[last];
        rotation[i] = rotation[last];
        color[i] = color[last];
    }

    private void EnsurePool()
    {
        if (position.Length != maxParticles)
            Allocate();
    }

    private void Allocate()
    {
        var n = maxParticles;
        Array.Resize(ref position, n);
        Array.Resize(ref velocity, n);
        Array.Resize(ref age, n);
        Array.Resize(ref lifetime, n);
        Array.Resize(ref size, n);
        Array.Resize(ref rotation, n);
        Array.Resize(ref color, n);
        count = Math.Min(count, n);
    }

    /// <summary>One living particle as drawn: world position, size, rotation (degrees), colour.</summary>
    internal void GetParticle(int i, in Matrix4x4 world, out Vector3 worldPosition, out float particleSize, out float particleRotation, out Color particleColor)
    {
        var t = age[i] / lifetime[i];
        worldPosition = SimulationSpace == ParticleSystemSimulationSpace.Local ? Vector3.Transform(position[i], world) : position[i];
        particleSize = size[i] * (1f + (EndSize - 1f) * t);
        particleRotation = rotation[i];
        var c = color[i];
        var e = EndColor;
        particleColor = new Color(
            c.R * (1f + (e.R - 1f) * t),
            c.G * (1f + (e.G - 1f) * t),
            c.B * (1f + (e.B - 1f) * t),
            c.A * (1f + (e.A - 1f) * t));
    }

    /// <summary>World box around the living particles (with their size).</summary>
    internal Bounds ComputeBounds()
    {
        if (count == 0)
            return new Bounds(Transform.Position, default);
        var local = SimulationSpace == ParticleSystemSimulationSpace.Local;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var biggest = 0f;
        for (var i = 0; i < count; i++)
        {
            min = Vector3.Min(min, position[i]);
            max = Vector3.Max(max, position[i]);
            biggest = MathF.Max(biggest, size[i]);
        }

        biggest *= MathF.Max(1f, EndSize) * 0.75f;
        var b = Bounds.FromMinMax(min - new Vector3(biggest), max + new Vector3(biggest));
        return local ? b.Transformed(Transform.LocalToWorld) : b;
    }

    protected override void OnCreated()
    {
        random = new RandomSource(Interlocked.Increment(ref seedCounter));
        EnsurePool();
        if (GetComponent<ParticleSystemRenderer>() == null)
            SceneObject.AddComponent<ParticleSystemRenderer>();
    }

    protected override void OnEnable()
    {
        ParticleWorld.Of(SceneObject).Add(this);
        if (PlayOnAwake && !playing && time == 0f)
            Play();
    }

    protected override void OnDisable()
    {
        SceneObject.Scene?.GetSystem<ParticleWorld>()?.Remove(this);
        Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        time = 0f;
    }
}
