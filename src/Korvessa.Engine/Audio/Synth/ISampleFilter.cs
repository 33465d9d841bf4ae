namespace Korvessa.Engine.Audio.Synth;

/// <summary>Anything that turns one sample into the next output sample while keeping state (the filters here).</summary>
public interface ISampleFilter
{
    float Process(float input);
}
