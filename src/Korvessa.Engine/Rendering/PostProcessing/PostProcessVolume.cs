using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Where a profile applies: everywhere (global) or inside a box around its object, fading in over
/// <see cref="BlendDistance"/>. Volumes blend in ascending priority, each by its weight.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    public PostProcessProfile? Profile { get; set; }

    public bool IsGlobal { get; set; } = true;

    /// <summary>Half size in metres of a local volume's box, in its object's axes.</summary>
    public Vector3 Extents { get; set; } = new(5f);

    /// <summary>Metres outside the box over which a local volume fades out.</summary>
    public float BlendDistance { get; set; }

    public float Weight { get; set; } = 1f;

    public float Priority { get; set; }

    /// <summary>How much this volume applies at a point (0..1, before <see cref="Weight"/>).</summary>
    public float Influence(Vector3 point)
    {
        if (IsGlobal)
            return 1f;
        var t = Transform;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.Rotation), out var inverse);
        var local = Vector3.Transform(point - t.Position, inverse);
        var outside = Vector3.Max(Vector3.Abs(local) - Extents, Vector3.Zero).Length();
        if (outside <= 0f)
            return 1f;
        return BlendDistance > 0f ? Math.Clamp(1f - outside / BlendDistance, 0f, 1f) : 0f;
    }

    protected override void OnEnable() => PostProcessWorld.Of(SceneObject).Add(this);

    protected override void OnDisable() => SceneObject.Scene?.GetSystem<PostProcessWorld>()?.Remove(this);
}
