using Korvessa.Engine;

namespace Korvessa;

/// <summary>Garage paint buttons: repaints with the first paint loader in the scene (the car on show); nothing without one.</summary>
public sealed class Select_CarColor : Behaviour
{
    public void Select_Color(int colorID) => SceneObject.FindFirst<Car_Color>()?.Change_Color(colorID);
}
