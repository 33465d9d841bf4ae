namespace Korvessa.Content.Cars;

/// <summary>What a car sounds like: its engine's firing note at pitch 1 (hertz) and the seed of its clips.</summary>
public readonly record struct CarSound(float EngineHz, int Seed);
