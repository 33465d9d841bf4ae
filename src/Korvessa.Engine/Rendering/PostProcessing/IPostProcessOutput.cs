namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>The renderer's side of the stack's last step: the finished image into the camera's part of its target.</summary>
internal interface IPostProcessOutput
{
    void CopyToViewport(RenderTexture source, RenderTexture destination, Rect pixelRect);
}
