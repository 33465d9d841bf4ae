/*
 * Run opens a window on the race scene, fills up the field of cars, prints censuses of draws,
 * passes and UI, then times a table of variants against each other. A variant is a name with an On
 * and an Off action, and the next one starts from whatever Off leaves behind. Samples go into
 * lists indexed by variant, with the raw window frames after them, and the closing table divides
 * each median by that of index 0. The overlay helpers share one saved list, so hiding and showing
 * must come in pairs.
 */
using System.Diagnostics;
using System.Numerics;
using Korvessa.Content;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Bench.Rendering;

/// <summary>
/// Where the frame of the real first track goes in a 1280 x 720 window: the game as built against the
/// same frame with parts switched off, and against a bare clear and swap. Variants are interleaved
/// round by round so machine noise falls on all of them alike; medians and 99th percentiles.
/// </summary>
internal static class RaceFrameBenchmark
{
    /// <summary>
    /// Arguments go by position: rounds, frames, cars, screenshot folder, name filter, preset. A
    /// number that does not parse falls back to its default, and "-" skips the folder or the
    /// filter. For example "3 60 8 - fog" times 3 rounds of 60 frames, takes no screenshots and
    /// keeps the baseline and the three variants with "fog" in their names. Returns 1 when no
    /// window can be had, otherwise 0.
    /// </summary>
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 120;
        var cars = args.Length > 2 && int.TryParse(args[2], out var n) ? n : 8;
        var shots = args.Length > 3 && args[3] != "-" ? args[3] : null;
        // Variants whose names hold any of these words ('|' between them); all when not given.
        var only = args.Length > 4 && args[4] != "-" ? args[4].Split('|', StringSplitOptions.RemoveEmptyEntries) : null;
        var preset = args.Length > 5 && int.TryParse(args[5], out var q) ? q : (int)Quality_Level.Medium;
        Log.PrintToConsole = Environment.GetEnvironmentVariable("KORVESSA_BENCH_LOG") == "1";
        Application.Reset();
        Screen.Reset();
        BenchWindow.Profile(preset);
        GameScenes.RegisterAll();
        WindowHost host;
        try
        {
            host = new WindowHost(1280, 720);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (host)
        {
            Time.TargetFrameRate = 0;
            // Game time moves on by the same 1/60 s each frame however long the frame really took,
            // so slow and fast variants simulate equal steps.
            host.FixedFrameTime = 1f / 60f;
            SceneManager.LoadScene(GameScenes.RaceTrack1);
            host.Run(2);

            // The race manager spawns its own field; copies of the player's car parked ahead of it, two
            // abreast and in view, make up any cars short of the count asked for.
            var player = SceneObject.FindWithTag("Player")!;
            var forward = player.Transform.Forward;
            var right = player.Transform.Right;
            // The 1 is the player's car, which carries the tag Player and so is not among the
            // racers found.
            var field = 1 + SceneObject.FindAllWithTag("Racer").Length;
            // Only the shortfall is added: with 8 cars asked for and a field of 5, i runs from 1
            // to 3. A field that is already large enough gets no copies, and none are taken away.
            for (var i = 1; i <= cars - field; i++)
            {
                // The integer division gives the row: i = 1 and 2 stand 9 units ahead, 3 and 4
                // stand 16 ahead. Odd copies go to the left and even ones to the right, each
                // lifted by 0.3 so they start above the ground.
                var at = player.Transform.Position + forward * (9f + 7f * ((i - 1) / 2)) + right * ((i & 1) == 1 ? -2.2f : 2.2f) + Vector3.UnitY * 0.3f;
                // The copy is tagged anew so that the player's tag stays with one car and the
                // later count of racers includes the copies.
                SceneObject.Instantiate(player, at, player.Transform.Rotation).Tag = "Racer";
            }

            // 300 frames of 1/60 s are 5 seconds of game time, in which the dropped cars can
            // settle before anything is counted.
            host.Run(300);
            // The race HUD (and with it the minimap) as it is while racing, though the field stays on the grid.
            SceneObject.FindFirst<Race_Manager>()?.raceUI?.SetActive(true);
            host.Run(5);
            // Set again after the scene has run, so that a frame limit set by game code in those
            // frames does not hold during the timing.
            Time.TargetFrameRate = 0;
            var main = Camera.Main;
            var presetScale = Screen.RenderScale;
            var world = SceneManager.ActiveScene;
            Console.WriteLine($"{Graphics.DeviceName}, window {host.WindowWidth} x {host.WindowHeight}, {rounds} rounds of {frames} frames per variant");
            Console.WriteLine($"  preset {(Quality_Level)preset}: render {Application.ScreenWidth} x {Application.ScreenHeight}");
            Console.WriteLine($"  as built: {Graphics.DrawCalls} draw calls, {Graphics.Triangles} triangles, {Graphics.ShadowTriangles} in the shadow map");
            PrintCensus(world);
            // The same still moment with and without the far copies, to set side by side.
            var timeScale = Time.TimeScale;
            // With time stopped, the draw counts and screenshots on either side of the switch
            // differ by the far meshes and not by movement. The old scale is put back before the
            // passes are timed.
            Time.TimeScale = 0f;
            host.Run(2);
            if (shots != null)
            {
                // The request is followed by one Step, so that a frame is drawn to serve it.
                host.RequestScreenshot(Path.Combine(shots, "far copies.png"));
                host.Step();
            }

            host.Renderer.FarMeshes = false;
            host.Run(2);
            Console.WriteLine($"  with full meshes far away: {Graphics.DrawCalls} draw calls, {Graphics.Triangles} triangles");
            if (shots != null)
            {
                host.RequestScreenshot(Path.Combine(shots, "full meshes.png"));
                host.Step();
            }

            // Far meshes must be on again here, since the pass times and the baseline variant are
            // taken with them.
            host.Renderer.FarMeshes = true;
            Time.TimeScale = timeScale;
            host.Run(2);
            PrintPassTimes(host, frames);
            PrintUICensus(world);
            Console.WriteLine($"  {1 + SceneObject.FindAllWithTag("Racer").Length} cars");

            // Holds the overlay drawers between HideOverlays and ShowOverlays. The variants and
            // the raw frames use the same list, so one must have shown its overlays again before
            // the next hides them.
            var saved = new List<IOverlayDrawer>();
            var presentWithBlit = host.Renderer.PresentWithBlit;
            // The preset's own post-processing where it made it; each variant below puts back what the preset set.
            var layer = main!.SceneObject.GetComponent<PostProcessLayer>() ?? main.SceneObject.AddComponent<PostProcessLayer>();
            // Both values are read before any variant runs. If the layer was only just added, they
            // are the defaults of a new layer.
            var presetAntialiasing = layer.AntialiasingMode;
            var presetSmaa = layer.SmaaQuality;
            // Motion blur and reflections sit in a profile of the benchmark's own, so the variants
            // toggle them without touching settings in another volume's profile.
            var volume = new SceneObject("Bench Volume").AddComponent<PostProcessVolume>();
            volume.Profile = new PostProcessProfile();
            var blur = volume.Profile.AddSettings<MotionBlur>();
            var ssr = volume.Profile.AddSettings<ScreenSpaceReflections>();
            var fog = main.SceneObject.GetComponent<GlobalFog>();
            if (fog == null)
            {
                fog = main.SceneObject.AddComponent<GlobalFog>();
                // A fog added only for the variants must start disabled, or it would become part
                // of the game as built.
                fog.Enabled = false;
            }

            var presetFog = fog.Enabled;
            var shafts = main.SceneObject.GetComponent<SunShafts>();
            // Read before the next line may add the component: a missing one counts as off, and a
            // new one gets that state below, whatever state it was created in.
            var presetShafts = shafts?.Enabled ?? false;
            shafts ??= main.SceneObject.AddComponent<SunShafts>();
            if (shafts.SunTransform == null)
            {
                // The track has no sun object of its own yet: put one far along the sunlight.
                var sun = SceneObject.FindAll<Light>().FirstOrDefault(l => l.Type == LightType.Directional);
                var caster = new SceneObject(SunShafts.CasterName);
                // Light travels along its forward direction, so going 800 units against it from
                // the camera leads towards the sun. Without a directional light, the caster lies
                // 800 units along negative Z.
                caster.Transform.Position = main.Transform.Position - (sun?.Transform.Forward ?? Vector3.UnitZ) * 800f;
                shafts.SunTransform = caster.Transform;
            }

            shafts.Enabled = presetShafts;
            // Shared Off action of the antialiasing variants. It restores the quality as well as
            // the mode because the low morphological variant changes both.
            void PresetAntialiasing()
            {
                layer.AntialiasingMode = presetAntialiasing;
                layer.SmaaQuality = presetSmaa;
            }

            // The first entry has to remain the unchanged game: the name filter keeps index 0 and
            // the final table takes its ratios from it. An Off action must undo everything its On
            // action changed, or the rest of the round is timed with the leftovers.
            var variants = new (string Name, Action On, Action Off)[]
            {
                ("game as built", () => { }, () => { }),
                ("main camera off", () => main!.Enabled = false, () => main!.Enabled = true),
                ("main camera off, no overlays", () =>
                {
                    main!.Enabled = false;
                    HideOverlays(world, saved);
                }, () =>
                {
                    main!.Enabled = true;
                    ShowOverlays(world, saved);
                }),
                ("main camera off, present as a quad", () =>
                {
                    main!.Enabled = false;
                    host.Renderer.PresentWithBlit = false;
                }, () =>
                {
                    main!.Enabled = true;
                    host.Renderer.PresentWithBlit = true;
                }),
                ("no overlays", () => HideOverlays(world, saved), () => ShowOverlays(world, saved)),
                ("present by a framebuffer blit", () => host.Renderer.PresentWithBlit = true, () => host.Renderer.PresentWithBlit = presentWithBlit),
                ("present as a textured quad", () => host.Renderer.PresentWithBlit = false, () => host.Renderer.PresentWithBlit = presentWithBlit),
                ("no minimap", () => ShowMinimap(false), () => ShowMinimap(true)),
                ("render scale halved", () => Screen.RenderScale = presetScale * 0.5f, () => Screen.RenderScale = presetScale),
                ("nearest upscale", () => host.Renderer.PresentFilter = false, () => host.Renderer.PresentFilter = true),
                ("full meshes far away", () => host.Renderer.FarMeshes = false, () => host.Renderer.FarMeshes = true),
                ("full meshes in the shadow map", () => host.Renderer.ShadowProxies = false, () => host.Renderer.ShadowProxies = true),
                ("morphological AA, low", () =>
                {
                    layer.AntialiasingMode = PostProcessAntialiasing.SubpixelMorphological;
                    layer.SmaaQuality = SmaaQuality.Low;
                }, PresetAntialiasing),
                ("no AA", () => layer.AntialiasingMode = PostProcessAntialiasing.None, PresetAntialiasing),
                ("temporal AA", () => layer.AntialiasingMode = PostProcessAntialiasing.Temporal, PresetAntialiasing),
                ("motion blur", () => blur.enabled.Override(true), () => blur.enabled.Override(false)),
                ("global fog", () => fog.Enabled = true, () => fog.Enabled = presetFog),
                ("no global fog", () => fog.Enabled = false, () => fog.Enabled = presetFog),
                // Fogging the sky too needs a pass over the image; left clear, the surfaces draw the fog.
                ("global fog as a pass", () => fog.ExcludeFarPixels = false, () => fog.ExcludeFarPixels = true),
                ("sun shafts", () => shafts.Enabled = true, () => shafts.Enabled = presetShafts),
                ("deferred", () => main.RenderingPath = RenderingPath.Deferred, () => main.RenderingPath = RenderingPath.Forward),
                ("deferred, reflections", () =>
                {
                    // This variant changes the rendering path as well, so the cost of reflections
                    // alone is its difference from the plain deferred variant, not from the game
                    // as built.
                    main.RenderingPath = RenderingPath.Deferred;
                    ssr.enabled.Override(true);
                }, () =>
                {
                    main.RenderingPath = RenderingPath.Forward;
                    ssr.enabled.Override(false);
                }),
                ("deferred, reflections at full size", () =>
                {
                    main.RenderingPath = RenderingPath.Deferred;
                    ssr.enabled.Override(true);
                    ssr.halfResolution.Override(false);
                }, () =>
                {
                    main.RenderingPath = RenderingPath.Forward;
                    ssr.enabled.Override(false);
                    ssr.halfResolution.Override(true);
                }),
            };

            // Matching is case-sensitive and by substring: "AA" keeps the morphological, temporal
            // and no AA variants besides the baseline. The filtered array is numbered anew, so the
            // indices in screenshot names depend on the filter.
            if (only != null)
                variants = variants.Where((x, i) => i == 0 || only.Any(o => x.Name.Contains(o, StringComparison.Ordinal))).ToArray();

            // These frames go straight to Raylib without host.Step, so no game code runs in them.
            // The second one presents the image the engine drew last.
            var raw = new (string Name, Action Frame)[]
            {
                ("bare clear and swap", () => { }),
                ("clear, blit of the frame, swap", () => host.Renderer.Present(host.WindowWidth, host.WindowHeight)),
            };
            // The raw entries follow the variants in the first two arrays: with 3 variants kept,
            // the raw frames are at indices 3 and 4. The other three arrays hold figures that
            // exist only for engine frames, so they must not be indexed beyond the variants.
            var times = new List<double>[variants.Length + raw.Length];
            var engine = new List<double>[variants.Length + raw.Length];
            var allocated = new List<double>[variants.Length];
            var present = new List<double>[variants.Length];
            var swap = new List<double>[variants.Length];
            for (var i = 0; i < variants.Length; i++)
            {
                // Full capacity is reserved up front because samples are added inside the measured
                // loop, where a growing list would count towards the allocated bytes.
                present[i] = new List<double>(rounds * frames);
                swap[i] = new List<double>(rounds * frames);
                allocated[i] = new List<double>(rounds);
            }

            for (var i = 0; i < times.Length; i++)
            {
                times[i] = new List<double>(rounds * frames);
                engine[i] = new List<double>(rounds * frames);
            }
            var watch = new Stopwatch();
            for (var round = 0; round < rounds; round++)
            {
                for (var v = 0; v < variants.Length; v++)
                {
                    variants[v].On();
                    // Twenty untimed frames let one-off work caused by the switch pass before the
                    // samples begin.
                    host.Run(20);
                    if (round == 0 && shots != null)
                    {
                        // The index keeps the files in table order and commas become spaces, so
                        // the unfiltered third variant is saved as "02 main camera off  no
                        // overlays.png".
                        host.RequestScreenshot(Path.Combine(shots, $"{v:D2} {variants[v].Name.Replace(',', ' ')}.png"));
                        host.Step();
                    }

                    // The camera list and its strings are built in the first round only, and ahead
                    // of the byte counter, so they do not show up as allocations of the frame.
                    if (round == 0)
                    {
                        var drawn = new List<string>();
                        foreach (var c in SceneObject.FindAll<Camera>())
                        {
                            if (c.IsActiveAndEnabled)
                                drawn.Add(c.SceneObject.Name + (c.TargetTexture != null ? " (texture)" : ""));
                        }

                        Console.WriteLine($"  {variants[v].Name}: cameras drawing: {string.Join(", ", drawn)}; {Graphics.DrawCalls} draw calls, {Graphics.Triangles} triangles");
                    }

                    // Counts what this thread allocates; work the engine does on other threads is
                    // not included.
                    var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                    for (var i = 0; i < frames; i++)
                    {
                        watch.Restart();
                        host.Step();
                        // The stopwatch covers the whole Step. The host's three partial times are
                        // read straight after it, so that all four samples belong to the same
                        // frame.
                        times[v].Add(watch.Elapsed.TotalMilliseconds);
                        engine[v].Add(host.LastEngineFrameMs);
                        present[v].Add(host.LastPresentMs);
                        swap[v].Add(host.LastSwapMs);
                    }

                    // One average per round, so the printed figure is a median over rounds: with 5
                    // rounds, the middle one of five averages.
                    allocated[v].Add((GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)frames);
                    variants[v].Off();
                }

                // Raylib's own frame on the same window, with and without the blit of the last frame, for the floor.
                HideOverlays(world, saved);
                // The overlays are hidden by now because presenting is measured together with
                // them, and the raw frames should show the blit alone.
                for (var k = 0; k < raw.Length; k++)
                {
                    for (var i = 0; i < frames; i++)
                    {
                        watch.Restart();
                        Raylib_cs.Raylib.BeginDrawing();
                        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                        raw[k].Frame();
                        // EndDrawing swaps the buffers, so the sample includes the swap and any
                        // wait in it.
                        Raylib_cs.Raylib.EndDrawing();
                        times[variants.Length + k].Add(watch.Elapsed.TotalMilliseconds);
                        // The zero only keeps the list in step with the times; the table prints no
                        // engine figures for raw frames.
                        engine[variants.Length + k].Add(0);
                    }
                }

                ShowOverlays(world, saved);
            }

            for (var v = 0; v < times.Length; v++)
            {
                var name = v < variants.Length ? variants[v].Name : raw[v - variants.Length].Name;
                // A variant with a median of 6 ms against a baseline of 8 ms prints 0.75x, and the
                // first row is always 1.00x. Each part has its own median, so the parts need not
                // add up to the median of the whole frame.
                Console.WriteLine($"{name,-34} median {Stats.Median(times[v]),6:F2} ms, p99 {Stats.Percentile(times[v], 0.99),6:F2} ms, {Stats.Median(times[v]) / Stats.Median(times[0]):F2}x" +
                                  (v < variants.Length ? $"; engine frame {Stats.Median(engine[v]):F2}, blit and overlays {Stats.Median(present[v]):F2}, swap {Stats.Median(swap[v]):F2} ms, {Stats.Median(allocated[v]):F0} bytes allocated per frame" : ""));
            }
        }

        Screen.Reset();
        Application.Reset();
        return 0;
    }

    /// <summary>Triangles each camera draws, by the top object they belong to (static batches by material), biggest first.</summary>
    internal static void PrintCensus(Scene scene)
    {
        // Nothing is drawn here: the figures come from the visible lists the views already hold,
        // so a frame has to have run first.
        var render = scene.GetSystem<RenderWorld>()!;
        for (var v = 0; v < render.ViewCount; v++)
        {
            var view = render.GetView(v);
            var by = new Dictionary<string, (int Draws, int Triangles)>();
            // A key seen for the first time leaves c at zero draws and zero triangles, so the sum
            // needs no special case.
            void Count(string key, int draws, int tris)
            {
                by.TryGetValue(key, out var c);
                by[key] = (c.Draws + draws, c.Triangles + tris);
            }

            foreach (var r in view.Visible)
            {
                // Climbs to the root object, so that the wheels and other parts of a car count
                // towards the car. All racers share the row "car Racer", and other roots with
                // equal names share one as well.
                var top = r.SceneObject;
                while (top.Transform.Parent != null)
                    top = top.Transform.Parent.SceneObject;
                Count(top.Tag is "Player" or "Racer" ? "car " + top.Tag : top.Name, r.Mesh!.SubMeshCount, r.Mesh.TriangleCount);
            }

            foreach (var b in view.VisibleBatches)
                Count("batch " + b.Material.Name, 1, b.Mesh.TriangleCount);
            // The totals cover every row, while only the 14 largest are listed below, so the list
            // can add up to less.
            Console.WriteLine($"  census of {view.Camera.SceneObject.Name}: {by.Values.Sum(c => c.Triangles)} triangles in {by.Values.Sum(c => c.Draws)} draws");
            foreach (var (key, c) in by.OrderByDescending(e => e.Value.Triangles).Take(14))
                Console.WriteLine($"    {key,-40} {c.Draws,5} draws {c.Triangles,7} triangles");
        }
    }

    /// <summary>The GPU's (or the CPU's) time per pass of the frame as built, medians over frames.</summary>
    private static void PrintPassTimes(WindowHost host, int frames)
    {
        var passes = new Dictionary<string, List<double>>();
        // Switched on for this method only, so the cost of measuring passes stays out of the
        // variants timed later.
        Graphics.MeasurePasses = true;
        // GPU timer queries deliver their results some frames late, so a few frames go by before
        // any are collected.
        host.Run(8);
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            foreach (var p in Graphics.PassTimes)
            {
                // A pass gets its list when it first appears. One that is missing from some frames
                // has its median taken over the times it did run, not over all frames.
                if (!passes.TryGetValue(p.Name, out var list))
                    passes[p.Name] = list = new List<double>();
                list.Add(p.Milliseconds);
            }
        }

        Graphics.MeasurePasses = false;
        Console.WriteLine($"  passes ({(Graphics.PassTimesFromGpu ? "GPU timer queries" : "CPU clock")}), medians: " +
                          string.Join(", ", passes.Select(p => $"{p.Key} {Stats.Median(p.Value):F2} ms")));
    }

    /// <summary>The UI's draw commands that cover the most of the screen (triangle area in canvas pixels).</summary>
    private static void PrintUICensus(Scene scene)
    {
        // Reads the draw list left by the last frame, and turns triangle areas into multiples of
        // the screen to show how much the UI overdraws.
        var list = Korvessa.Engine.UI.Events.EventSystem.Of(scene).DrawList;
        var vertices = list.Vertices;
        var rows = new List<(double Area, string Text)>();
        double total = 0;
        foreach (var c in list.Commands)
        {
            // Commands of other kinds keep an area of 0 but are still counted and ranked.
            double area = 0;
            if (c.Kind == Korvessa.Engine.UI.Drawing.UIDrawCommandKind.Triangles)
            {
                // Steps through whole triangles; one or two vertices left over at the end are
                // ignored.
                for (var i = c.Start; i + 2 < c.Start + c.Count; i += 3)
                {
                    var a = vertices[i].Position;
                    var b = vertices[i + 1].Position;
                    var d = vertices[i + 2].Position;
                    // Half the cross product of two edges, made positive so that the winding does
                    // not matter. Corners (0,0), (10,0) and (0,4) give |10 * 4 - 0 * 0| * 0.5 = 20
                    // pixels.
                    area += Math.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) * 0.5;
                }
            }

            total += area;
            rows.Add((area, $"{c.Kind} {c.Count} {c.Texture?.Name ?? "-"}"));
        }

        // Overlapping triangles all count, so the figure can exceed 1: two quads that each fill
        // the canvas give 2.00 screens. Parts outside the canvas count too.
        Console.WriteLine($"  UI: {list.Commands.Length} commands, {vertices.Length} vertices, {total / (list.ScreenWidth * (double)list.ScreenHeight):F2} screens of area");
        foreach (var (area, text) in rows.OrderByDescending(r => r.Area).Take(8))
            Console.WriteLine($"    {area / (list.ScreenWidth * (double)list.ScreenHeight):F3} screens  {text}");
    }

    /// <summary>
    /// Empties the live list that the renderer holds, after copying it. Hiding twice in a row would
    /// replace the copy with an empty list and lose the drawers.
    /// </summary>
    private static void HideOverlays(Scene scene, List<IOverlayDrawer> saved)
    {
        var list = scene.GetSystem<RenderWorld>()!.OverlayDrawers;
        saved.Clear();
        saved.AddRange(list);
        list.Clear();
    }

    /// <summary>
    /// Clears the live list before refilling it, so nothing is entered twice; a drawer registered
    /// while the overlays were hidden is dropped.
    /// </summary>
    private static void ShowOverlays(Scene scene, List<IOverlayDrawer> saved)
    {
        var list = scene.GetSystem<RenderWorld>()!.OverlayDrawers;
        list.Clear();
        list.AddRange(saved);
    }

    private static void ShowMinimap(bool shown)
    {
        // Inactive objects must be searched too, since the minimap to be shown again was switched
        // off by the earlier call. A scene without one is left as it is.
        var minimap = SceneManager.ActiveScene.FindByName("Minimap", includeInactive: true);
        minimap?.SetActive(shown);
    }
}
