using Korvessa.Engine;

namespace Korvessa;

/// <summary>A car's progress round the track: its lap, the checkpoint it last touched and the one it heads for.</summary>
public sealed class Car_Position : Behaviour
{
    public int RacerID;
    public string RacerName = "";
    public int currentLap;
    public int currentCheckpoint;
    public SceneObject? nextCheckpoint;
}
