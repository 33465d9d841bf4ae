namespace Korvessa;

/// <summary>One row of the standings: a racer's name and its last progress key as a number.</summary>
public sealed class Racer_Position
{
    public string Name = "";
    public float Position;

    public Racer_Position()
    {
    }

    public Racer_Position(string name, float position)
    {
        Name = name;
        Position = position;
    }
}
