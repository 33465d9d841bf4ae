using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.Backend;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Raylib_cs;

namespace Korvessa.Engine.UI.Backend;

/// <summary>
/// Puts a scene's UI on the window: registered with the renderer's overlays when the scene's first
/// canvas goes live, it draws after the 3D frame at the window's own sharpness, on the letterboxed area
/// the frame was scaled into. Headless canvases (recording) get nothing.
/// </summary>
internal sealed class UIOverlay : IOverlayDrawer
{
    /// <summary>Above the scene; debug overlays that must stay on top use a higher order.</summary>
    public const int Order = 100;

    // One drawer per window (each window has its own renderer and canvas): its atlas lives as long as
    // the GL context it was made on.
    private static Canvas2D? drawerCanvas;

    // The drawer's textures go with it; once the window has closed they went with the GL context.
    static UIOverlay() => EngineServices.Register(new EngineService("UI drawer")
    {
        Reset = static () =>
        {
            if (UIRenderer.Drawer is RaylibUIDrawer drawer && Raylib.IsWindowReady())
                drawer.Dispose();
            UIRenderer.Drawer = null;
            drawerCanvas = null;
        },
    });

    private readonly Scene scene;

    public UIOverlay(Scene scene) => this.scene = scene;

    public int OverlayOrder => Order;

    // The list was built by PrepareOverlay this frame and is drawn as it stands.
    private bool prepared;

    public void PrepareOverlay(Canvas2D canvas)
    {
        if (canvas is not RaylibCanvas2D)
            return;
        UIRenderer.Build(scene, EventSystem.Of(scene).DrawList);
        prepared = true;
    }

    public void DrawOverlay(Canvas2D canvas)
    {
        if (canvas is not RaylibCanvas2D)
            return;
        if (UIRenderer.Drawer == null || (UIRenderer.Drawer is RaylibUIDrawer && drawerCanvas != canvas))
        {
            UIRenderer.Drawer = new RaylibUIDrawer { ResolveTexture = ResolveRenderTexture };
            drawerCanvas = canvas;
        }

        if (UIRenderer.Drawer is RaylibUIDrawer drawer)
        {
            var map = ScreenMapping.Fit(canvas.Width, canvas.Height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            drawer.TargetSize = null;
            drawer.Viewport = new Rect(map.OffsetX, map.OffsetY, canvas.Width * map.Scale, canvas.Height * map.Scale);
        }

        var list = EventSystem.Of(scene).DrawList;
        if (!prepared)
            UIRenderer.Build(scene, list);
        prepared = false;
        UIRenderer.Drawer?.Draw(list);
    }

    /// <summary>Render textures (the minimap) are GL render targets of the renderer; their rows run bottom to top.</summary>
    private static UITextureHandle ResolveRenderTexture(Texture texture) =>
        texture.Gpu is GlRenderTarget target ? new UITextureHandle(target.Color, FlipY: true) : default;
}
