using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Particles;

namespace Korvessa;

/// <summary>
/// Dust thrown up behind a car's wheels where they run on a dusty surface (the sand and the dirt
/// verges), thicker the faster the car goes, and a lighter dusting off the road where sand lies on it.
/// Follows the wheel-effects switch, as the tyre smoke does.
/// </summary>
public sealed class WheelDust : Behaviour
{
    /// <summary>The car's dust cloud, simulated in the world; moved to each wheel's contact to emit there.</summary>
    public ParticleSystem? dust;

    public string surfaceTag = "Ground";
    public string roadTag = "Road";

    /// <summary>Slowest speed, in the unit of <see cref="EasyCarController.currentSpeed"/>, that raises dust.</summary>
    public float minSpeed = 8f;

    /// <summary>Puffs a second from each wheel on the dusty surface, per unit of speed above <see cref="minSpeed"/>.</summary>
    public float rate = 0.3f;

    /// <summary>The same on the road; 0 for a clean road.</summary>
    public float roadRate;

    [NonCloned] private EasyCarController? car;
    [NonCloned] private float[] owed = Array.Empty<float>();

    protected override void OnStart()
    {
        car = GetComponent<EasyCarController>();
        owed = new float[car?.Wheel_Colliders.Length ?? 0];
    }

    protected override void OnFixedUpdate()
    {
        if (dust == null || car == null || !car.enableWheelEffects)
            return;
        var above = car.currentSpeed - minSpeed;
        if (above <= 0f)
            return;
        var wheels = car.Wheel_Colliders;
        for (var i = 0; i < wheels.Length && i < owed.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel == null || !wheel.GetGroundHit(out var hit) || hit.Collider == null)
                continue;
            var tag = hit.Collider.SceneObject.Tag;
            var perSpeed = tag == surfaceTag ? rate : tag == roadTag ? roadRate : 0f;
            owed[i] += perSpeed * above * Time.DeltaTime;
            var count = (int)owed[i];
            if (count <= 0)
                continue;
            owed[i] -= count;
            dust.Transform.Position = hit.Point + hit.Normal * 0.15f;
            dust.Emit(count);
        }
    }
}
