using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>The wind that bends vegetation: three shader globals the lit shader sways marked vertices by.</summary>
public sealed class Brell_WindController : Behaviour
{
    public static readonly int WindSpeedId = Shader.PropertyToID("WindSpeed");
    public static readonly int WorldFrequencyId = Shader.PropertyToID("WorldFrequency");
    public static readonly int BendAmountId = Shader.PropertyToID("BendAmount");

    /// <summary>Sway speed, 0 to 5.</summary>
    public float speed = 2.41f;

    /// <summary>How fast the sway's phase changes across the world, 0 to 0.04 per metre.</summary>
    public float worldFrequency = 0.03f;

    /// <summary>How far a fully swaying vertex moves, 0 to 0.1 of its height.</summary>
    public float bendAmount = 0.047f;

    protected override void OnUpdate()
    {
        Shader.SetGlobalFloat(WindSpeedId, speed);
        Shader.SetGlobalFloat(WorldFrequencyId, worldFrequency);
        Shader.SetGlobalFloat(BendAmountId, bendAmount);
    }
}
