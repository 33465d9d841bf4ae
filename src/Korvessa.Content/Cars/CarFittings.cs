using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// What every car carries besides its controller and sounds: skid marks on each wheel, an anti-roll
/// bar on each axle and dents in the body panels, with the repair key.
/// </summary>
public static class CarFittings
{

    public const float AntiRollShare = 1.1f;

    /// <summary>Largest dent of one hit (metres), the reach of a hit, and the closing speed (m/s) of a full-force hit.</summary>
    public const float DentDepth = 0.2f, DentReach = 0.75f, FullForceSpeed = 30f;

    public static void Add(CarKind kind, CarParts parts, WheelCollider[] wheels)
    {
        var tuning = kind.Definition.Tuning;
        var root = parts.Root;
        foreach (var wheel in wheels)
            wheel.SceneObject.AddComponent<WheelSkidmarks>();

        var stiffness = tuning.Spring * tuning.SuspensionDistance * AntiRollShare;
        for (var axle = 0; axle + 1 < wheels.Length; axle += 2)
        {
            var bar = root.AddComponent<AntiRoll>();
            bar.WheelRight = wheels[axle];
            bar.WheelLeft = wheels[axle + 1];
            bar.AntiRollValue = stiffness;
        }

        var damage = root.AddComponent<CarDamage>();
        var body = parts.Body.GetComponent<MeshFilter>();
        if (body != null)
            damage.MeshList = [body];
        damage.maxMoveDelta = DentDepth;
        damage.demolutionRange = DentReach;
        damage.maxCollisionStrength = FullForceSpeed;
        damage.recalculateNormalsOnImpact = true;
    }
}
