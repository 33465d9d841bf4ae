using Korvessa.Engine;

namespace Korvessa;

/// <summary>Keeps a visible axle or suspension part at the height of the wheel it carries.</summary>
public sealed class Axle : Behaviour
{
    public Transform? targetWheel;

    protected override void OnUpdate()
    {
        if (targetWheel == null)
            return;
        var position = Transform.Position;
        position.Y = targetWheel.Position.Y;
        Transform.Position = position;
    }
}
