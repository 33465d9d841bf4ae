using System.Numerics;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>Where a chase camera first looks when it drops in above the player's car.</summary>
internal static class CameraLookPoint
{
    // The AI driver's ray origin is the intended point; until cars carry an AI driver the car's own origin stands in.
    public static Vector3 Of(SceneObject car) => car.Transform.Position;
}
