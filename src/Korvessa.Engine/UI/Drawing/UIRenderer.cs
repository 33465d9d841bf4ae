using Korvessa.Engine.UI.Events;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// The UI's draw pass: lays out the scene's canvases and turns every visible graphic into a
/// <see cref="UIDrawList"/>, bottom canvas first and children after parents; hidden objects and
/// disabled graphics add nothing. In a window the scene's UI draws itself through the renderer's
/// overlays after the 3D frame (a <see cref="RaylibUIDrawer"/> is made on first use); headless runs and
/// tests call <see cref="Build"/> and read the list.
/// </summary>
public static class UIRenderer
{
    /// <summary>The backend that draws; made for the window on first use, null headless.</summary>
    public static IUIDrawer? Drawer { get; set; }

    /// <summary>Builds the scene's UI for the current screen size into list (cleared first).</summary>
    public static void Build(Scene scene, UIDrawList list)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        list.ScreenWidth = Application.ScreenWidth;
        list.ScreenHeight = Application.ScreenHeight;
        var system = scene.GetSystem<EventSystem>();
        if (system == null)
            return;
        system.Layout();
        var order = system.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var rt = order[i];
            var obj = rt.SceneObject;
            if (obj.IsDestroyed)
                continue;
            list.Clip = rt.LayoutClip;
            list.Alpha = rt.LayoutAlpha;
            if (list.Alpha <= 0f)
                continue;
            for (var c = 0; c < obj.ComponentCount; c++)
            {
                if (obj.GetComponentAt(c) is Graphic { IsLive: true } graphic)
                {
                    try
                    {
                        graphic.Populate(list, rt.LayoutWorld, rt.LayoutRect);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{graphic} failed to draw: {e.GetType().Name}: {e.Message}");
                    }
                }
            }
        }

        list.Clip = null;
        list.Alpha = 1f;
    }

    /// <summary>Builds the scene's UI and hands it to <see cref="Drawer"/>; returns the list (also when no drawer is set).</summary>
    public static UIDrawList Draw(Scene scene)
    {
        var system = EventSystem.Of(scene);
        Build(scene, system.DrawList);
        Drawer?.Draw(system.DrawList);
        return system.DrawList;
    }
}
