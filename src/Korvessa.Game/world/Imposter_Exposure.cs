/*
 * Writes exposure and color to two shader globals at start, then again only on request through
 * apply. Globals are shared, so with several instances the last write wins.
 */
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>Sets the brightness and tint of every distant impostor at once, as shader globals.</summary>
public sealed class Imposter_Exposure : Behaviour
{
    public static readonly int ExposureId = Shader.PropertyToID("ImposterExposure");
    public static readonly int ColorId = Shader.PropertyToID("ImposterColor");

    public float exposure = 1f;
    public Color color = new(1f, 1f, 1f, 1f);
    public bool apply;

    protected override void OnStart() => Apply();

    protected override void OnUpdate()
    {
        // Changing exposure or color alone shows nothing; apply must be set again for each change.
        if (!apply)
            return;
        apply = false;
        Apply();
    }

    private void Apply()
    {
        Shader.SetGlobalFloat(ExposureId, exposure);
        Shader.SetGlobalColor(ColorId, color);
    }
}
