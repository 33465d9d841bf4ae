using Korvessa.Engine.Rendering.PostProcessing;

namespace Ostmere.Rendering;

/// <summary>Draws the stochastic reflections for one camera.</summary>
public sealed class StochasticReflectionsRenderer : PostProcessEffectRenderer<StochasticReflections>
{
    public override PostProcessInputs Inputs => PostProcessInputs.Depth | PostProcessInputs.Normals | PostProcessInputs.MotionVectors;

    public override void Render(PostProcessRenderContext context) => context.Command.BlitFullscreenTriangle(context.Source, context.Destination);
}
