namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>An effect renderer with its settings: <see cref="settings"/> holds this frame's blended values.</summary>
public abstract class PostProcessEffectRenderer<T> : PostProcessEffectRenderer
    where T : PostProcessEffectSettings
{
    public T settings = null!;

    internal override void SetSettings(PostProcessEffectSettings value) => settings = (T)value;
}
