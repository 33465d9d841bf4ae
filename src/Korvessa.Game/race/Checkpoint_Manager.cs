using Korvessa.Engine;

namespace Korvessa;

/// <summary>The track's checkpoints in driving order; index 0 is the start/finish line.</summary>
public sealed class Checkpoint_Manager : Behaviour
{
    public List<SceneObject> checkpoints = new();
}
