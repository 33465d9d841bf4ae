using Korvessa.Engine;

namespace Korvessa;

/// <summary>The simpler menu component: a blocking scene load behind a loading panel, and quit.</summary>
public sealed class MainMenu : Behaviour
{
    public SceneObject? Loading;

    public void LoadLevel(string name)
    {
        if (!SceneManager.IsRegistered(name))
        {
            Log.Warning("There is no scene named \"" + name + "\" to load.");
            return;
        }

        Loading?.SetActive(true);
        SceneManager.LoadScene(name);
    }

    public void Exit() => Application.Quit();
}
