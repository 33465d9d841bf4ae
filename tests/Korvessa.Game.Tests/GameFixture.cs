using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Storage;

namespace Korvessa.Game.Tests;

/// <summary>Base for game tests: a fresh engine, an empty in-memory profile and a 60 fps headless host.</summary>
public abstract class GameFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;

    protected GameFixture()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        Host = new HeadlessHost(FrameTime);
    }

    protected HeadlessHost Host { get; }

    public virtual void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }
}
