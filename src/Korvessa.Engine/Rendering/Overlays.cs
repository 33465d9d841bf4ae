namespace Korvessa.Engine.Rendering;

/// <summary>The 2D drawers of a scene, called once per rendered frame in order; a scene load forgets them.</summary>
public static class Overlays
{
    /// <summary>Adds drawer to the scene (the active scene when none is given).</summary>
    public static void Add(IOverlayDrawer drawer, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        var list = List(scene ?? SceneManager.ActiveScene);
        if (list.Contains(drawer))
            return;
        var i = list.Count;
        while (i > 0 && list[i - 1].OverlayOrder > drawer.OverlayOrder)
            i--;
        list.Insert(i, drawer);
    }

    public static void Remove(IOverlayDrawer drawer, Scene? scene = null) => List(scene ?? SceneManager.ActiveScene).Remove(drawer);

    /// <summary>Lets every drawer of scene do its work that does not draw, before <see cref="Draw"/>; guarded like it.</summary>
    public static void Prepare(Scene scene, Canvas2D canvas)
    {
        var list = List(scene);
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].PrepareOverlay(canvas);
            }
            catch (Exception e)
            {
                Log.Error($"{list[i].GetType().Name} failed to prepare its overlay: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Runs every drawer of scene on canvas, guarding each (headless hosts may call it with a recording canvas).</summary>
    public static void Draw(Scene scene, Canvas2D canvas)
    {
        var list = List(scene);
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].DrawOverlay(canvas);
            }
            catch (Exception e)
            {
                Log.Error($"{list[i].GetType().Name} failed to draw its overlay: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                canvas.ResetScissor();
            }
        }
    }

    private static List<IOverlayDrawer> List(Scene scene) => scene.GetOrAddSystem(static _ => new RenderWorld()).OverlayDrawers;
}
