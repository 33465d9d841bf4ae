namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>Where in a camera's frame an effect runs.</summary>
public enum PostProcessEvent
{
    /// <summary>After the opaque objects, sky and projectors, before transparent objects and particles.</summary>
    BeforeTransparent,

    /// <summary>After everything is drawn, after temporal anti-aliasing, with the stack's own effects.</summary>
    BeforeStack,

    /// <summary>After the stack's effects, before morphological anti-aliasing.</summary>
    AfterStack,
}
