/*
 * Stores the chosen touch scheme in the profile, which InputSystem reads only when
 * Update_InputType runs.
 */
using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>Menu buttons that choose the touch control scheme.</summary>
public sealed class ControllSelection : Behaviour
{
    /// <summary>
    /// 0 means arrows or wheel, 1 joystick, 2 tilt; any other id leaves InputSystem's scheme
    /// unchanged.
    /// </summary>
    public void SelectControl(int id) => ProfileStore.Current.SetInt("ControlType", id);

    public void SetFalse(SceneObject target) => target.SetActive(false);

    public void LoadLevel(string levelName) => SceneManager.LoadScene(levelName);
}
