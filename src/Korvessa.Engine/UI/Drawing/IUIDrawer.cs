namespace Korvessa.Engine.UI.Drawing;

/// <summary>A backend that puts a built <see cref="UIDrawList"/> on the screen (after the 3D frame).</summary>
public interface IUIDrawer
{
    void Draw(UIDrawList list);
}
