/*
 * Copies three scene-set numbers once, at start, into the first SmoothFollow and the first
 * SmoothFollow2 found, skipping whichever is absent.
 */
using System.Numerics;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>Lets a scene impose its own chase-camera distance and height when it starts.</summary>
public sealed class CustomCameraView : Behaviour
{
    public float distance;
    public float height;
    public float heightOffset;

    protected override void OnStart()
    {
        var follow = SceneObject.FindFirst<SmoothFollow>();
        if (follow != null)
        {
            follow.distance = distance;
            follow.height = height;
            follow.offset = new Vector3(0f, heightOffset, 0f);
        }

        var orbit = SceneObject.FindFirst<SmoothFollow2>();
        if (orbit != null)
        {
            orbit.distance = distance;
            orbit.height = height;
            // The number that raises the look point for SmoothFollow serves here as a pitch in
            // degrees, added to the target's.
            orbit.Angle = heightOffset;
        }
    }
}
