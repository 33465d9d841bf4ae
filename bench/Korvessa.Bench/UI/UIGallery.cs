/*
 * Builds a UI scene in code and either draws it in its own raylib loop while timing the work, or
 * lays a HUD and pause menu over the game in its window host. Run picks the path from the
 * arguments. The standalone path resets the application, opens the window and builds the canvases
 * once; each frame then advances the application, turns the active scene into one reused draw list
 * and draws it. Application and SceneManager are static state, so the reset and the window must
 * come before the UI is built.
 */
using System.Globalization;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Backend;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;
using Raylib_cs;
using Color = Korvessa.Engine.Rendering.Color;
using Texture2D = Korvessa.Engine.Rendering.Texture2D;

namespace Korvessa.Bench.UI;

/// <summary>
/// The UI gallery: every control in each of its looks, filled images, icons and the text sizes, in a
/// raylib window. Options: --width W --height H --frames N --screenshot FILE (saves the last frame and
/// exits), --over-game (a race HUD and the pause menu over the first track, in the game's window),
/// --no-backdrop (UI only), --no-ui (build but do not draw: the frame's cost without the UI). Also reports the median cost of building and drawing the
/// gallery's UI per frame.
/// </summary>
internal static class UIGallery
{
    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "--over-game") >= 0)
            return RunOverGame(args);
        var width = Option(args, "--width", 1280);
        var height = Option(args, "--height", 720);
        // Zero means no limit: the loop then runs until the window is closed. A screenshot path
        // alone does not end it, since the picture is taken only after the loop.
        var frames = Option(args, "--frames", 0);
        var screenshot = OptionText(args, "--screenshot");
        var backdrop = Array.IndexOf(args, "--no-backdrop") < 0;

        Log.PrintToConsole = true;
        Application.Reset();
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Korvessa UI gallery");
        // Set only after InitWindow, once there is a graphics context, and before the drawer and
        // the scene's textures are created.
        Application.RendererAvailable = true;
        var drawer = new RaylibUIDrawer();
        var list = new UIDrawList();

        Build(backdrop);
        var buildTimes = new List<double>();
        var drawTimes = new List<double>();
        var frameTimes = new List<double>();
        var skipDraw = Array.IndexOf(args, "--no-ui") >= 0;
        var probe = OptionText(args, "--probe");
        // Must follow Build, because Probe looks up the gallery canvas by name. The "raylib" probe
        // needs no list, so it leaves this null and is handled by its own branch in the loop.
        var probeList = probe is not null and not "raylib" ? Probe(probe, Option(args, "--count", 1000), Option(args, "--size", 10), width, height) : null;
        var frame = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && (frames == 0 || frame < frames))
        {
            var start = clock.Elapsed.TotalMilliseconds;
            Application.Frame(1.0 / 60.0);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(10, 12, 16, 255));
            var t0 = clock.Elapsed.TotalMilliseconds;
            // Runs in every mode, including the probes and --no-ui; those options change only what
            // is drawn below, so the build time always measures the scene itself.
            UIRenderer.Build(SceneManager.ActiveScene, list);
            var t1 = clock.Elapsed.TotalMilliseconds;
            if (probe == "raylib")
                Raylib.DrawRectangle(0, 0, 4, 4, Raylib_cs.Color.White);
            else if (probe != null)
                drawer.Draw(probeList!);
            else if (!skipDraw)
                drawer.Draw(list);
            // Raylib batches geometry and would otherwise submit the rest in EndDrawing. Flushing
            // here puts that cost inside the draw time, which ends on the next line.
            Rlgl.DrawRenderBatchActive();
            var t2 = clock.Elapsed.TotalMilliseconds;
            // Frames 0 to 5 are left out of the medians as warm-up. A run of six frames or fewer
            // therefore collects nothing and prints no timing line.
            if (frame > 5)
            {
                buildTimes.Add(t1 - t0);
                drawTimes.Add(t2 - t1);
            }

            Raylib.EndDrawing();
            // Measured after EndDrawing, so the whole-frame time also holds the buffer swap and
            // any waiting raylib does there, and can be far above build plus draw.
            if (frame > 5)
                frameTimes.Add(clock.Elapsed.TotalMilliseconds - start);
            frame++;
        }

        if (screenshot != null)
        {
            // The loaded image is unmanaged memory that raylib hands to the caller, hence the
            // explicit unload after the export.
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
            Console.WriteLine($"saved {screenshot}");
        }

        var area = 0f;
        var v = list.Vertices;
        // Takes the vertices three at a time as triangles and adds half the absolute cross product
        // of two edges, so winding does not matter. Overlaps count each time: two triangles
        // filling the window print 1.00, and a second full-screen layer makes it 2.00.
        for (var i = 0; i + 2 < v.Length; i += 3)
            area += MathF.Abs((v[i + 1].Position.X - v[i].Position.X) * (v[i + 2].Position.Y - v[i].Position.Y) - (v[i + 2].Position.X - v[i].Position.X) * (v[i + 1].Position.Y - v[i].Position.Y)) * 0.5f;
        Console.WriteLine($"triangles cover {area / (width * (float)height):F2} screens");
        // The three lists are filled under the same condition and have equal counts, so this one
        // check also keeps Median from being called on an empty list.
        if (buildTimes.Count > 0)
            Console.WriteLine($"ui gallery {width}x{height}: build {Median(buildTimes):F3} ms, draw {Median(drawTimes):F3} ms, whole frame {Median(frameTimes):F3} ms " +
                $"(medians of {buildTimes.Count} frames; {list.Commands.Length} commands in {drawer.LastBatches} batches, {list.Vertices.Length} vertices, {list.Glyphs.Length} glyphs)");
        // The drawer goes first, while the window's graphics context still exists; CloseWindow
        // tears that context down.
        drawer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// A race HUD and the pause menu over the first track, through the game's own window host (the UI is
    /// drawn by the renderer's overlays after the 3D frame).
    /// </summary>
    private static int RunOverGame(string[] args)
    {
        var width = Option(args, "--width", 1280);
        var height = Option(args, "--height", 720);
        // The default here is 90, not the endless 0 of the standalone path, and it is passed
        // straight to the host. With the single frame run before the overlay is built, a default
        // run asks for 91 frames.
        var frames = Option(args, "--frames", 90);
        var screenshot = OptionText(args, "--screenshot");
        Application.Reset();
        Korvessa.Content.GameScenes.RegisterAll();
        using var host = new Korvessa.Engine.Host.WindowHost(width, height) { FixedFrameTime = 1f / 60f, ScreenshotPath = screenshot };
        SceneManager.LoadScene(Korvessa.Content.GameScenes.FirstScene);
        // One frame runs with the first scene requested before the overlay is made, so the
        // canvases are added to a game already under way and not ahead of its start.
        host.Run(1);
        BuildRaceOverlay();
        host.Run(frames);
        if (screenshot != null)
            Console.WriteLine($"saved {screenshot}");
        return 0;
    }

    private static void BuildRaceOverlay()
    {
        var canvas = UIFactory.Canvas("Race HUD");
        var place = UIFactory.Label(canvas, "P2/6", S.DisplaySize, TextAnchor.UpperLeft, S.DisplayFont);
        place.RectTransform.Place(Vector2.Zero, new Vector2(32f, 16f), new Vector2(300f, 80f));
        place.ShadowOffset = new Vector2(0f, 3f);
        var lap = UIFactory.Label(canvas, "LAP 1/3", S.HeadingSize, TextAnchor.UpperLeft, S.DisplayFont, S.TextDim);
        lap.RectTransform.Place(Vector2.Zero, new Vector2(34f, 92f), new Vector2(300f, 40f));
        lap.ShadowOffset = new Vector2(0f, 2f);

        var gauge = UIFactory.Element(canvas, "Gauge");
        // Anchored to the bottom-right corner; the negative offsets pull the gauge 32 units in
        // from both edges.
        gauge.Place(new Vector2(1f, 1f), new Vector2(-32f, -32f), new Vector2(180f, 180f));
        var track = UIFactory.Image(gauge.SceneObject, "Track", ProceduralSprites.RingSprite, S.Track);
        track.RectTransform.Stretch();
        // Same sprite and same stretched rectangle as the track ring, created after it, so the
        // filled part lies exactly over the dim full ring.
        var revs = UIFactory.Image(gauge.SceneObject, "Revs", ProceduralSprites.RingSprite, S.Accent);
        revs.RectTransform.Stretch();
        revs.Type = ImageType.Filled;
        revs.FillOrigin = FillOrigin.Bottom;
        revs.FillAmount = 0.62f;
        var speed = UIFactory.Label(gauge.SceneObject, "187", S.DisplaySize, TextAnchor.MiddleCenter, S.DisplayFont);
        speed.Wrap = false;
        // The bottom inset of 24 lifts the centre of the number by 12 units, while the top inset
        // of 90 on the unit label pushes that one into the lower half of the 180-unit gauge.
        speed.RectTransform.Stretch(0f, 0f, 0f, 24f);
        var unit = UIFactory.Label(gauge.SceneObject, "km/h", S.BodySize, TextAnchor.MiddleCenter, S.DisplayFont, S.TextDim);
        unit.RectTransform.Stretch(0f, 90f, 0f, 0f);

        var pause = UIFactory.Canvas("Pause", sortOrder: 10);
        // Created before the panel, so it darkens what lies behind the menu and not the menu
        // itself.
        var dim = UIFactory.Image(pause, "Dim", null, new Color(0f, 0f, 0f, 0.35f));
        dim.RectTransform.Stretch();
        var panel = UIFactory.Panel(pause, "Pause Panel");
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(380f, 400f), new Vector2(0.5f));
        var title = UIFactory.Label(panel.SceneObject, "PAUSED", S.TitleSize, TextAnchor.UpperCenter, S.DisplayFont);
        title.RectTransform.Stretch(0f, 22f, 0f, 0f);
        var names = new[] { "RESUME", "RESTART", "GARAGE" };
        for (var i = 0; i < names.Length; i++)
        {
            var b = UIFactory.Button(panel.SceneObject, names[i], primary: i == 0);
            // Buttons step by 60 from 96, giving 96, 156 and 216. At 300 wide and centred in a
            // 380-wide panel they leave 40 units on each side.
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 96f + i * 60f), new Vector2(300f, S.ControlHeight), new Vector2(0.5f, 0f));
            if (i == 0)
                b.PreviewState = SelectionState.Selected;
        }

        var music = UIFactory.Label(panel.SceneObject, "Music", S.BodySize, TextAnchor.MiddleLeft, S.BodyFont, S.TextDim);
        music.RectTransform.Place(new Vector2(0f, 0f), new Vector2(40f, 292f), new Vector2(80f, 32f), Vector2.Zero);
        var slider = UIFactory.Slider(panel.SceneObject, 0f, 1f, 0.7f);
        // Starts after the 80-wide label at 40 and ends at 116 + 224 = 340, in line with the right
        // edge of the buttons.
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(116f, 292f), new Vector2(224f, 32f), Vector2.Zero);
        var sound = UIFactory.Toggle(panel.SceneObject, "Place markers", true);
        sound.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 336f), new Vector2(300f, S.ControlHeight), new Vector2(0.5f, 0f));
    }

    /// <summary>
    /// A synthetic list to find what the backend pays for: "quads" draws count plain quads of size pixels in
    /// one command, "switches" alternates two textures so every quad is its own draw call, "text" draws
    /// count glyphs ("raylib" draws one tiny rectangle with raylib itself, to tell what any drawing costs).
    /// </summary>
    private static UIDrawList Probe(string kind, int count, int size, int width, int height)
    {
        // Relies on the canvas name given in Build. The gallery is switched off so that the list
        // made below holds only the probe's own elements.
        var gallery = SceneObject.Find("Gallery")!;
        gallery.SetActive(false);
        var canvas = UIFactory.Canvas("Probe");
        // Each cell is size + 2 wide, so size must not be -2. For a width of 1280 and size 10 this
        // gives 106 columns; Math.Max keeps one column when a cell is wider than the window, which
        // the modulo below needs.
        var columns = Math.Max(1, width / (size + 2));
        for (var i = 0; i < count; i++)
        {
            var x = i % columns * (size + 2) % width;
            // Integer division gives the row, and the modulo wraps back to the top when the window
            // is full. With 106 columns, 12-unit cells and a height of 720, element 107 lands at
            // (12, 12) and element 6360 starts again at y 0.
            var y = i / columns * (size + 2) % height;
            if (kind == "text")
            {
                var t = UIFactory.Label(canvas, "A", size, TextAnchor.UpperLeft);
                t.RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(size, size));
                continue;
            }

            // Neighbouring quads get different sprites, so consecutive ones cannot share a
            // texture. Every kind other than "text" and "switches" falls through to plain quads,
            // even an unknown name.
            var sprite = kind == "switches" ? (i % 2 == 0 ? ProceduralSprites.Circle : ProceduralSprites.Star) : null;
            var image = UIFactory.Image(canvas, "Quad", sprite, new Color(1f, 1f, 1f, 0.5f));
            image.RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(size, size));
        }

        // One application frame runs with the new elements before the list is built, so they have
        // been through an update first.
        Application.Frame(1.0 / 60.0);
        var list = new UIDrawList();
        UIRenderer.Build(SceneManager.ActiveScene, list);
        // The probe canvas is hidden, not destroyed. The returned list is a snapshot that the loop
        // draws again each frame, while the gallery is active again for the regular build.
        canvas.SetActive(false);
        gallery.SetActive(true);
        return list;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle value without averaging: 1, 2,
    /// 3, 4 gives index 2, so 3. An empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// Falls back when the name is absent, is the last argument or is followed by something that is
    /// not an integer: "--width --height 720" keeps the default width. The first occurrence wins,
    /// and zero or negative numbers pass through unchecked.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Returns whatever argument follows the first occurrence of the name, or null when the name is
    /// absent or last.
    /// </summary>
    private static string? OptionText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Read anew at each use, so elements take the default style current at the moment they are
    /// built.
    /// </summary>
    private static UIStyle S => UIStyle.Default;

    private static void Build(bool backdrop)
    {
        // Probe finds this canvas by its name, so the two strings must stay the same.
        var canvas = UIFactory.Canvas("Gallery");
        if (backdrop)
        {
            // Added first so that everything created later lies over it. It covers the whole
            // canvas, and as a raycast target it could catch pointer hits meant for the controls.
            var background = UIFactory.Image(canvas, "Backdrop", Sprite.FromTexture(Backdrop()), Color.White);
            background.RectTransform.Stretch();
            background.RaycastTarget = false;
        }

        // Title and a HUD readout on the screen's top corners.
        var title = UIFactory.Label(canvas, "UI GALLERY", S.TitleSize, TextAnchor.UpperLeft, S.DisplayFont);
        title.RectTransform.Place(Vector2.Zero, new Vector2(32f, 20f), new Vector2(500f, 50f));
        var subtitle = UIFactory.Label(canvas, "Every control in each of its looks", S.BodySize, TextAnchor.UpperLeft, S.BodyFont, S.TextDim);
        subtitle.RectTransform.Place(Vector2.Zero, new Vector2(34f, 66f), new Vector2(500f, 30f));
        var accentBar = UIFactory.RoundedRect(canvas, "Accent", S.Accent, 2f);
        accentBar.RectTransform.Place(Vector2.Zero, new Vector2(32f, 96f), new Vector2(56f, 4f));

        var hud = UIFactory.Element(canvas, "HUD");
        hud.Place(new Vector2(1f, 0f), new Vector2(-32f, 14f), new Vector2(420f, 90f));
        var place = UIFactory.Label(hud.SceneObject, "P2/6", S.DisplaySize, TextAnchor.UpperLeft, S.DisplayFont);
        place.ShadowOffset = new Vector2(0f, 3f);
        var speed = UIFactory.Label(hud.SceneObject, "187", S.DisplaySize, TextAnchor.UpperRight, S.DisplayFont, S.Accent);
        // The right inset of 70 ends the number at 350 of the 420-unit HUD. The unit label starts
        // 64 units from the right edge, at 356, which leaves a gap of 6 however many digits the
        // speed has.
        speed.RectTransform.Stretch(0f, 0f, 70f, 0f);
        speed.OutlineWidth = 1.5f;
        speed.ShadowOffset = new Vector2(0f, 3f);
        var unit = UIFactory.Label(hud.SceneObject, "km/h", S.HeadingSize, TextAnchor.UpperLeft, S.DisplayFont, S.TextDim);
        unit.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-64f, 34f), new Vector2(64f, 40f), new Vector2(0f, 0f));

        var columns = UIFactory.Element(canvas, "Columns");
        columns.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(1232f, 440f));
        ButtonsPanel(columns.SceneObject);
        ControlsPanel(columns.SceneObject);
        ImagesPanel(columns.SceneObject);
        TextPanel(canvas);
    }

    /// <summary>
    /// Lays a panel over one third of the parent by anchors, so index must be 0 to 2. The size
    /// delta then takes 16 units off the width: in the 1232-unit parent each panel is 1232 / 3 -
    /// 16, about 394.7 wide, with 16 between neighbours and 8 at the outer edges.
    /// </summary>
    private static RectTransform Column(SceneObject parent, string heading, int index)
    {
        var panel = UIFactory.Panel(parent, heading);
        panel.AnchorMin = new Vector2(index / 3f, 0f);
        panel.AnchorMax = new Vector2((index + 1) / 3f, 1f);
        panel.Pivot = new Vector2(0.5f);
        panel.SizeDelta = new Vector2(-16f, 0f);
        panel.AnchoredPosition = Vector2.Zero;
        var label = UIFactory.Label(panel.SceneObject, heading.ToUpperInvariant(), S.HeadingSize, TextAnchor.UpperLeft, S.DisplayFont);
        label.RectTransform.Stretch(S.Padding, 16f, S.Padding, 0f);
        return panel;
    }

    /// <summary>
    /// Places a component from its parent's top-left corner, y growing downwards, and hands it back
    /// so that creation and placement fit in one expression. The object must carry a RectTransform,
    /// or the call fails on null.
    /// </summary>
    private static T At<T>(T component, float x, float y, float w, float h) where T : Component
    {
        component.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return component;
    }

    private static void ButtonsPanel(SceneObject parent)
    {
        var panel = Column(parent, "Buttons", 0).SceneObject;
        // Paired by index with the names below; both arrays need the same length and order.
        var states = new[] { SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Selected, SelectionState.Disabled };
        var names = new[] { "Normal", "Hover", "Pressed", "Selected", "Disabled" };
        for (var i = 0; i < states.Length; i++)
        {
            // Rows fall at 60, 118, 176, 234 and 292, which leaves the strip from 360 for the icon
            // buttons. The two buttons of a row span 186 + 170 = 356 units, the content width the
            // other columns keep to as well.
            var y = 60f + i * 58f;
            var primary = At(UIFactory.Button(panel, names[i]), S.Padding, y, 170f, S.ControlHeight);
            var secondary = At(UIFactory.Button(panel, names[i], primary: false), S.Padding + 186f, y, 170f, S.ControlHeight);
            foreach (var b in new[] { primary, secondary })
            {
                // Shows a state's look without pointer or keyboard input. The disabled pair is
                // also made non-interactable, so its behaviour agrees with its look.
                b.PreviewState = states[i];
                if (states[i] == SelectionState.Disabled)
                    b.Interactable = false;
            }
        }

        var icons = new[] { ProceduralSprites.Arrow, ProceduralSprites.Check, ProceduralSprites.Lock, ProceduralSprites.Star };
        for (var i = 0; i < icons.Length; i++)
        {
            var button = At(UIFactory.IconButton(panel, icons[i], primary: i == 1), S.Padding + i * 60f, 360f, 48f, 48f);
            if (i == 0)
                RotateIcon(button, 180f);
        }

        // Begins after the last icon button, which ends at 180 + 48 = 228, and closes the row at
        // 250 + 106 = 356.
        At(UIFactory.Button(panel, "RACE"), S.Padding + 250f, 360f, 106f, 48f);
    }

    private static void RotateIcon(Button button, float degrees)
    {
        // Depends on the icon button having a child named "Icon"; without it this fails on null.
        // Only that child turns, so the button's background and hit area stay upright.
        var icon = button.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<RectTransform>()!;
        icon.Rotation = degrees;
    }

    private static void ControlsPanel(SceneObject parent)
    {
        var panel = Column(parent, "Controls", 1).SceneObject;
        var toggles = new (string Label, bool On, SelectionState State)[]
        {
            ("Sound effects", true, SelectionState.Normal),
            ("Show minimap", false, SelectionState.Highlighted),
            ("Place markers", true, SelectionState.Selected),
            ("Motion blur", false, SelectionState.Disabled),
        };
        for (var i = 0; i < toggles.Length; i++)
        {
            // Toggles sit at 60, 112, 164 and 216; the sliders take over at 276.
            var t = At(UIFactory.Toggle(panel, toggles[i].Label, toggles[i].On), S.Padding, 60f + i * 52f, 356f, S.ControlHeight);
            t.PreviewState = toggles[i].State;
            t.Interactable = toggles[i].State != SelectionState.Disabled;
        }

        var sliders = new (string Label, float Value, SelectionState State)[]
        {
            ("Music", 0.75f, SelectionState.Normal),
            ("Tilt", 0.3f, SelectionState.Selected),
            ("Locked", 0.5f, SelectionState.Disabled),
        };
        for (var i = 0; i < sliders.Length; i++)
        {
            var y = 276f + i * 27f;
            var label = UIFactory.Label(panel, sliders[i].Label, S.CaptionSize, TextAnchor.MiddleLeft, S.BodyFont, S.TextDim);
            At(label, S.Padding, y, 70f, 24f);
            // The slider is 32 high against 24 for its labels, so starting 4 higher gives all
            // three the same centre line. Across, the label takes 0 to 70, the slider 70 to 300
            // and the value 306 to 356.
            var slider = At(UIFactory.Slider(panel, 0f, 1f, sliders[i].Value), S.Padding + 70f, y - 4f, 230f, 32f);
            slider.PreviewState = sliders[i].State;
            slider.Interactable = sliders[i].State != SelectionState.Disabled;
            // Invariant culture keeps the decimal point, so pictures look the same whatever the
            // machine's locale.
            var value = UIFactory.Label(panel, sliders[i].Value.ToString("0.00", CultureInfo.InvariantCulture), S.CaptionSize, TextAnchor.MiddleRight, S.BodyFont, S.Text);
            At(value, S.Padding + 306f, y, 50f, 24f);
        }

        At(UIFactory.Dropdown(panel, new[] { "Low", "Medium", "High", "Ultra" }, 2), S.Padding, 360f, 170f, S.ControlHeight);
        var control = At(UIFactory.Dropdown(panel, new[] { "Arrow buttons", "Joystick", "Tilt", "Wheel" }, 1), S.Padding + 186f, 360f, 170f, S.ControlHeight);
        // Opened after the first frame, to show the list lying over everything, here the panel below.
        control.SceneObject.AddComponent<OpenOnStart>();
    }

    /// <summary>Opens its drop-down once the scene runs, for the picture.</summary>
    private sealed class OpenOnStart : Behaviour
    {
        /// <summary>
        /// Looks for the drop-down on its own object, so this must be added to the object that
        /// carries it.
        /// </summary>
        protected override void OnStart() => GetComponent<Dropdown>()!.Show(byKeyboard: true);
    }

    private static void ImagesPanel(SceneObject parent)
    {
        var panel = Column(parent, "Images", 2).SceneObject;
        // Used for both the bars and the dials. The ends 0 and 1 are included because an empty and
        // a complete fill are the edge cases of the fill geometry.
        var amounts = new[] { 0f, 0.25f, 0.5f, 1f };
        var caption = UIFactory.Label(panel, "Horizontal fill", S.CaptionSize, TextAnchor.MiddleLeft, S.BodyFont, S.TextDim);
        At(caption, S.Padding, 56f, 200f, 20f);
        for (var i = 0; i < amounts.Length; i++)
        {
            var y = 82f + i * 24f;
            var track = UIFactory.RoundedRect(panel, "Bar Track", S.Track, 6f);
            At(track, S.Padding, y, 290f, 14f);
            var fill = UIFactory.Image(track.SceneObject, "Bar", null, S.Accent);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = FillOrigin.Left;
            fill.FillAmount = amounts[i];
            // The fill is a child stretched over its track, so the fill amount alone decides how
            // much of the track it hides.
            fill.RectTransform.Stretch();
            var label = UIFactory.Label(panel, amounts[i].ToString("0.##", CultureInfo.InvariantCulture), S.CaptionSize, TextAnchor.MiddleRight, S.BodyFont, S.Text);
            // Starting 4 above the bar with a height of 22 puts the label's centre at y + 7, the
            // middle of the 14-unit bar.
            At(label, S.Padding + 296f, y - 4f, 60f, 22f);
        }

        var radialCaption = UIFactory.Label(panel, "Radial 360 fill", S.CaptionSize, TextAnchor.MiddleLeft, S.BodyFont, S.TextDim);
        At(radialCaption, S.Padding, 182f, 200f, 20f);
        for (var i = 0; i < amounts.Length; i++)
        {
            var x = S.Padding + i * 90f;
            var ring = UIFactory.Image(panel, "Dial Track", ProceduralSprites.RingSprite, S.Track);
            At(ring, x, 208f, 76f, 76f);
            var fill = UIFactory.Image(ring.SceneObject, "Dial", ProceduralSprites.RingSprite, S.Accent);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillOrigin = FillOrigin.Top;
            fill.FillAmount = amounts[i];
            fill.RectTransform.Stretch();
            var value = UIFactory.Label(ring.SceneObject, (amounts[i] * 100f).ToString("0", CultureInfo.InvariantCulture) + "%", S.BodySize, TextAnchor.MiddleCenter, S.DisplayFont);
            value.Wrap = false;
        }

        var iconCaption = UIFactory.Label(panel, "Icons", S.CaptionSize, TextAnchor.MiddleLeft, S.BodyFont, S.TextDim);
        At(iconCaption, S.Padding, 298f, 200f, 20f);
        var icons = new (Sprite Sprite, Color Color)[]
        {
            (ProceduralSprites.Medal, S.Gold),
            (ProceduralSprites.Medal, S.Silver),
            (ProceduralSprites.Medal, S.Bronze),
            (ProceduralSprites.Lock, S.Text),
            (ProceduralSprites.Star, S.Accent),
            (ProceduralSprites.Arrow, S.Text),
        };
        for (var i = 0; i < icons.Length; i++)
            At(UIFactory.Icon(panel, icons[i].Sprite, icons[i].Color), S.Padding + i * 60f, 324f, 52f, 52f);

        var minimap = UIFactory.Image(panel, "Minimap", Sprite.FromTexture(MinimapStandIn()), Color.White);
        // The 256 by 26 texture is enlarged by about 1.39 in width and 1.38 in height, so it is
        // hardly distorted.
        At(minimap, S.Padding, 388f, 356f, 36f);
        minimap.Type = ImageType.Simple;
        var mapLabel = UIFactory.Label(minimap.SceneObject, "TEXTURE IMAGE", S.CaptionSize, TextAnchor.MiddleCenter, S.DisplayFont);
        mapLabel.ShadowOffset = new Vector2(0f, 1f);
    }

    private static void TextPanel(SceneObject canvas)
    {
        var panel = UIFactory.Panel(canvas, "Type");
        panel.AnchorMin = new Vector2(0f, 1f);
        panel.AnchorMax = new Vector2(1f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        // With both anchors on the bottom edge, the width is the canvas width less 48, which is
        // 1232 on a 1280-unit canvas and so equal to the columns above. The height is a fixed 104.
        panel.SizeDelta = new Vector2(-48f, 104f);
        panel.AnchoredPosition = new Vector2(0f, -16f);
        var sizes = new[] { 12f, 14f, 18f, 24f, 32f, 48f, 64f };
        var x = S.Padding;
        foreach (var size in sizes)
        {
            var sample = size.ToString(CultureInfo.InvariantCulture) + (size >= 48f ? "" : " Race");
            var font = size >= 24f ? S.DisplayFont : S.BodyFont;
            var text = UIFactory.Label(panel.SceneObject, sample, size, TextAnchor.LowerLeft, font);
            text.Wrap = false;
            // Read after wrapping is turned off, so it is the width of the text on one line. It
            // sets the label's own width and, with a gap of 28, where the next sample starts.
            var w = text.PreferredWidth;
            text.RectTransform.AnchorMin = new Vector2(0f, 0f);
            text.RectTransform.AnchorMax = new Vector2(0f, 1f);
            text.RectTransform.Pivot = new Vector2(0f, 0.5f);
            // The anchors span the panel's height, so -36 leaves 104 - 36 = 68 units, enough for
            // the largest size of 64. All samples share this bottom edge and are aligned to it.
            text.RectTransform.SizeDelta = new Vector2(w, -36f);
            text.RectTransform.AnchoredPosition = new Vector2(x, 0f);
            x += w + 28f;
        }

        var note = UIFactory.Label(panel.SceneObject, "Roboto Medium for text, Roboto Condensed Bold for titles and numbers", S.CaptionSize,
            TextAnchor.LowerRight, S.BodyFont, S.TextDim);
        note.RectTransform.Stretch(S.Padding, 16f, S.Padding, 14f);
    }

    /// <summary>A dusk sky over a dark track, standing in for the 3D frame behind the menus.</summary>
    private static Texture2D Backdrop()
    {
        const int w = 640, h = 360;
        var t = new Texture2D(w, h, mipmaps: false, "Backdrop");
        var top = Color.FromHex(0x1B2B4A);
        var glow = Color.FromHex(0xE0703A);
        var ground = Color.FromHex(0x15171C);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Runs from 0 in the first row to exactly 1 in the last; the horizon lies at 0.55.
                var v = y / (float)(h - 1);
                Color c;
                if (v < 0.55f)
                    c = Color.Lerp(top, glow, MathF.Pow(v / 0.55f, 2.2f));
                else
                {
                    // The road: a wedge of asphalt narrowing to the horizon with a dashed centre line.
                    var depth = (v - 0.55f) / 0.45f;
                    // Half the road's width as a share of the picture, from 0.04 at the horizon to
                    // 0.59 at the bottom. Since u never exceeds 0.5, the road fills the whole row
                    // once depth passes about 0.84.
                    var half = 0.04f + depth * 0.55f;
                    var u = MathF.Abs(x / (float)(w - 1) - 0.5f);
                    c = u < half ? Color.FromHex(0x2A2D33) : Color.Lerp(Color.FromHex(0x1F3A2A), ground, depth);
                    // Even steps of the logarithm paint a dash, so dashes grow longer towards the
                    // viewer. Depth 0.5 gives -8.37, cut to -8, a dash; depth 0 gives -41.9, cut
                    // to -41, a gap. The added 0.05 keeps the logarithm finite at the horizon.
                    if (u < half * 0.03f && ((int)(MathF.Log(depth + 0.05f) * 14f) & 1) == 0)
                        c = Color.FromHex(0xD8D2B8);
                    // Tested last so that the edge line overrides road and verge alike; it widens
                    // with depth from 0.003 to 0.013 on either side of the edge.
                    if (MathF.Abs(u - half) < 0.003f + depth * 0.01f)
                        c = Color.FromHex(0xB8B8B8);
                }

                t.SetPixel(x, y, c);
            }
        }

        // Comes once, after all pixels are set, so the texture is brought up to date a single time
        // and not per pixel.
        t.Apply();
        return t;
    }

    private static Texture2D MinimapStandIn()
    {
        const int w = 256, h = 26;
        var t = new Texture2D(w, h, mipmaps: false, "Minimap stand-in");
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = Color.Lerp(Color.FromHex(0x1F6F5C), Color.FromHex(0x3C3F8F), x / (float)w);
                // Cells are 16 by 13 texels, so the texture holds 16 columns in 2 rows. Texel (0,
                // 0) sums to 0 and is darkened; (20, 5) sums to 1 and keeps the gradient colour.
                if ((x / 16 + y / 13) % 2 == 0)
                    c *= 0.85f;
                // Forces full opacity, so the scaling by 0.85 can darken a cell but not make it
                // see-through.
                t.SetPixel(x, y, c.WithAlpha(1f));
            }
        }

        t.Apply();
        return t;
    }
}
