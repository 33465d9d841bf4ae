using Korvessa.Engine;

namespace Korvessa.Content.Tests.Cars;

/// <summary>Each test of a deriving class runs in a fresh, empty scene and leaves the engine reset.</summary>
public abstract class InEmptyScene : IDisposable
{
    protected InEmptyScene()
    {
        Application.Reset();
        SceneManager.Register("Empty", _ => { });
        SceneManager.LoadScene("Empty");
    }

    public void Dispose()
    {
        Application.Reset();
        GC.SuppressFinalize(this);
    }
}
