namespace Korvessa.Engine.Rendering;

/// <summary>What a camera fills its view with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky material (a plain colour when the scene has none).</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colour drawn by earlier cameras, clears depth only (overlays, picture in picture).</summary>
    DepthOnly,
    Nothing,
}
