namespace Korvessa.Engine.Physics;

/// <summary>Base of every collision shape carried by a scene object.</summary>
public abstract class Collider : Component
{
    private bool enabled = true;

    /// <summary>A trigger reports overlaps but does not push anything.</summary>
    public bool IsTrigger { get; set; }

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    internal override bool EnabledSelf => enabled;
}
