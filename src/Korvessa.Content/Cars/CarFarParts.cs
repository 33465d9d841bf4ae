using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The wheels and fitted options of a car seen from afar, in one mesh in the body's slots and one more for the
/// rims (<see cref="RimSlot"/>): the plain tyres with the chosen rim's discs and the chosen roof, spoiler and
/// item, so the far and plain models draw them in a few draws instead of one or more per part. It follows
/// the car's choices and ride height as they change; cars wearing the same choices share one mesh. The wheels in it neither spin nor steer: from where it is
/// drawn they are a few pixels across.
/// </summary>
public sealed class CarFarParts : Behaviour
{
    /// <summary>Name of the object under the body that draws the mesh.</summary>
    public const string ObjectName = "FarParts";

    /// <summary>The sub-mesh of the rims' discs, after the body's: drawn in the rims' own metal, which no flat colour matches.</summary>
    public const int RimSlot = CarModel.BrakeLampSlot + 1;

    /// <summary>The options of the front right wheel, the roofs, spoilers and items, in option order.</summary>
    public SceneObject[] rims = Array.Empty<SceneObject>();
    public SceneObject[] roofs = Array.Empty<SceneObject>();
    public SceneObject[] spoilers = Array.Empty<SceneObject>();
    public SceneObject[] items = Array.Empty<SceneObject>();

    /// <summary>The body, whose height over the wheels is the ride height.</summary>
    public Transform? body;

    public MeshFilter? target;

    internal CarModel? model;

    [NonCloned] private Key shown = new(-1, -1, -1, -1, int.MinValue);

    protected override void OnEnable() => Follow();

    protected override void OnLateUpdate() => Follow();

    /// <summary>Puts the mesh of the choices shown now on the target, when they changed since the last look.</summary>
    public void Follow()
    {
        if (model == null || target == null)
            return;
        var key = new Key(Shown(rims), Shown(roofs), Shown(spoilers), Shown(items), RideKey(body == null ? 0f : body.LocalPosition.Y));
        if (key == shown)
            return;
        shown = key;
        target.SharedMesh = For(model, key);
    }

    /// <summary>The shared mesh of one set of choices (option indices; −1 for a group showing none) at a ride height.</summary>
    public static Mesh For(CarModel model, int rim, int roof, int spoiler, int item, float rideHeight) =>
        For(model, new Key(rim, roof, spoiler, item, RideKey(rideHeight)));

    private static Mesh For(CarModel model, Key key)
    {
        var cache = model.FarPartsCache;
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var mesh))
                cache[key] = mesh = Build(model, key);
            return mesh;
        }
    }

    private static Mesh Build(CarModel model, Key key)
    {
        var merged = new MeshBuilder();
        var rim = (uint)key.Rim < (uint)model.Rims.Length ? model.Rims[key.Rim] : null;
        // The wheels stand where they are built; the mesh rides with the body, so they sit that much lower in it.
        var lift = new Vector3(0f, key.Ride / 100f, 0f);
        for (var i = 0; i < model.WheelCenters.Length; i++)
        {
            var right = i % 2 == 0;
            merged.Matrix = Matrix4x4.CreateTranslation(model.WheelCenters[i] - lift);
            merged.AddMeshBySubMesh(right ? model.FarWheelRight : model.FarWheelLeft, CarModel.TrimSlot);
            if ((right ? rim?.FarRight : rim?.FarLeft) is { } disc)
                merged.AddMeshBySubMesh(disc, RimSlot);
        }

        merged.Matrix = Matrix4x4.Identity;
        Add(merged, model.Roofs, key.Roof);
        Add(merged, model.Spoilers, key.Spoiler);
        Add(merged, model.Items, key.Item);
        var mesh = merged.ToMesh(model.Body.Name + "_FarParts");
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Add(MeshBuilder merged, CarPart[] parts, int option)
    {
        if ((uint)option < (uint)parts.Length && parts[option].Mesh is { } mesh)
            merged.AddMeshBySubMesh(mesh);
    }

    private static int Shown(SceneObject[] options)
    {
        for (var v = 0; v < options.Length; v++)
        {
            if (options[v] != null && options[v].ActiveSelf)
                return v;
        }

        return -1;
    }

    // Centimetres: finer than any pixel the mesh is drawn at, and a score of meshes at most for all the heights a slider gives.
    private static int RideKey(float height) => (int)MathF.Round(height * 100f);

    internal readonly record struct Key(int Rim, int Roof, int Spoiler, int Item, int Ride);
}
