using Korvessa.Engine;
using Korvessa.Engine.Host;

namespace Korvessa.Engine.Tests;

/// <summary>Base for tests that drive the engine: a fresh engine and a headless host per test.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        Host = new HeadlessHost(1f / 60f);
    }

    protected HeadlessHost Host { get; }

    public virtual void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }
}
