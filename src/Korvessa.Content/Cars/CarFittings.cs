using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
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
    public const float DentDepth = 0.3f, DentReach = 0.8f, FullForceSpeed = 20f;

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

        AddDials(kind, parts);

        var damage = root.AddComponent<CarDamage>();
        var body = parts.Body.GetComponent<MeshFilter>();
        // The plainer models dent with the body, so a battered car stays battered down the road.
        if (body != null)
        {
            var meshes = new List<MeshFilter> { body };
            foreach (var name in new[] { CarBuilder.FarName, CarBuilder.PlainName })
            {
                if (parts.Body.Transform.Find(name)?.SceneObject.GetComponent<MeshFilter>() is { } plain)
                    meshes.Add(plain);
            }

            damage.MeshList = meshes.ToArray();
        }
        damage.maxMoveDelta = DentDepth;
        damage.demolutionRange = DentReach;
        damage.maxCollisionStrength = FullForceSpeed;
        damage.recalculateNormalsOnImpact = true;
    }

    private static readonly Lazy<Mesh> NeedleMesh = new(() =>
    {
        var b = new MeshBuilder { Color = Palette.KerbRed };
        // From just behind the pivot to near the dial's rim, pointing up at rest.
        b.AddBox(new Vector3(0f, 0.016f, 0f), new Vector3(0.008f, 0.044f, 0.004f));
        return b.ToMesh("Dial needle");
    });

    /// <summary>The rev counter's and speedometer's needles on the dash, turned by the car; only the player sits behind them.</summary>
    private static void AddDials(CarKind kind, CarParts parts)
    {
        var dials = kind.Model.Dials;
        if (dials.Length < 2 || parts.Root.Tag != "Player")
            return;
        var needles = new Transform[2];
        var renderers = new MeshRenderer[2];
        for (var i = 0; i < 2; i++)
        {
            var needle = CarBuilder.Child(parts.Body, i == 0 ? "RevNeedle" : "SpeedNeedle", dials[i], Quaternion.Identity);
            needle.AddComponent<MeshFilter>().SharedMesh = NeedleMesh.Value;
            var renderer = needle.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = kind.Trim;
            renderer.ShadowCasting = ShadowCastingMode.Off;
            needles[i] = needle.Transform;
            renderers[i] = renderer;
        }

        CarBuilder.DrawNearOnly(parts.Root, renderers);

        var gauges = parts.Body.AddComponent<Dashboard_Dials>();
        gauges.revNeedle = needles[0];
        gauges.speedNeedle = needles[1];
    }
}
