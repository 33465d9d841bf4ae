namespace Korvessa.Engine.Rendering;

/// <summary>
/// Projects its material along the object's forward axis onto the surfaces inside its frustum (neon
/// glow under a car, blob shadows). Drawn after the opaque scene from the depth buffer, so the cost is
/// the pixels it covers, not the triangles below it.
/// </summary>
public sealed class Projector : Behaviour
{
    public Material? Material { get; set; }

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 3f;

    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float AspectRatio { get; set; } = 1f;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the projected area in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 1f;

    protected override void OnEnable() => RenderWorld.Of(SceneObject).Add(this);

    protected override void OnDisable() => SceneObject.Scene?.GetSystem<RenderWorld>()?.Remove(this);
}
