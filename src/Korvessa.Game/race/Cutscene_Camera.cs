using Korvessa.Engine;

namespace Korvessa;

/// <summary>One intro shot: the camera object, how it drifts, for how long and at what field of view.</summary>
public sealed class Cutscene_Camera
{
    public SceneObject? camera;
    public Move_Direction direction = Move_Direction.Forward;
    public float duration;
    public float fieldOfView = 45f;
    public float intensity = 1f;
}
