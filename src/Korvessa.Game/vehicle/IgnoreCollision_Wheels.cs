/*
 * Once, at start, pairs this object's collider and wheel with the colliders found under the tagged
 * objects and switches those contacts off, so colliders added later are not covered.
 */
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>Makes this object's collider (or wheel) pass through every collider of the objects carrying a tag.</summary>
public sealed class IgnoreCollision_Wheels : Behaviour
{
    public string targetTag = "IgnoreWheelCollision";

    protected override void OnStart()
    {
        var own = GetComponent<Collider>();
        var wheel = GetComponent<WheelCollider>();
        if (own == null && wheel == null)
            return;
        foreach (var target in SceneObject.FindAllWithTag(targetTag))
        {
            foreach (var collider in target.GetComponentsInChildren<Collider>())
            {
                // The search can return this object's own collider if it carries the tag too, and
                // a collider must not be paired with itself.
                if (own != null && !ReferenceEquals(own, collider))
                    Physics.IgnoreCollision(own, collider);
                wheel?.IgnoreCollider(collider);
            }
        }
    }
}
