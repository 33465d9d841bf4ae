using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The hot hatch as a car template: body, spoiler, steering wheel, four wheels, lamps, the centre of
/// mass and the dashboard camera mount, ready to be created on a grid slot.
/// </summary>
public static class HotHatch
{
    public const string TemplateName = "HotHatch";

    /// <summary>Wheel object names in the controller's order.</summary>
    public static readonly string[] WheelNames = { "Wheel_FR", "Wheel_FL", "Wheel_RR", "Wheel_RL" };

    /// <summary>Brake-lens glow when the brakes are off and on (kept apart so braking reads clearly).</summary>
    public const float LensGlowIdle = 0.35f, LensGlowBraking = 2.6f;

    /// <summary>Builds the car's visual tree (not yet a template) with the given paint.</summary>
    public static SceneObject BuildVisuals(CarModel model, Color paint, string tag)
    {
        var root = new SceneObject(TemplateName) { Tag = tag, Layer = Layers.Cars };

        var paintMaterial = MaterialLibrary.Lit("Paint", paint, 0.72f, 0.55f);
        var trim = MaterialLibrary.Lit("Trim", Color.White, 0.45f, 0.3f);
        var glass = MaterialLibrary.Glass("Glass", new Color(0.55f, 0.65f, 0.72f, 0.6f));
        var lamp = MaterialLibrary.Emissive("HeadLamp", Color.White, new Color(0.9f, 0.85f, 0.7f));
        var brake = MaterialLibrary.Emissive("BrakeLamp", Color.White, new Color(LensGlowIdle, 0f, 0f, LensGlowIdle));

        var body = Child(root, "Body", Vector3.Zero, Quaternion.Identity);
        Draw(body, model.Body, paintMaterial, trim, glass, lamp, brake);
        var spoiler = Child(body, "Spoiler", Vector3.Zero, Quaternion.Identity);
        Draw(spoiler, model.Spoiler, paintMaterial, trim);
        var steering = Child(body, "SteeringWheel", model.SteeringWheelPosition, GameMath.Euler(34f, 0f, 0f));
        Draw(steering, model.SteeringWheel, trim);

        var tyre = MaterialLibrary.Lit("Tyre", Color.White, 0.15f, 0.05f);
        var rim = MaterialLibrary.Lit("Rim", Color.White, 0.8f, 0.7f);
        for (var i = 0; i < 4; i++)
        {
            var wheel = Child(root, WheelNames[i], model.WheelCenters[i], Quaternion.Identity);
            Draw(wheel, i % 2 == 0 ? model.WheelRight : model.WheelLeft, tyre, rim);
        }

        Child(root, "COM", model.CenterOfMass, Quaternion.Identity);
        Child(root, "Dashboard Camera", model.DashboardCamera, Quaternion.Identity);
        return root;
    }

    internal static SceneObject Child(SceneObject parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        var o = new SceneObject(name) { Tag = parent.Tag == "Player" || parent.Tag == "Racer" ? SceneObject.Untagged : parent.Tag, Layer = parent.Layer };
        o.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = localRotation;
        return o;
    }

    private static void Draw(SceneObject o, Mesh mesh, params Material[] materials)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
    }
}
