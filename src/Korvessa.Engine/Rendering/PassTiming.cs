namespace Korvessa.Engine.Rendering;

/// <summary>What one pass of a drawn frame cost: its name ("Shadows", "Opaque", an effect's name, "UI") and milliseconds.</summary>
public readonly record struct PassTiming(string Name, double Milliseconds);
