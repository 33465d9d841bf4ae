using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// A car's showroom figures, worked out from the template's own tuning so they follow any change to
/// it: top speed (the controller's limit, mph), acceleration (the launch pull the driven wheels can put
/// down, m/s², limited by their grip) and handling (sideways grip with steering lock and mass).
/// </summary>
public readonly record struct CarFigures(float TopSpeed, float Acceleration, float Handling)
{
    private const float Gravity = 9.81f;

    public static CarFigures Of(SceneObject car)
    {
        var controller = car.GetComponent<EasyCarController>();
        var body = car.GetComponent<RigidBody>();
        if (controller == null)
            return default;

        var mass = body != null && body.Mass > 0f ? body.Mass : 1000f;
        var wheels = controller.Wheel_Colliders;
        var driven = controller.driveWheels is DriveType.Front or DriveType.Rear ? 2 : 4;
        float radius = 0f, forward = 0f, sideways = 0f;
        var count = 0;
        foreach (var w in wheels)
        {
            if (w == null)
                continue;
            radius += w.Radius;
            forward += w.ForwardFriction.Stiffness * w.ForwardFriction.ExtremumValue;
            sideways += w.SidewaysFriction.Stiffness * w.SidewaysFriction.ExtremumValue;
            count++;
        }

        if (count == 0)
            return new CarFigures(controller.maxSpeed, 0f, 0f);
        radius /= count;
        forward /= count;
        sideways /= count;

        // Rear drive multiplies by the first gear's ratio; the others clamp to the engine power.
        var ratio = controller.driveWheels == DriveType.Rear && controller.gearRatio.Length > 1 ? controller.gearRatio[1] : 1f;
        var push = MathF.Min(controller.enginePower * ratio, controller.enginePower) * driven / MathF.Max(radius, 0.05f);
        var grip = mass * Gravity * forward * driven / 4f;
        var acceleration = MathF.Min(push, grip) / mass;

        // Grip sets the cornering g; a wider lock and a lighter body make the car quicker to turn in.
        var handling = sideways * Gravity * (0.75f + controller.maxSteer / 120f) * MathF.Pow(1200f / mass, 0.25f);
        return new CarFigures(controller.maxSpeed, acceleration, handling);
    }

    /// <summary>
    /// Bar lengths 0..1 for each car of a list: the weakest car of the list gets a short bar and the
    /// strongest a full one, so the bars compare the cars with each other.
    /// </summary>
    public static float[,] Bars(IReadOnlyList<CarFigures> figures)
    {
        var bars = new float[figures.Count, 3];
        for (var k = 0; k < 3; k++)
        {
            float min = float.MaxValue, max = float.MinValue;
            for (var i = 0; i < figures.Count; i++)
            {
                var v = figures[i].Value(k);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }

            for (var i = 0; i < figures.Count; i++)
                bars[i, k] = max > min ? 0.2f + 0.8f * (figures[i].Value(k) - min) / (max - min) : 0.6f;
        }

        return bars;
    }

    /// <summary>Figure k: 0 top speed, 1 acceleration, 2 handling.</summary>
    public float Value(int k) => k switch { 0 => TopSpeed, 1 => Acceleration, _ => Handling };
}
