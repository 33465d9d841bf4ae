using Korvessa.Engine.Audio;

namespace Korvessa.Content.Cars;

/// <summary>A car's six sound sources, in the order its audio component names them.</summary>
public sealed record CarSources(
    AudioSource Engine,
    AudioSource Gear,
    AudioSource Collision,
    AudioSource StartSkid,
    AudioSource Skid,
    AudioSource Flame);
