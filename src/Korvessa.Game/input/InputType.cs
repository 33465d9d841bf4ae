namespace Korvessa;

/// <summary>Which interface the player drives with.</summary>
public enum InputType
{
    Keyboard = 0,
    Mobile = 1,
}
