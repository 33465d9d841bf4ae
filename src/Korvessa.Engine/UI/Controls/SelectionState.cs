namespace Korvessa.Engine.UI.Controls;

/// <summary>The look a control is in.</summary>
public enum SelectionState
{
    Normal = 0,

    /// <summary>The pointer is over it.</summary>
    Highlighted = 1,

    /// <summary>Held down by the pointer, or just confirmed with a key.</summary>
    Pressed = 2,

    /// <summary>Reached with the keyboard: Enter acts on it.</summary>
    Selected = 3,

    /// <summary>Not interactable.</summary>
    Disabled = 4,
}
