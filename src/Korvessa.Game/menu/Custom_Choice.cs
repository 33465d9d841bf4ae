using Korvessa.Engine;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>One choice button of the garage's customization panel: its swatch or name, and the mark it shows while it is the car's choice.</summary>
public sealed class Custom_Choice : Behaviour
{
    public Button? button;

    /// <summary>The colour patch of a paint or neon choice.</summary>
    public Image? swatch;

    /// <summary>The name of a part choice (or "Off" on the unlit neon).</summary>
    public Text? label;

    /// <summary>Shown while this is the choice on the car.</summary>
    public SceneObject? chosenMark;

    /// <summary>Background tints of a part choice when it is and is not the car's choice.</summary>
    public Graphic? background;
}
