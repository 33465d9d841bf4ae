namespace Korvessa.Engine.UI.Controls;

/// <summary>How the arrow keys leave a control.</summary>
public enum NavigationMode
{
    /// <summary>Never selected by the arrows.</summary>
    None = 0,

    /// <summary>To the nearest control in the arrow's direction on the same canvas.</summary>
    Automatic = 1,

    /// <summary>To the controls named in SelectOnUp, SelectOnDown, SelectOnLeft and SelectOnRight.</summary>
    Explicit = 2,
}
