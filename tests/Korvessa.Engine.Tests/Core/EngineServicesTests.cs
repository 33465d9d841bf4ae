/*
 * Checks that engine-wide static state returns to its starting point and that randomness can be
 * repeated. One test changes a setting in many modules, resets the application and reads them all
 * back. The others compare number sequences and particle positions, either across a reset or
 * across two loads of a scene with a fixed seed. Draw and LoadAndSample collect the values to
 * compare; both advance the shared random source, so the order of calls matters.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Input;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Engine.Tests.Core;

public sealed class EngineServicesTests : EngineFixture
{
    [Fact]
    public void OneResetPutsEveryModuleThatWasUsedBackToItsStart()
    {
        var keys = new VirtualInput();
        InputManager.Source = keys;
        keys.Press(KeyCode.Space);
        Time.TimeScale = 0.5f;
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", new float[48_000], 1, 48_000);
        source.Loop = true;
        source.Play();
        var store = ProfileStore.InMemory();
        store.SetInt("coins", 5);
        ProfileStore.Current = store;
        Shader.SetGlobalFloat("_Wetness", 0.75f);
        Screen.SetResolution(320, 240, fullScreen: true);
        SceneManager.FixedSeed = 99;
        // A few frames let the changes take effect, and the two assertions after them prove that
        // there is live input and sound for the reset to clear.
        Host.Run(3);
        Assert.True(InputManager.GetKey(KeyCode.Space));
        Assert.True(AudioMixer.VoiceCount > 0);

        Application.Reset();

        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0.0, Time.GameTime);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(InputManager.GetKey(KeyCode.Space));
        Assert.NotSame(keys, InputManager.Source);
        Assert.Equal(0, AudioMixer.VoiceCount);
        Assert.Null(ProfileStore.CurrentIfOpen);
        Assert.Equal(0f, Shader.GetGlobalFloat("_Wetness"));
        Assert.False(Screen.FullScreen);
        Assert.Equal((Application.DefaultScreenWidth, Application.DefaultScreenHeight), (Screen.Width, Screen.Height));
        Assert.Null(SceneManager.FixedSeed);
        Assert.Contains("audio mixer", EngineServices.Names);
    }

    [Fact]
    public void AfterAResetTheSharedSourceDrawsTheSameNumbersEveryTime()
    {
        // No reset precedes this draw within the test, so it matches only if the test begins with
        // the shared source in its reset state.
        var first = Draw(RandomSource.Shared, 4);
        Application.Reset();
        Assert.Equal(first, Draw(RandomSource.Shared, 4));
    }

    [Fact]
    public void ASceneLoadedWithAFixedSeedDrawsAndSpraysTheSameEveryTime()
    {
        SceneManager.Register("Sparks", _ => new SceneObject("sparks").AddComponent<ParticleSystem>().Shape.Angle = 40f);
        SceneManager.FixedSeed = 1234;

        var first = LoadAndSample();
        // One extra draw moves the shared source along, so the second sample can match the first
        // only if loading the scene seeds the source again.
        RandomSource.Shared.NextUInt();
        var second = LoadAndSample();
        Assert.Equal(1234, SceneManager.ActiveScene.Seed);
        Assert.Equal(first.Draws, second.Draws);
        Assert.Equal(first.Particles, second.Particles);

        // Without a fixed seed each load gets a seed of its own.
        SceneManager.FixedSeed = null;
        var seeds = new HashSet<int>();
        for (var i = 0; i < 3; i++)
        {
            SceneManager.LoadScene("Sparks");
            seeds.Add(SceneManager.ActiveScene.Seed);
        }

        // A set drops duplicates, so three entries mean that no seed came up twice.
        Assert.Equal(3, seeds.Count);
    }

    private (uint[] Draws, Vector3[] Particles) LoadAndSample()
    {
        SceneManager.LoadScene("Sparks");
        // Drawn before any frame runs, so that these values depend on the load alone and not on
        // what the frames consume.
        var draws = Draw(RandomSource.Shared, 4);
        Host.Run(30);
        var sparks = SceneObject.FindFirst<ParticleSystem>()!;
        var particles = new Vector3[sparks.ParticleCount];
        // Taken after the 30 frames and used for all particles, so every position is converted
        // with the same transform.
        var world = sparks.Transform.LocalToWorld;
        for (var i = 0; i < particles.Length; i++)
            sparks.GetParticle(i, world, out particles[i], out _, out _, out _);
        // Two empty arrays would compare equal, so a system that sprayed nothing has to fail here.
        Assert.NotEmpty(particles);
        return (draws, particles);
    }

    private static uint[] Draw(RandomSource source, int count)
    {
        var values = new uint[count];
        for (var i = 0; i < count; i++)
            values[i] = source.NextUInt();
        return values;
    }
}
