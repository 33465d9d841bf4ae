using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Garage;

/// <summary>
/// The car's neon on the turntable's glass top. The neon light is a projector that lights what lies
/// under the car, but the glass lets the pit below show through and keeps the light off itself, so a
/// glow in the neon's colour is laid on the glass, under the car on show, and follows its neon choice.
/// Only the garage has it; on the road the projector alone does the work.
/// </summary>
public sealed class TurntableNeon : Behaviour
{
    /// <summary>The flat glow on the glass, one unit square, scaled to the neon's footprint.</summary>
    public MeshRenderer? glow;

    /// <summary>Height of the glass top the glow lies on.</summary>
    public float height;

    /// <summary>How much wider than the projector's footprint the light spreads over the glass.</summary>
    public float spread = 1.35f;

    /// <summary>How strongly the glass shows the light (the glow's alpha).</summary>
    public float strength = 0.85f;

    private SceneObject? car;
    private Projector? neon;
    private Material? material;

    protected override void OnStart()
    {
        if (glow != null)
        {
            material = glow.Material;
            glow.Enabled = false;
        }
    }

    // After the frame's updates, so a neon chosen this frame already shows on the glass.
    protected override void OnLateUpdate()
    {
        if (glow == null || material == null)
            return;
        if (car is not { IsAlive: true, ActiveInHierarchy: true } || !car.CompareTag("Player"))
        {
            car = SceneObject.FindWithTag("Player");
            neon = car?.Transform.Find(CarCustomParts.NeonName)?.SceneObject.GetComponent<Projector>();
        }

        var on = neon is { IsLive: true, Enabled: true, Material: not null };
        glow.Enabled = on;
        if (!on)
            return;
        var light = neon!.Material!.GetColor(Material.ColorId);
        material.Color = light.WithAlpha(strength);
        var t = neon.Transform;
        var yaw = car!.Transform.Rotation;
        var halfForward = neon.OrthographicSize;
        var halfAcross = neon.OrthographicSize * neon.AspectRatio;
        glow.Transform.SetPositionAndRotation(new Vector3(t.Position.X, height, t.Position.Z), yaw);
        glow.Transform.LocalScale = new Vector3(2f * halfAcross * spread, 1f, 2f * halfForward * spread);
    }
}
