using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>One window shared by the window tests (opened on first use), so each test only builds its scene.</summary>
public sealed class WindowFixture : IDisposable
{
    private WindowHost? host;

    public WindowHost Host
    {
        get
        {
            if (host == null)
            {
                Log.PrintToConsole = false;
                host = new WindowHost(1280, 720);
            }

            return host;
        }
    }

    /// <summary>A fresh engine drawing into the shared window at full render scale.</summary>
    public WindowHost Fresh()
    {
        var h = Host;
        Application.Reset();
        Screen.Reset();
        Application.Renderer = h.Renderer;
        Application.RendererAvailable = true;
        h.FixedFrameTime = 1f / 60f;
        return h;
    }

    public void Dispose()
    {
        host?.Dispose();
        Screen.Reset();
        Application.Reset();
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
}
