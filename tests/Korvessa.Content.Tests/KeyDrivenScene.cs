using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Events;

namespace Korvessa.Content.Tests;

/// <summary>
/// A fresh headless engine with an empty in-memory profile, driven by scripted keys as a player at the
/// keyboard or pad would drive it: the base of the tests that play the real scenes through their menus.
/// </summary>
public abstract class KeyDrivenScene : IDisposable
{
    protected KeyDrivenScene()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        InputManager.Source = Keys;
        Host = new HeadlessHost(1f / 60f);
    }

    protected HeadlessHost Host { get; }

    protected VirtualInput Keys { get; } = new();

    protected static ProfileStore Store => ProfileStore.Current;

    protected static string Selected() => EventSystem.Current.SelectedObject?.Name ?? "nothing";

    /// <summary>A key held for one frame, then two frames for the menus to follow.</summary>
    protected void Tap(KeyCode key)
    {
        Keys.Press(key);
        Host.Step();
        Keys.Release(key);
        Host.Run(2);
    }

    public virtual void Dispose()
    {
        InputManager.Source = new VirtualInput();
        Application.Reset();
        Log.PrintToConsole = true;
        GC.SuppressFinalize(this);
    }
}
