using Korvessa.Engine.Audio;

namespace Korvessa.Content.Sounds;

/// <summary>The six clips a car's audio component plays, in the order of its sources.</summary>
public sealed record CarSounds(
    AudioClip Engine,
    AudioClip GearShift,
    AudioClip Collision,
    AudioClip StartSkid,
    AudioClip Skid,
    AudioClip Flame);
