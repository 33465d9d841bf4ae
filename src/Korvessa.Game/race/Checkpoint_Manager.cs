using System.Numerics;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>The track's checkpoints in driving order; checkpoint 0 is the start/finish line.</summary>
public sealed class Checkpoint_Manager : Behaviour
{
    public List<SceneObject> checkpoints = new();
    public int index;
    public int totalCheckpoints;
    public bool autoAlign = true;
    public Vector3 triggerSize = new(50f, 20f, 2f);
}
