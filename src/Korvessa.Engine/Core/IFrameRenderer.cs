namespace Korvessa.Engine;

/// <summary>Draws the active scene once per frame; the window host provides one, headless runs have none.</summary>
public interface IFrameRenderer
{
    void Render(Scene scene);
}
