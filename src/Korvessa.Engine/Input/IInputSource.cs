namespace Korvessa.Engine.Input;

/// <summary>A device or a script that reports the input state once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills state with what is held right now; called once at the input point of each frame.</summary>
    void Poll(InputSnapshot state);
}
