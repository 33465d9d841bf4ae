using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>A track's light and air: sky gradient, haze, ambient light and the sun.</summary>
public sealed class TrackLighting
{
    public required Color SkyTop { get; init; }

    public required Color SkyHorizon { get; init; }

    public required Color SkyGround { get; init; }

    /// <summary>Apparent size of the sun's disc in the sky.</summary>
    public float SunSize { get; init; } = 0.05f;

    /// <summary>Exponential fog density per metre; 0 for clear air.</summary>
    public required float FogDensity { get; init; }

    public required Color FogColor { get; init; }

    public required Color AmbientSky { get; init; }

    public required Color AmbientEquator { get; init; }

    public required Color AmbientGround { get; init; }

    public float AmbientIntensity { get; init; } = 0.9f;

    /// <summary>Unit vector toward the sun.</summary>
    public required Vector3 SunDirection { get; init; }

    public required Color SunColor { get; init; }

    public float SunIntensity { get; init; } = 1.25f;

    public float ShadowStrength { get; init; } = 0.75f;

    /// <summary>Metres from the camera that shadows reach.</summary>
    public float ShadowDistance { get; init; } = 90f;

    /// <summary>The road is wet: its asphalt is glossy and mirrors the lights.</summary>
    public bool WetRoad { get; init; }

    /// <summary>Rain round the player and a thunderstorm: lightning that lights the clouds, the sky and the scene.</summary>
    public bool Thunderstorm { get; init; }
}
