using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>What a zone's trigger callbacks act on.</summary>
internal static class ZoneContacts
{
    /// <summary>The object a collider belongs to as a whole: its body's object (a car's root), else its own.</summary>
    public static SceneObject OwnerOf(Collider other) => other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
}
