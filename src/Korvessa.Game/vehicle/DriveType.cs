namespace Korvessa;

/// <summary>Which wheels of a car receive motor torque.</summary>
public enum DriveType
{
    Front = 0,
    Rear = 1,
    FrontRear = 2,
    AllWheels = 3,
}
