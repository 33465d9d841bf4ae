using Korvessa.Engine;

namespace Korvessa;

/// <summary>
/// A track's list of camera points, kept for laying out intro shots; it does nothing while the game
/// runs. <see cref="Segments"/> gives the path an editor draws through the points.
/// </summary>
public sealed class Track_Camera_Manager : Behaviour
{
    public List<Transform> cameraList = new();

    /// <summary>Each point with the next one (the line an editor draws from one camera point to the following).</summary>
    public IEnumerable<(Transform From, Transform To)> Segments()
    {
        for (var i = 0; i + 1 < cameraList.Count; i++)
            yield return (cameraList[i], cameraList[i + 1]);
    }
}
