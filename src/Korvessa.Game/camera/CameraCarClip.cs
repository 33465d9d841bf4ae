using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// Keeps the view clear when the chase camera ends up inside an opponent's car (one overtaking right
/// under it): that car is not drawn until the camera is out of it again, its shadow stays on the road.
/// </summary>
public sealed class CameraCarClip : Behaviour
{
    /// <summary>Metres round a car's body within which the camera counts as inside it, and beyond which as out again.</summary>
    public const float HideMargin = 0.2f, ShowMargin = 0.45f;

    public string CarTag = "Racer";

    private sealed class Car
    {
        public required SceneObject Root;
        public required MeshRenderer[] Renderers;
        public required ShadowCastingMode[] Modes;
        public Bounds Local;
        public bool Hidden;
    }

    [NonCloned] private readonly List<Car> cars = new();
    [NonCloned] private bool found;

    protected override void OnLateUpdate()
    {
        if (!found)
            Find();
        var eye = Transform.Position;
        foreach (var car in cars)
        {
            if (car.Root.IsDestroyed || !car.Root.ActiveInHierarchy)
                continue;
            var local = car.Root.Transform.InverseTransformPoint(eye);
            var margin = car.Hidden ? ShowMargin : HideMargin;
            var away = Vector3.Max(Vector3.Abs(local - car.Local.Center) - car.Local.Extents, Vector3.Zero);
            var inside = away.X <= margin && away.Y <= margin && away.Z <= margin;
            if (inside != car.Hidden)
                SetHidden(car, inside);
        }
    }

    protected override void OnDisable()
    {
        foreach (var car in cars)
        {
            if (car.Hidden && !car.Root.IsDestroyed)
                SetHidden(car, false);
        }
    }

    // Hidden renderers keep casting: a car that vanished with its shadow would read as a glitch.
    private static void SetHidden(Car car, bool hidden)
    {
        car.Hidden = hidden;
        for (var i = 0; i < car.Renderers.Length; i++)
        {
            var r = car.Renderers[i];
            if (!r.IsAlive)
                continue;
            if (hidden)
            {
                car.Modes[i] = r.ShadowCasting;
                if (r.ShadowCasting == ShadowCastingMode.On)
                    r.ShadowCasting = ShadowCastingMode.ShadowsOnly;
                else
                    r.Enabled = false;
            }
            else if (car.Modes[i] == ShadowCastingMode.On)
            {
                r.ShadowCasting = ShadowCastingMode.On;
            }
            else
            {
                r.Enabled = true;
            }
        }
    }

    private void Find()
    {
        // The field is on the grid before the first frame; a free drive has none and looks once only.
        found = true;
        var roots = SceneObject.FindAllWithTag(CarTag);
        foreach (var root in roots)
        {
            var renderers = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToArray();
            var toRoot = root.Transform.WorldToLocal;
            Bounds? box = null;
            foreach (var r in renderers)
            {
                if (r.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
                    continue;
                // Each part's own box in the car's axes, so the car's heading does not inflate it.
                var toCar = r.Transform.LocalToWorld * toRoot;
                var m = mesh.Bounds;
                for (var k = 0; k < 8; k++)
                {
                    var corner = m.Center + m.Extents * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                    var p = Vector3.Transform(corner, toCar);
                    if (box is { } b)
                    {
                        b.Encapsulate(p);
                        box = b;
                    }
                    else
                    {
                        box = new Bounds(p, Vector3.Zero);
                    }
                }
            }

            if (box == null)
                continue;
            cars.Add(new Car { Root = root, Renderers = renderers, Modes = new ShadowCastingMode[renderers.Length], Local = box.Value });
        }
    }
}
