namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// A full-screen effect that sits on a camera's object rather than in a volume's profile (sun shafts,
/// global fog): switched on and off with the component itself, drawn at its injection point.
/// </summary>
public abstract class CameraImageEffect : Behaviour
{
    [NonCloned]
    private Camera? camera;

    internal abstract PostProcessEvent InjectionPoint { get; }

    /// <summary>How the frame-time readout names the effect's pass.</summary>
    internal abstract string PassName { get; }

    /// <summary>Effects of one injection point run in ascending order, after the profile's effects.</summary>
    internal abstract int Order { get; }

    /// <summary>Whether the effect has what it needs this frame; when not, the image passes through untouched.</summary>
    internal virtual bool IsReady(PostProcessRenderContext context) => true;

    /// <summary>
    /// Draws over the destination (which already holds the image) with <see cref="PostProcessCommands.BlendFullscreenTriangle"/>
    /// instead of reading a copy: before transparent objects this saves a full-screen copy.
    /// </summary>
    internal virtual bool DrawsOver => false;

    /// <summary>Reads the context's source and writes its destination.</summary>
    internal abstract void Render(PostProcessRenderContext context);

    protected override void OnEnable()
    {
        camera = SceneObject.GetComponent<Camera>();
        if (camera == null || camera.ImageEffects.Contains(this))
            return;
        var list = camera.ImageEffects;
        var at = list.Count;
        while (at > 0 && list[at - 1].Order > Order)
            at--;
        list.Insert(at, this);
    }

    protected override void OnDisable() => camera?.ImageEffects.Remove(this);
}
