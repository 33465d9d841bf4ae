/*
 * Measures what parts of a race frame cost by switching them off one at a time. Run opens a
 * window, loads a race and builds a table of variants, each a pair of actions that changes the
 * scene or renderer and puts it back. For several frozen moments of the race every variant is
 * applied, timed over a number of frames and undone, and the medians are compared with the
 * untouched first variant. The helpers below Run carry out those changes, keeping what they
 * altered in lists or dictionaries so the undo is exact, or print what the scene holds.
 */
using System.Diagnostics;
using System.Numerics;
using Korvessa.Content;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Bench.Rendering;

/// <summary>
/// What the 3D passes of the eight-car race cost, part by part: the race of the presets benchmark at one
/// preset, stopped at a few moments of the race; at each moment every variant (parts of the scene hidden,
/// renderer features switched off) draws the same still frame in turn. Medians of whole frames, the
/// passes' GPU times and the main camera's triangles per part.
/// </summary>
internal static class OpaqueBenchmark
{
    /// <summary>
    /// Returns 0 after a finished run and 1 when no window could be opened. Arguments go by
    /// position; a number that does not parse silently falls back to its default, so "-" can hold a
    /// place.
    /// </summary>
    public static int Run(string[] args)
    {
        // "cars": each car's triangles up close and from afar (factory options, four wheels).
        if (args.Length > 0 && args[0] == "cars")
        {
            // This mode needs no window: it only reads the catalogue's meshes, prints and returns.
            for (var id = 0; id < Korvessa.Content.Cars.CarCatalogue.Count; id++)
            {
                var m = Korvessa.Content.Cars.CarCatalogue.Kind(id).Model;
                // The four wheels are two right and two left ones, each with its tyre mesh and the
                // first rim, hence the factor 2.
                var near = m.Body.TriangleCount + m.SteeringWheel.TriangleCount + 2 * (m.WheelRight.TriangleCount + m.WheelLeft.TriangleCount + m.Rims[0].Right.TriangleCount + m.Rims[0].Left.TriangleCount);
                // The far parts are built with choice 0 everywhere, then the first roof, spoiler
                // and item are subtracted, because the near count does not include them either. An
                // entry without a mesh subtracts 0.
                var parts = Korvessa.Content.Cars.CarFarParts.For(m, 0, 0, 0, 0, 0f).TriangleCount - (m.Roofs[0].Mesh?.TriangleCount ?? 0) - (m.Spoilers[0].Mesh?.TriangleCount ?? 0) - (m.Items[0].Mesh?.TriangleCount ?? 0);
                // A model with no far body of its own is counted with its full body.
                var far = (m.FarBody ?? m.Body).TriangleCount + parts;
                var plain = m.PlainCar.TriangleCount + parts;
                Console.WriteLine($"{m.Body.Name,-22} up close {near,5} triangles, from afar {far,5} ({far / (double)near:P0}), plain {plain,5} ({plain / (double)near:P0})");
                Console.WriteLine($"  size up close {m.Body.Bounds.Size}, from afar {(m.FarBody ?? m.Body).Bounds.Size}, plain {m.PlainCar.Bounds.Size}, collider {m.ColliderSize}");
            }

            return 0;
        }

        // Each round is one moment of the race. With the defaults every variant ends with 4 x 60 =
        // 240 timed frames.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 4;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 60;
        var preset = args.Length > 2 && int.TryParse(args[2], out var q) ? q : (int)Quality_Level.Medium;
        // Null means every variant, while a list means a filter by parts of names. "no car|lamps"
        // selects "no cars", "no car shadows" and "lamps lit".
        var only = args.Length > 3 && args[3] != "-" ? args[3].Split('|', StringSplitOptions.RemoveEmptyEntries) : null;
        var shots = args.Length > 4 && args[4] != "-" ? args[4] : null;
        var scene = args.Length > 5 ? args[5] : RaceTrack1.SceneName;
        Log.PrintToConsole = false;
        // Errors are collected here while the console stays free for results; they are printed
        // once at the very end.
        using var log = Log.Capture();
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        if (shots != null)
            Directory.CreateDirectory(shots);
        // The window is closed at the end of this block, before Application.Reset runs.
        using (host)
        {
            // Every frame advances the game by a sixtieth of a second however long it took to
            // draw, so slow and fast machines reach the same amount of race time per frame.
            host.FixedFrameTime = 1f / 60f;
            BenchWindow.Reset(host);
            var store = BenchWindow.Profile(preset);
            store.SetInt("maximumGraphics", 0);
            store.SetInt("ShowPositionUI", 3);
            store.SetInt("Wheel Smoke", 1);
            GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
            SceneManager.LoadScene(scene);
            Korvessa.Bench.Content.PresetsBenchmark.StartAndHandOver(host);
            host.Run(300);
            var renderer = host.Renderer;
            Console.WriteLine($"{renderer.ProgramCount} programs compiled in {renderer.CompileMilliseconds:F0} ms by the race's 300th frame");
            // One list serves all hiding variants and the car shadows variant. That works only
            // because each variant is undone before the next begins; two active at once would lose
            // the first one's renderers.
            var hidden = new List<MeshRenderer>();
            // The cars' levels of detail as built, kept from the first change until the variant is
            // undone.
            var saved = new Dictionary<LodGroup, LodLevel[]>();
            var settings = RenderSettings.Current;

            // Each On starts from the scene as built, so each Off must restore exactly that. Many
            // Off actions write the normal value as a constant instead of remembering it: if a
            // default changes in the renderer, for instance the flush point 0.5, it has to change
            // here too, or all later variants are measured against a different state. The first
            // entry changes nothing and must stay first, as it is the baseline.
            var variants = new (string Name, Action On, Action Off)[]
            {
                ("as built", () => { }, () => { }),
                ("no flush at half the pass", () => renderer.FlushMidPass = false, () => renderer.FlushMidPass = true),
                ("flush at 1/2 and 3/4", () => renderer.MidPassFlushPoints = [0.5f, 0.75f], () => renderer.MidPassFlushPoints = [0.5f]),
                ("flush at 1/3 and 2/3", () => renderer.MidPassFlushPoints = [1f / 3f, 2f / 3f], () => renderer.MidPassFlushPoints = [0.5f]),
                ("no flush at the end", () => renderer.FlushAtEnd = false, () => renderer.FlushAtEnd = true),
                ("no cars", () => Hide(hidden, m => IsCar(m.SceneObject)), () => Show(hidden)),
                ("no ground", () => Hide(hidden, m => m.IsStatic && m.SharedMaterial?.Name == "Ground"), () => Show(hidden)),
                ("no scenery", () => Hide(hidden, m => m.SceneObject.Layer == Layers.Scenery), () => Show(hidden)),
                ("no road and barriers", () => Hide(hidden, m => m.IsStatic && m.SharedMaterial?.Name is "Asphalt" or "Barrier"), () => Show(hidden)),
                // The track's chunks switching to their plainer meshes nearer or farther than built.
                ("track plainer at 0.6x the distance", () => ScaleTrackGroups(0.6f), () => ScaleTrackGroups(1f)),
                ("track plainer at 1.6x the distance", () => ScaleTrackGroups(1.6f), () => ScaleTrackGroups(1f)),
                // Each part of the track left out in turn (its plainer levels with it).
                ("no terrain", () => Hide(hidden, m => m.IsStatic && m.SceneObject.Name.StartsWith("Terrain_", StringComparison.Ordinal)), () => Show(hidden)),
                ("no roadside", () => Hide(hidden, m => m.IsStatic && m.SceneObject.Name.Contains("_Roadside", StringComparison.Ordinal)), () => Show(hidden)),
                ("no barriers", () => Hide(hidden, m => m.IsStatic && m.SharedMaterial?.Name == "Barrier"), () => Show(hidden)),
                ("no asphalt", () => Hide(hidden, m => m.IsStatic && m.SharedMaterial?.Name == "Asphalt"), () => Show(hidden)),
                ("no shadows", () => renderer.ShadowsOff = true, () => renderer.ShadowsOff = false),
                ("hard shadows", () => SetSunShadows(LightShadows.Hard), () => SetSunShadows(LightShadows.Soft)),
                ("no minimap", () => ShowMinimap(false), () => ShowMinimap(true)),
                ("minimap with shadows", () => SetMinimap(RaceRig.MinimapDepth, true), () => SetMinimap(RaceRig.MinimapDepth, false)),
                ("minimap after, shadows", () => SetMinimap(5f, true), () => SetMinimap(RaceRig.MinimapDepth, false)),
                ("overlays prepared after", () => renderer.PrepareOverlaysFirst = false, () => renderer.PrepareOverlaysFirst = true),
                ("nearest present", () => renderer.PresentFilter = false, () => renderer.PresentFilter = true),
                ("blit present", () => renderer.PresentWithBlit = true, () => renderer.PresentWithBlit = false),
                ("no overlays", () => renderer.OverlaysOff = true, () => renderer.OverlaysOff = false),
                ("minimap view without its texture", () => SetMinimapViewTexture(false), () => SetMinimapViewTexture(true)),
                ("hud without the rev gauge", () => ShowHud("Rev Gauge", false), () => ShowHud("Rev Gauge", true)),
                ("hud without the standings", () => ShowHud("Standings", false), () => ShowHud("Standings", true)),
                ("hud without the minimap's rings", () => ShowMinimapRings(false), () => ShowMinimapRings(true)),
                ("no plain cars far away", () => SetGroups(false, true), () => SetGroups(true, true)),
                ("no plain track far away", () => SetGroups(false, false), () => SetGroups(true, false)),
                ("no plain copies at all", () =>
                {
                    // Cars, track groups and static batches each have their own switch, so all
                    // three are needed before everything is drawn in full detail.
                    SetGroups(false, true);
                    SetGroups(false, false);
                    renderer.FarBatches = false;
                }, () =>
                {
                    SetGroups(true, true);
                    SetGroups(true, false);
                    renderer.FarBatches = true;
                }),
                ("full batches far away", () => renderer.FarBatches = false, () => renderer.FarBatches = true),
                ("full meshes far away", () => renderer.FarMeshes = false, () => renderer.FarMeshes = true),
                ("full meshes in the shadow map", () => renderer.ShadowProxies = false, () => renderer.ShadowProxies = true),
                ("no car shadows", () => CarShadows(hidden, false), () => CarShadows(hidden, true)),
                ("full shaders", () => renderer.ShaderKeywordsOn = false, () => renderer.ShaderKeywordsOn = true),
                // Post-processing: each effect of the preset left out, to price it inside the frame.
                ("post: no AA", () => Post.SetAntialiasing(false), () => Post.SetAntialiasing(true)),
                ("post: no reflections", () => Post.SetReflections(false), () => Post.SetReflections(true)),
                ("post: forward path", () => Post.SetDeferred(false), () => Post.SetDeferred(true)),
                ("post: forward, no reflections", () =>
                {
                    // Both are dropped together because their costs need not add up: the saving
                    // can differ from the sum of the two single variants.
                    Post.SetReflections(false);
                    Post.SetDeferred(false);
                }, () =>
                {
                    Post.SetReflections(true);
                    Post.SetDeferred(true);
                }),
                ("post: no global fog", () => Post.SetFog(false), () => Post.SetFog(true)),
                ("post: none", () => Post.SetAll(false), () => Post.SetAll(true)),
                ("post: SMAA everywhere", () => SubpixelMorphologicalAntialiasing.Masked = false, () => SubpixelMorphologicalAntialiasing.Masked = true),
                ("post: both as they were", () =>
                {
                    // Two static switches are turned here, shared by the whole process, so leaving
                    // one unrestored would also affect variants that have nothing to do with this
                    // one.
                    SubpixelMorphologicalAntialiasing.Masked = false;
                    ScreenSpaceReflectionsRenderer.WithLighting = false;
                }, () =>
                {
                    SubpixelMorphologicalAntialiasing.Masked = true;
                    ScreenSpaceReflectionsRenderer.WithLighting = true;
                }),
                ("post: reflections after the lighting", () => ScreenSpaceReflectionsRenderer.WithLighting = false, () => ScreenSpaceReflectionsRenderer.WithLighting = true),
                ("lamps lit", () => SetLamps(1f), () => SetLamps(0f)),
                ("code left out: shadows", () => renderer.KeywordsLeftOut = ShaderKeywords.ShadowMask, () => renderer.KeywordsLeftOut = 0),
                ("code left out: sun", () => renderer.KeywordsLeftOut = ShaderKeywords.Sun | ShaderKeywords.ShadowMask, () => renderer.KeywordsLeftOut = 0),
                ("code left out: scene fog", () => renderer.KeywordsLeftOut = ShaderKeywords.FogMask, () => renderer.KeywordsLeftOut = 0),
                ("code left out: camera fog", () => renderer.KeywordsLeftOut = ShaderKeywords.CameraFogMask | ShaderKeywords.HeightFog, () => renderer.KeywordsLeftOut = 0),
                ("code left out: lights", () => renderer.KeywordsLeftOut = ShaderKeywords.Lights, () => renderer.KeywordsLeftOut = 0),
                ("code left out: wind", () => renderer.KeywordsLeftOut = 1 << ShaderKeywords.MaterialShift, () => renderer.KeywordsLeftOut = 0),
                ("code left out: all", () => renderer.KeywordsLeftOut = ~0 & ~ShaderKeywords.Full, () => renderer.KeywordsLeftOut = 0),
                // The player's far-detail choices against the full detail the scene is built with.
                ("reduced far detail", () => Far_Detail.ForLevel(1).ApplyTo(settings), () => Far_Detail.Full.ApplyTo(settings)),
                ("lowest far detail", () => Far_Detail.ForLevel(2).ApplyTo(settings), () => Far_Detail.Full.ApplyTo(settings)),
                // Every car, the player's too, as its plainest model: what that model looks like up close and costs.
                ("every car plain", () => settings.LodBias = 0.01f, () => Far_Detail.Full.ApplyTo(settings)),
                // Every car held at one of its models, for crops of the same cars side by side; and the cars' switch points moved.
                ("cars up close", () => CarLevels(saved, 0), () => CarLevels(saved, -1)),
                ("cars from afar", () => CarLevels(saved, 1), () => CarLevels(saved, -1)),
                ("cars plain", () => CarLevels(saved, 2), () => CarLevels(saved, -1)),
                ("cars switch at 0.12 and 0.05", () => CarSwitch(saved, 0.12f, 0.05f), () => CarLevels(saved, -1)),
                ("cars switch at 0.3 and 0.12", () => CarSwitch(saved, 0.3f, 0.12f), () => CarLevels(saved, -1)),
                ("car levels (printed)", () => PrintCarLevels(), () => { }),
            };
            // Index 0 is kept whatever the filter says, because the ratios at the end divide by
            // its median. The match is case-sensitive, and the indices used from here on are those
            // of the shortened table.
            if (only != null)
                variants = variants.Where((x, i) => i == 0 || only.Any(o => x.Name.Contains(o, StringComparison.Ordinal))).ToArray();

            Console.WriteLine($"opaque: preset {(Quality_Level)preset}, render {Application.ScreenWidth} x {Application.ScreenHeight}, {rounds} moments of the race x {frames} frames per variant");
            // These four arrays run parallel to variants, so they are created only after the
            // filter.
            var times = variants.Select(_ => new List<double>()).ToArray();
            var passes = variants.Select(_ => new Dictionary<string, List<double>>()).ToArray();
            var drawn = new (int Draws, int Triangles, int Shadow)[variants.Length];
            var firstFrames = new (double Frame, double Compile)[variants.Length];
            var watch = new Stopwatch();
            // The race's own speed is remembered, since the loop stops time and has to start it
            // again each round.
            var timeScale = Time.TimeScale;
            for (var round = 0; round < rounds; round++)
            {
                // The next moment of the race, then held still so every variant draws the same frame.
                Time.TimeScale = timeScale;
                // The first round takes the race almost where it stands, after 300 frames; each
                // later one lets it drive on for 150 frames, or 2.5 s at normal speed. Frames run
                // at time scale 0 do not move it, so the number of variants has no influence on
                // which moments are seen.
                host.Run(round == 0 ? 1 : 150);
                // Frames are still drawn from here on, but with game time stopped the differences
                // between variants come from drawing and not from cars having moved.
                Time.TimeScale = 0f;
                // Far copies for this view are made on workers meanwhile, so every variant draws with them.
                host.Run(round == 0 ? 90 : 30);
                // The censuses describe the scene as built, so they are printed before any variant
                // has been applied.
                if (round == 0)
                {
                    RaceFrameBenchmark.PrintCensus(SceneManager.ActiveScene);
                    PrintBatchDistances(SceneManager.ActiveScene);
                    PrintHudCensus(SceneManager.ActiveScene);
                }
                for (var k = 0; k < variants.Length; k++)
                {
                    // The starting variant moves on by one each round: with five variants round 1
                    // runs 1, 2, 3, 4, 0. Drift such as a warming machine is thereby spread out
                    // instead of always hitting the same one.
                    var v = (k + round) % variants.Length;
                    variants[v].On();
                    // The renderer's counter is a running total, so the compile time of the coming
                    // frame is the difference to this value.
                    var compiled = renderer.CompileMilliseconds;
                    watch.Restart();
                    // The first frame after the change is timed alone, as it can include compiling
                    // programs the variant needs. Only round 0 is recorded, because later rounds
                    // find those programs ready. A program shared by several variants is charged
                    // to whichever ran first.
                    host.Step();
                    if (round == 0)
                        firstFrames[v] = (watch.Elapsed.TotalMilliseconds, renderer.CompileMilliseconds - compiled);
                    // Lets the change settle, so the cost of that first frame stays out of the
                    // medians.
                    host.Run(14);
                    if (shots != null)
                    {
                        // The request is served by a following frame, so one more step is made
                        // before measuring starts.
                        host.RequestScreenshot(Path.Combine(shots, $"{round} {v:D2} {variants[v].Name}.png"));
                        host.Step();
                    }

                    // KORVESSA_BENCH_CENSUS=1: what each variant's cameras draw, part by part.
                    if (round == 0 && Environment.GetEnvironmentVariable("KORVESSA_BENCH_CENSUS") == "1")
                    {
                        Console.WriteLine(variants[v].Name);
                        RaceFrameBenchmark.PrintCensus(SceneManager.ActiveScene);
                    }

                    // Pass timing is on only around the measured frames. The six frames after it
                    // are not recorded, so every recorded frame comes after some with timing
                    // already running.
                    Graphics.MeasurePasses = true;
                    host.Run(6);
                    for (var i = 0; i < frames; i++)
                    {
                        // Measures the whole step on the processor's clock, including any waiting
                        // inside it, while the pass times below come from the renderer's own
                        // measurement. The two need not add up.
                        watch.Restart();
                        host.Step();
                        times[v].Add(watch.Elapsed.TotalMilliseconds);
                        foreach (var p in Graphics.PassTimes)
                        {
                            // Lists appear the first time a pass is seen, so a pass that a variant
                            // removes is simply missing from its line of results rather than shown
                            // as 0.
                            if (!passes[v].TryGetValue(p.Name, out var list))
                                passes[v][p.Name] = list = new List<double>();
                            list.Add(p.Milliseconds);
                        }
                    }

                    Graphics.MeasurePasses = false;
                    // These counters still hold the last measured frame, so they must be read
                    // before Off changes the scene. They describe the first moment only, unlike
                    // the times, which cover all rounds.
                    if (round == 0)
                        drawn[v] = (Graphics.DrawCalls, Graphics.Triangles, Graphics.ShadowTriangles);
                    variants[v].Off();
                }
            }

            Time.TimeScale = timeScale;
            // The ratio printed below divides by this: a variant at 8 ms against a baseline of 10
            // ms shows 0.80x, which means the part left out costs about 2 ms.
            var baseline = Stats.Median(times[0]);
            for (var v = 0; v < variants.Length; v++)
            {
                var median = Stats.Median(times[v]);
                // Times of all rounds are pooled, so the p99 can reflect one heavy moment of the
                // race as much as stray slow frames. Each pass gets its own median, and those
                // medians may come from different frames.
                Console.WriteLine($"{variants[v].Name,-24} median {median,6:F2} ms, p99 {Stats.Percentile(times[v], 0.99),6:F2}, {median / baseline:F2}x; " +
                                  $"{drawn[v].Draws} draws, {drawn[v].Triangles} triangles ({drawn[v].Shadow} shadow); first frame {firstFrames[v].Frame:F0} ms ({firstFrames[v].Compile:F0} compiling); " +
                                  string.Join(", ", passes[v].Select(p => $"{p.Key} {Stats.Median(p.Value):F1}")));
            }
        }

        Application.Reset();
        // An error logged in every frame is printed once. Errors do not change the exit code.
        foreach (var error in log.Messages(LogLevel.Error).Distinct())
            Console.WriteLine("error: " + error);
        return 0;
    }

    /// <summary>What the HUD draws, graphic by graphic: triangles and the screen pixels they cover (blended over the frame).</summary>
    private static void PrintHudCensus(Scene scene)
    {
        var system = Korvessa.Engine.UI.Events.EventSystem.Of(scene);
        // Positions and sizes are read from the layout below, so it is brought up to date first.
        system.Layout();
        var list = new Korvessa.Engine.UI.Drawing.UIDrawList();
        var rows = new List<(string Name, int Triangles, int Glyphs, double Pixels)>();
        foreach (var rt in system.DrawOrder)
        {
            // Fully transparent elements are left out, since they add nothing to the picture.
            if (rt.SceneObject.IsDestroyed || rt.LayoutAlpha <= 0f)
                continue;
            for (var c = 0; c < rt.SceneObject.ComponentCount; c++)
            {
                if (rt.SceneObject.GetComponentAt(c) is not Korvessa.Engine.UI.Drawing.Graphic { IsLive: true } g)
                    continue;
                // The list is reused for every graphic; without clearing it, each row would
                // include all the graphics before it.
                list.Clear();
                g.Populate(list, rt.LayoutWorld, rt.LayoutRect);
                var v = list.Vertices;
                var pixels = 0.0;
                // Vertices come as three per triangle without an index, and the bound i + 2
                // ignores an incomplete last group.
                for (var i = 0; i + 2 < v.Length; i += 3)
                {
                    Vector2 a = v[i].Position, b = v[i + 1].Position, d = v[i + 2].Position;
                    // Half the absolute cross product of two edges is the area: corners (0,0),
                    // (10,0), (0,4) give 40 / 2 = 20 pixels. The absolute value makes the winding
                    // irrelevant. Overlapping triangles are both counted, which suits blending,
                    // where each one is paid for.
                    pixels += Math.Abs((b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X)) / 2;
                }

                var glyphs = 0;
                foreach (ref readonly var command in list.Commands)
                {
                    // Glyphs are taken from the text commands, not from the triangles, so they are
                    // a separate count.
                    if (command.Kind == Korvessa.Engine.UI.Drawing.UIDrawCommandKind.Text)
                        glyphs += command.Count;
                }

                rows.Add((rt.SceneObject.Name, v.Length / 3, glyphs, pixels));
            }
        }

        Console.WriteLine($"  HUD: {rows.Sum(r => r.Triangles)} triangles, {rows.Sum(r => r.Glyphs)} glyphs, {rows.Sum(r => r.Pixels):F0} screen pixels covered at {Application.ScreenWidth} x {Application.ScreenHeight}; the largest:");
        foreach (var r in rows.OrderByDescending(r => r.Pixels).Take(14))
            Console.WriteLine($"    {r.Name,-24} {r.Triangles,4} triangles {r.Glyphs,3} glyphs {r.Pixels,7:F0} pixels");
    }

    /// <summary>The main camera's static batches' triangles by material and distance to their nearest point.</summary>
    private static void PrintBatchDistances(Scene scene)
    {
        var render = scene.GetSystem<RenderWorld>()!;
        // Upper limits of the columns. The last is infinite so that the search below finds a
        // column for any distance.
        float[] edges = [50f, 100f, 200f, 400f, float.PositiveInfinity];
        for (var v = 0; v < render.ViewCount; v++)
        {
            var view = render.GetView(v);
            // Cameras that draw into a texture, such as a minimap, are skipped.
            if (view.Camera.TargetTexture != null)
                continue;
            var rows = new SortedDictionary<string, int[]>();
            foreach (var b in view.VisibleBatches)
            {
                // Distance from the camera to the batch's bounding box: per axis, the offset from
                // the centre less the half size, but at least 0. With offsets (30, 0, 5) and half
                // sizes (10, 5, 10) this is (20, 0, 0), so 20 m. Inside the box it is 0.
                var d = Vector3.Max(Vector3.Abs(view.Position - b.Bounds.Center) - b.Bounds.Extents, Vector3.Zero).Length();
                if (!rows.TryGetValue(b.Material.Name, out var row))
                    rows[b.Material.Name] = row = new int[edges.Length];
                // The comparison is strict, so a batch at exactly 50 m counts in the second
                // column. A batch falls as a whole into the column of its nearest point, even if
                // most of it lies further off.
                row[Array.FindIndex(edges, e => d < e)] += b.Mesh.TriangleCount;
            }

            Console.WriteLine($"  batches of {view.Camera.SceneObject.Name} by distance (<50, <100, <200, <400 m, beyond):");
            foreach (var (name, row) in rows)
                Console.WriteLine($"    {name,-20} {string.Join(" ", row.Select(n => $"{n,6}"))}");
            // KORVESSA_BENCH_CLUSTER=1: what clustering the batches harder would leave (slow).
            if (Environment.GetEnvironmentVariable("KORVESSA_BENCH_CLUSTER") != "1")
                continue;
            // What clustering each batch to cells of 0.75, 1.5 and 3 pixels at its nearest point would leave.
            var clustered = new SortedDictionary<string, int[]>();
            foreach (var b in view.VisibleBatches)
            {
                var d = Vector3.Max(Vector3.Abs(view.Position - b.Bounds.Center) - b.Bounds.Extents, Vector3.Zero).Length();
                // The height of the view at distance d is 2d / M22, spread over the pixels of the
                // picture. With M22 = 2, 1000 pixels and 100 m, one pixel covers 0.1 m, so a cell
                // of 1.5 pixels is 0.15 m.
                var metresPerPixel = 2f * d / (view.Projection.M22 * view.PixelRect.Height);
                if (!clustered.TryGetValue(b.Material.Name, out var row))
                    clustered[b.Material.Name] = row = new int[4];
                // Column 0 is the full count for comparison, so the printed rows have four numbers
                // while their heading names only the three cell sizes.
                row[0] += b.Mesh.TriangleCount;
                float[] pixels = [0.75f, 1.5f, 3f];
                for (var k = 0; k < 3; k++)
                {
                    var cell = metresPerPixel * pixels[k];
                    // Cells below about 8 mm are not built and count as the full mesh. This also
                    // covers a batch around the camera, where the distance and therefore the cell
                    // size are 0.
                    row[k + 1] += cell < 1f / 128f ? b.Mesh.TriangleCount : LodMeshBuilder.Build(b.Mesh, cell).TriangleCount;
                }
            }

            Console.WriteLine("  clustered at 0.75, 1.5, 3 pixels:");
            foreach (var (name, row) in clustered)
                Console.WriteLine($"    {name,-20} {string.Join(" ", row.Select(n => $"{n,6}"))}");
        }
    }

    /// <summary>
    /// Only the topmost object carries the tag, so wheels, lamps and other children are recognised
    /// by climbing to the root first.
    /// </summary>
    private static bool IsCar(SceneObject o)
    {
        var top = o;
        while (top.Transform.Parent != null)
            top = top.Transform.Parent.SceneObject;
        return top.Tag is "Player" or "Racer";
    }

    private static void Hide(List<MeshRenderer> hidden, Func<MeshRenderer, bool> which)
    {
        // Forgets the previous selection, so Show must already have run for it.
        hidden.Clear();
        foreach (var m in SceneObject.FindAll<MeshRenderer>())
        {
            // Only renderers that are enabled now are recorded; Show would otherwise turn on ones
            // that were off before the variant.
            if (m.Enabled && which(m))
            {
                m.Enabled = false;
                hidden.Add(m);
            }
        }
    }

    private static void Show(List<MeshRenderer> hidden)
    {
        foreach (var m in hidden)
            m.Enabled = true;
        hidden.Clear();
    }

    /// <summary>Each car's level in the main view, its distance and the triangles its drawn renderers hold.</summary>
    private static void PrintCarLevels()
    {
        // Without a main camera there is no distance to give, and the loop prints nothing.
        var main = Camera.Main;
        foreach (var g in SceneObject.FindAll<LodGroup>())
        {
            if (!IsCar(g.SceneObject) || main == null)
                continue;
            // Measured to the group's reference point in world space, which need not be the car's
            // origin.
            var distance = Vector3.Distance(main.Transform.Position, Vector3.Transform(g.LocalReferencePoint, g.Transform.LocalToWorld));
            // Only renderers visible in the held frame are counted, so a car outside the view can
            // show 0 triangles although it has a level.
            var drawn = g.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsVisible).ToArray();
            Console.WriteLine($"  {g.SceneObject.Name,-14} {g.SceneObject.Tag,-7} level {g.ViewLevel[0]} at {distance,6:F1} m: {drawn.Length} renderers, {drawn.Sum(r => r.Mesh!.TriangleCount)} triangles");
        }
    }

    /// <summary>Holds every car at one level of detail (levels before it never reached, it always); −1 puts the built levels back.</summary>
    private static void CarLevels(Dictionary<LodGroup, LodLevel[]> saved, int level)
    {
        foreach (var g in SceneObject.FindAll<LodGroup>())
        {
            if (!IsCar(g.SceneObject))
                continue;
            if (level < 0)
            {
                // Removing the entry hands back the built levels and also lets a later variant
                // save them afresh. Groups that were never changed have no entry and are left
                // alone.
                if (saved.Remove(g, out var built))
                    g.SetLevels(built);
                continue;
            }

            // Saved only once: a second call while a change is active would otherwise store the
            // altered levels as the built ones.
            if (!saved.ContainsKey(g))
                saved[g] = g.Levels;
            // A level is used while the car's share of the view height reaches its limit. For
            // level 1 the limits become infinity, 0, 0: the first can never be reached, the second
            // always is, so level 1 is drawn at any distance.
            var levels = saved[g].Select((l, i) => new LodLevel(i < level ? float.PositiveInfinity : 0f, l.Renderers)).ToArray();
            g.SetLevels(levels);
        }
    }

    /// <summary>Every computer car switching to its far model below the first share of the view's height and to its plain one below the second.</summary>
    private static void CarSwitch(Dictionary<LodGroup, LodLevel[]> saved, float far, float plain)
    {
        foreach (var g in SceneObject.FindAll<LodGroup>())
        {
            // The player's car keeps its built levels here, unlike in CarLevels.
            if (!IsCar(g.SceneObject) || g.SceneObject.Tag == "Player")
                continue;
            if (!saved.ContainsKey(g))
                saved[g] = g.Levels;
            // With 0.12 and 0.05, a car filling 0.08 of the view height misses the first limit but
            // reaches the second, so its far model is drawn. Limits of later levels stay as built.
            // The undo is CarLevels with -1, which reads the same dictionary.
            var levels = saved[g].Select((l, i) => new LodLevel(i == 0 ? far : i == 1 ? plain : l.ScreenRelativeHeight, l.Renderers)).ToArray();
            g.SetLevels(levels);
        }
    }

    private static void SetGroups(bool enabled, bool cars)
    {
        foreach (var g in SceneObject.FindAll<LodGroup>())
        {
            // The flag selects either the cars' groups or all the others, never both, so switching
            // everything takes two calls.
            if (IsCar(g.SceneObject) != cars)
                continue;
            g.Enabled = enabled;
            // With the group off nothing chooses between its levels, and all of them would be
            // drawn on top of each other. The renderers from level 1 on are therefore switched
            // with it, leaving the most detailed level.
            foreach (var level in g.Levels.Skip(1))
            {
                foreach (var r in level.Renderers)
                    r.Enabled = enabled;
            }
        }
    }

    /// <summary>
    /// Sizes as built, noted the first time a group is scaled. Keeping them means factors never
    /// multiply up: a size of 10 goes to 6 at 0.6 and then to 16 at 1.6, not to 9.6.
    /// </summary>
    private static readonly Dictionary<LodGroup, float> trackGroupSizes = new();

    /// <summary>Every track group's switch distances times factor (1 puts them back as built).</summary>
    private static void ScaleTrackGroups(float factor)
    {
        foreach (var g in SceneObject.FindAll<LodGroup>())
        {
            if (IsCar(g.SceneObject))
                continue;
            if (!trackGroupSizes.TryGetValue(g, out var size))
                trackGroupSizes[g] = size = g.Size;
            // Scales the group's size instead of its limits, so all its switch distances move by
            // the same factor and the levels themselves stay untouched.
            g.Size = size * factor;
        }
    }

    private static void CarShadows(List<MeshRenderer> changed, bool on)
    {
        if (!on)
        {
            changed.Clear();
            foreach (var m in SceneObject.FindAll<MeshRenderer>())
            {
                // Renderers that cast no shadow to begin with are not recorded, so turning shadows
                // back on leaves them as they were.
                if (m.ShadowCasting != ShadowCastingMode.Off && IsCar(m.SceneObject))
                {
                    m.ShadowCasting = ShadowCastingMode.Off;
                    changed.Add(m);
                }
            }

            return;
        }

        foreach (var m in changed)
            m.ShadowCasting = ShadowCastingMode.On;
        changed.Clear();
    }

    private static void SetSunShadows(LightShadows shadows)
    {
        foreach (var l in SceneObject.FindAll<Light>())
        {
            // Lights without shadows are passed over, so none gains them. The variant switches
            // between hard and soft only, which means the undo finds the same lights again.
            if (l.Type == LightType.Directional && l.Shadows != LightShadows.None)
                l.Shadows = shadows;
        }
    }

    /// <summary>Every car's brake and reverse lamps on (the first frame shows what drawing with lights costs the first time).</summary>
    private static void SetLamps(float intensity)
    {
        foreach (var l in SceneObject.FindAll<Light>())
        {
            // Type, range and owner together pick out the lamps, as there is no marker for them: a
            // car's point light with a range of 10 or more is not touched. The undo sets the
            // intensity to 0 and so expects the lamps to be dark in the held frame.
            if (l.Type == LightType.Point && l.Range < 10f && IsCar(l.SceneObject))
                l.Intensity = intensity;
        }
    }

    private static void SetMinimap(float depth, bool shadows)
    {
        // A scene without this camera is left unchanged, and the variant then measures the same as
        // the baseline.
        var camera = SceneManager.ActiveScene.FindByName(Minimap_Camera.ObjectName, includeInactive: true)?.GetComponent<Camera>();
        if (camera == null)
            return;
        // Depth decides whether the minimap is drawn before or after the main camera; the variants
        // use it to compare both orders.
        camera.Depth = depth;
        camera.DrawShadows = shadows;
    }

    /// <summary>
    /// Holds the texture between the two calls of SetMinimapViewTexture, so the call with false has
    /// to come first.
    /// </summary>
    private static Texture? minimapViewTexture;

    private static void SetMinimapViewTexture(bool on)
    {
        var view = SceneManager.ActiveScene.FindByName("Minimap View", includeInactive: true)?.GetComponent<Korvessa.Engine.UI.Drawing.Image>();
        if (view == null)
            return;
        if (!on)
            minimapViewTexture = view.Texture;
        // The element itself stays active without its texture, so this prices the texture and not
        // the element, whereas ShowMinimap removes the whole object.
        view.Texture = on ? minimapViewTexture : null;
    }

    /// <summary>
    /// Inactive objects are included in the search, since a hidden element could not be found again
    /// to be shown. A name that does not exist is ignored without a message, so a renamed HUD
    /// object makes its variant equal to the baseline.
    /// </summary>
    private static void ShowHud(string name, bool shown) => SceneManager.ActiveScene.FindByName(name, includeInactive: true)?.SetActive(shown);

    private static void ShowMinimapRings(bool shown)
    {
        // The three parts around the map are switched together, leaving the map picture itself in
        // place.
        foreach (var name in new[] { "Minimap Shadow", "Minimap Ring", "Minimap Edge" })
            ShowHud(name, shown);
    }

    private static void ShowMinimap(bool shown) => SceneManager.ActiveScene.FindByName("Minimap", includeInactive: true)?.SetActive(shown);
}
