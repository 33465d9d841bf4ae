/*
 * Times the stochastic reflections in several ways, in a running race or as bare GPU work. Run
 * looks at the first argument: a known word picks a mode, which gets the remaining arguments if it
 * takes some, and anything else falls through to the comparison of High with and without maximum
 * graphics. The race modes fix the frame step at 1/60 s, set the race up through StartRace and
 * sample once it is under way, while Kernel and Pyramid use OpenWithContext and wait for the GPU
 * around their dispatches. The pass-measuring switches, the fixed seed and the debug view are
 * static, so a value left set carries over to whatever runs next.
 */
using System.Diagnostics;
using Korvessa.Content;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Bench.Rendering;

/// <summary>
/// The eight-car race on the rain track at High with maximum graphics (the stochastic reflections) against
/// High without (the stack's own reflections), interleaved in one window: whole-frame median and p99 per
/// variant, and the frame-time readout's passes, so the reflections' share is seen step by step.
/// </summary>
internal static class ReflectionsBenchmark
{
    /// <summary>
    /// The chosen mode's exit code is passed back unchanged. In the comparison the arguments are
    /// rounds, frames and scene by position, and a number that does not parse falls back to its
    /// default, so "x 60" means 3 rounds of 60 frames. The result is 1 when no window opens.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "parts")
            return Parts(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "shots")
            return Shots(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "pyramid")
            return Pyramid();
        if (args.Length > 0 && args[0] == "kernel")
            return Kernel(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "split")
            return Split(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "versions")
            return Versions(args.Skip(1).ToArray());
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 120;
        var scene = args.Length > 2 ? args[2] : "Race_Track_2";
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;

        // The second value goes to StartRace as the stored maximumGraphics setting. The order
        // matters: index 1, plain High, is the baseline that the ratios at the end divide by.
        var variants = new[] { ("High, maximum graphics", 1), ("High", 0) };
        var frameTimes = variants.Select(_ => new List<double>()).ToArray();
        var roundMedians = variants.Select(_ => new List<double>()).ToArray();
        var passes = variants.Select(_ => new Dictionary<string, List<double>>()).ToArray();
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            Console.WriteLine($"{scene}, eight cars, {rounds} rounds of {frames} frames per variant, window {host.WindowWidth} x {host.WindowHeight}");
            var times = new List<double>(frames);
            for (var round = 0; round < rounds; round++)
            {
                for (var v = 0; v < variants.Length; v++)
                {
                    // The race is loaded afresh for each variant in each round with the same seed,
                    // and the 360 untimed frames are six seconds of race at the fixed step, so
                    // both variants are timed over the same stretch.
                    StartRace(host, scene, variants[v].Item2);
                    host.Run(360);
                    times.Clear();
                    var clock = new Stopwatch();
                    for (var i = 0; i < frames; i++)
                    {
                        clock.Restart();
                        host.Run(1);
                        times.Add(clock.Elapsed.TotalMilliseconds);
                    }

                    // The split after the whole frames: waiting for the GPU at every pass costs a little itself.
                    Korvessa.Engine.Rendering.Graphics.MeasurePasses = true;
                    Korvessa.Engine.Rendering.Graphics.MeasurePassesSynchronously = true;
                    // The pass readout trails the drawing by three frames, so eight frames go by
                    // unrecorded; the first readout taken then belongs to a frame that was already
                    // drawn with synchronous measuring on.
                    host.Run(8);
                    // Half the frame count is enough for the split: 120 whole frames are followed
                    // by 60 measured pass by pass.
                    for (var i = 0; i < frames / 2; i++)
                    {
                        host.Run(1);
                        foreach (var pass in Korvessa.Engine.Rendering.Graphics.PassTimes)
                        {
                            // The lists are created when a pass is first seen, because the two
                            // variants need not run the same passes.
                            if (!passes[v].TryGetValue(pass.Name, out var list))
                                passes[v][pass.Name] = list = new List<double>();
                            list.Add(pass.Milliseconds);
                        }
                    }

                    // Both switches go off before the next variant starts, or its whole-frame
                    // times would include the waits at each pass.
                    Korvessa.Engine.Rendering.Graphics.MeasurePasses = false;
                    Korvessa.Engine.Rendering.Graphics.MeasurePassesSynchronously = false;
                    // The values are copied out here, since the same list is cleared and refilled
                    // for the next variant.
                    frameTimes[v].AddRange(times);
                    roundMedians[v].Add(Stats.Median(times));
                }
            }
        }

        // The baseline is the median of the round medians, so one disturbed round of three does
        // not move it: 8.0, 8.2 and 11.0 ms give 8.2. The p99 is taken from the frames of all
        // rounds pooled, where such a round does show.
        var baseline = Stats.Median(roundMedians[1]);
        for (var v = 0; v < variants.Length; v++)
        {
            var m = Stats.Median(roundMedians[v]);
            Console.WriteLine($"{variants[v].Item1}: median {m:F2} ms, p99 {Stats.Percentile(frameTimes[v], 0.99):F2} ms (round medians {string.Join(", ", roundMedians[v].Select(x => x.ToString("F2")))}), {m / baseline:F2}x High");
            Console.WriteLine("  passes (CPU clock, waiting for the GPU at each), median ms per frame:");
            foreach (var (name, list) in passes[v].OrderByDescending(p => Stats.Median(p.Value)))
                Console.WriteLine($"    {name,-40} {Stats.Median(list),7:F2}");
        }

        Application.Reset();
        return 0;
    }

    /// <summary>
    /// Where the reflections' time goes: one race at High with maximum graphics, the effect's steps switched
    /// off in turn between batches of frames (interleaved rounds), each batch's median against all on.
    /// </summary>
    private static int Parts(string[] args)
    {
        // Here the arguments are again rounds, frames and scene, but the race is loaded once and
        // keeps running through all batches. The variants therefore see different moments of it,
        // and taking turns over several rounds spreads that difference among them.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 40;
        var scene = args.Length > 2 ? args[2] : "Race_Track_2";
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            StartRace(host, scene, 1);
            host.Run(300);
            // The setting is looked up in the first volume found and changed in place while the
            // race runs. Without such a volume, profile or setting there is nothing to switch, and
            // the mode ends with 1.
            var volume = SceneObject.FindFirst<Korvessa.Engine.Rendering.PostProcessing.PostProcessVolume>();
            var s = volume?.Profile?.GetSetting<Ostmere.Rendering.StochasticReflections>();
            if (s == null)
            {
                Console.Error.WriteLine("the scene's first volume holds no stochastic reflections");
                return 1;
            }

            // Set(s, true) applies the variant and Set(s, false) takes it back. For "temporal
            // off", true overrides useTemporal with false, and false overrides it with true; the
            // half-size entries work the other way round. Taking back writes a fixed value and
            // does not recall what the profile held before. "All on" has to stay first, because
            // its medians are the reference below.
            var parts = new (string Name, Action<Ostmere.Rendering.StochasticReflections, bool> Set)[]
            {
                ("all on", (_, _) => { }),
                ("temporal off", (x, on) => x.useTemporal.Override(!on)),
                ("blur off", (x, on) => x.blurring.Override(!on)),
                ("colour pyramid off", (x, on) => x.useMipMap.Override(!on)),
                ("bounces off", (x, on) => x.multipleBounces.Override(!on)),
                ("half-size ray cast", (x, on) => x.raycastDownsample.Override(on)),
                ("half-size resolve", (x, on) => x.resolveDownsample.Override(on)),
                ("effect off", (x, on) => x.enabled.value = !on),
            };
            var medians = parts.Select(_ => new List<double>()).ToArray();
            var times = new List<double>(frames);
            var clock = new Stopwatch();
            for (var round = 0; round < rounds; round++)
            {
                for (var i = 0; i < parts.Length; i++)
                {
                    parts[i].Set(s, true);
                    // Six untimed frames let the switch take effect before the clock starts, so
                    // the cost of the change itself stays out of the batch.
                    host.Run(6);
                    times.Clear();
                    for (var k = 0; k < frames; k++)
                    {
                        clock.Restart();
                        host.Run(1);
                        times.Add(clock.Elapsed.TotalMilliseconds);
                    }

                    // The step is put back before the next one is switched, so that no two
                    // variants overlap.
                    parts[i].Set(s, false);
                    medians[i].Add(Stats.Median(times));
                }
            }

            var all = Stats.Median(medians[0]);
            Console.WriteLine($"{scene} at High with maximum graphics, {rounds} rounds of {frames} frames per variant");
            for (var i = 0; i < parts.Length; i++)
            {
                // The difference is what leaving the step out changes: with 20.00 ms for all on
                // and 17.50 ms for "blur off", the line shows -2.50, so the blur costs about 2.5
                // ms. The +7 in the format is a column width, so a slower variant prints without a
                // plus sign.
                var m = Stats.Median(medians[i]);
                Console.WriteLine($"  {parts[i].Name,-20} {m,7:F2} ms  {m - all,+7:F2} ms against all on");
            }
        }

        Application.Reset();
        return 0;
    }

    /// <summary>
    /// The reflections' own passes alone, quick to repeat while working on one of them: one race at High with
    /// maximum graphics, each pass waited for, medians per pass and of each frame's total of the effect's passes.
    /// </summary>
    private static int Split(string[] args)
    {
        // There are no rounds here: the arguments are just frames and scene, and one stretch of
        // one race is measured.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 60;
        var scene = args.Length > 1 ? args[1] : "Race_Track_2";
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        var passes = new Dictionary<string, List<double>>();
        var totals = new List<double>();
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            StartRace(host, scene, 1);
            host.Run(360);
            Korvessa.Engine.Rendering.Graphics.MeasurePasses = true;
            Korvessa.Engine.Rendering.Graphics.MeasurePassesSynchronously = true;
            // These frames flush the trailing readout, so the loop starts on passes that were
            // measured synchronously.
            host.Run(8);
            for (var i = 0; i < frames; i++)
            {
                host.Run(1);
                // The sum is kept per frame, so the printed figure is the median of real frame
                // totals and not a sum of pass medians, which may come from different frames.
                var total = 0.0;
                foreach (var pass in Korvessa.Engine.Rendering.Graphics.PassTimes)
                {
                    if (!passes.TryGetValue(pass.Name, out var list))
                        passes[pass.Name] = list = new List<double>();
                    list.Add(pass.Milliseconds);
                    // The name's prefix decides whether a pass counts as the effect's own. Other
                    // passes are still listed in the table but stay out of the total, so renaming
                    // a reflections pass would silently drop it from the sum.
                    if (pass.Name.StartsWith("Stochastic Reflection", StringComparison.Ordinal))
                        total += pass.Milliseconds;
                }

                totals.Add(total);
            }

            Korvessa.Engine.Rendering.Graphics.MeasurePasses = false;
            Korvessa.Engine.Rendering.Graphics.MeasurePassesSynchronously = false;
        }

        Console.WriteLine($"{scene} at High with maximum graphics, {frames} frames: the reflections' passes {Stats.Median(totals):F2} ms median, p99 {Stats.Percentile(totals, 0.99):F2} ms");
        foreach (var (name, list) in passes.OrderByDescending(p => Stats.Median(p.Value)))
            Console.WriteLine($"    {name,-40} {Stats.Median(list),7:F2}");
        Application.Reset();
        return 0;
    }

    /// <summary>
    /// Versions of the reflections' shaders timed side by side in one race at High with maximum graphics: each
    /// folder may hold RayTraceCompute.comp, MedianBlur.comp, DepthPyramid.comp and StochasticSSR.glsl (a file
    /// it lacks is the built one; "-" is the built set). The versions take turns frame by frame; in each round whole
    /// frames first, then the passes waited for one by one.
    /// </summary>
    private static int Versions(string[] args)
    {
        // The arguments are required here: rounds, frames, scene, then one or more folders.
        // Numbers that do not parse throw, and the first folder is the version the others are
        // compared with, so "-" is a natural first entry.
        var rounds = int.Parse(args[0]);
        var frames = int.Parse(args[1]);
        var scene = args[2];
        var folders = args.Skip(3).ToArray();
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        var frameTimes = folders.Select(_ => new List<double>()).ToArray();
        var roundMedians = folders.Select(_ => new List<double>()).ToArray();
        var effectTotals = folders.Select(_ => new List<double>()).ToArray();
        var passes = folders.Select(_ => new Dictionary<string, List<double>>()).ToArray();
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            StartRace(host, scene, 1);
            host.Run(360);
            // The renderer is sought after the race has run, and its shader fields are then
            // swapped between frames. One race thus serves every version, with no reload in
            // between.
            var renderer = FindReflections();
            if (renderer == null)
            {
                Console.Error.WriteLine("no camera runs the stochastic reflections");
                return 1;
            }

            // The built shaders are remembered before the first swap. They fill in for files a
            // folder lacks, stand for "-" as a whole, and are put back when the rounds are over.
            var built = (renderer.computeShader!, renderer.blurShader!, renderer.depthPyramidShader!, renderer.fullscreen!);
            var sets = folders.Select(f => f == "-" ? built : (
                Compute(f, "RayTraceCompute.comp") ?? built.Item1,
                Compute(f, "MedianBlur.comp") ?? built.Item2,
                Compute(f, "DepthPyramid.comp") ?? built.Item3,
                File.Exists(Path.Combine(f, "StochasticSSR.glsl")) ? new Shader(f, File.ReadAllText(Path.Combine(f, "StochasticSSR.glsl"))) : built.Item4)).ToArray();
            var clock = new Stopwatch();
            // Each set draws four frames before timing begins, so the first use of freshly made
            // shaders does not land in a timed frame.
            for (var v = 0; v < sets.Length; v++)
            {
                (renderer.computeShader, renderer.blurShader, renderer.depthPyramidShader, renderer.fullscreen) = sets[v];
                host.Run(4);
            }

            // The versions take turns frame by frame, so the machine's load falls on all of them alike.
            for (var round = 0; round < rounds; round++)
            {
                var perRound = folders.Select(_ => new List<double>()).ToArray();
                // The loop runs frames times the number of versions, which gives each version its
                // full count: with 3 versions and 40 frames there are 120 turns, and v goes 0, 1,
                // 2, 0 and so on.
                for (var i = 0; i < frames * sets.Length; i++)
                {
                    var v = i % sets.Length;
                    (renderer.computeShader, renderer.blurShader, renderer.depthPyramidShader, renderer.fullscreen) = sets[v];
                    clock.Restart();
                    host.Run(1);
                    perRound[v].Add(clock.Elapsed.TotalMilliseconds);
                }

                // Medians are taken per version and round, while the pooled list feeds the p99.
                for (var v = 0; v < sets.Length; v++)
                {
                    frameTimes[v].AddRange(perRound[v]);
                    roundMedians[v].Add(Stats.Median(perRound[v]));
                }

                // The readout after a frame is the passes of the frame three before it.
                Korvessa.Engine.Rendering.Graphics.MeasurePasses = true;
                Korvessa.Engine.Rendering.Graphics.MeasurePassesSynchronously = true;
                // The division comes first, so each version gets a whole number of turns: 41
                // frames and 3 versions make 20 * 3 = 60, plus 3 more turns to bring in the last
                // readouts.
                for (var i = 0; i < frames / 2 * sets.Length + ReadoutLag; i++)
                {
                    (renderer.computeShader, renderer.blurShader, renderer.depthPyramidShader, renderer.fullscreen) = sets[i % sets.Length];
                    host.Run(1);
                    // The first three readouts belong to frames drawn before this loop and would
                    // be booked to the wrong version.
                    if (i < ReadoutLag)
                        continue;
                    // The readout is credited to the version that drew the frame three turns back,
                    // not to the one set now. With 2 versions, turn 4 draws with version 0, but
                    // its readout is of turn 1, so it goes to (4 - 3) % 2 = 1.
                    var v = (i - ReadoutLag) % sets.Length;
                    var total = 0.0;
                    foreach (var pass in Korvessa.Engine.Rendering.Graphics.PassTimes)
                    {
                        if (!passes[v].TryGetValue(pass.Name, out var list))
                            passes[v][pass.Name] = list = new List<double>();
                        list.Add(pass.Milliseconds);
                        if (pass.Name.StartsWith("Stochastic Reflection", StringComparison.Ordinal))
                            total += pass.Milliseconds;
                    }

                    effectTotals[v].Add(total);
                }

                Korvessa.Engine.Rendering.Graphics.MeasurePasses = false;
                Korvessa.Engine.Rendering.Graphics.MeasurePassesSynchronously = false;
            }

            (renderer.computeShader, renderer.blurShader, renderer.depthPyramidShader, renderer.fullscreen) = built;
        }

        // The first version is the divisor of all ratios, for whole frames and for the effect's
        // passes alike.
        var first = Stats.Median(roundMedians[0]);
        var firstEffect = Stats.Median(effectTotals[0]);
        Console.WriteLine($"{scene} at High with maximum graphics, {rounds} rounds of {frames} frames per version");
        // The table holds the passes of all versions, sorted by their cost in the first. A pass
        // the first version lacks counts as 0 there and sinks to the end, and a version without it
        // shows NaN in its column.
        var names = passes.SelectMany(p => p.Keys).Distinct().OrderByDescending(n => passes[0].TryGetValue(n, out var l) ? Stats.Median(l) : 0).ToArray();
        for (var v = 0; v < folders.Length; v++)
        {
            var m = Stats.Median(roundMedians[v]);
            var e = Stats.Median(effectTotals[v]);
            Console.WriteLine($"{folders[v]}: frame median {m:F2} ms ({m / first:F3}x), p99 {Stats.Percentile(frameTimes[v], 0.99):F2}; effect passes {e:F2} ms ({e / firstEffect:F3}x); rounds {string.Join(", ", roundMedians[v].Select(x => x.ToString("F2")))}");
        }

        // The columns are v0, v1 and so on in the order the folders were given, matching the lines
        // printed above.
        Console.WriteLine($"    {"pass",-40} " + string.Join(" ", folders.Select((_, i) => $"{"v" + i,7}")));
        foreach (var name in names)
            Console.WriteLine($"    {name,-40} " + string.Join(" ", passes.Select(p => $"{(p.TryGetValue(name, out var l) ? Stats.Median(l) : double.NaN),7:F2}")));
        Application.Reset();
        return 0;
    }

    /// <summary>Frames by which the pass readout trails the frame drawn (the timer's ring of four frames).</summary>
    private const int ReadoutLag = 3;

    /// <summary>
    /// A missing file gives null instead of an error, which lets the caller fall back to the built
    /// shader with ??. The shader is named after the file without its extension.
    /// </summary>
    private static Korvessa.Engine.Rendering.PostProcessing.ComputeShader? Compute(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        return File.Exists(path) ? new Korvessa.Engine.Rendering.PostProcessing.ComputeShader(Path.GetFileNameWithoutExtension(file), File.ReadAllText(path)) : null;
    }

    /// <summary>The reflections' renderer of the first camera that runs them.</summary>
    private static Ostmere.Rendering.StochasticReflectionsRenderer? FindReflections()
    {
        // Every slot of every layer is tested by its renderer's type, and the first match wins.
        // Null means that no layer holds one, which Versions reports before it gives up.
        foreach (var layer in SceneObject.FindAll<Korvessa.Engine.Rendering.PostProcessing.PostProcessLayer>())
        {
            for (var i = 0; i < layer.SlotCount; i++)
            {
                if (layer.SlotAt(i).Renderer is Ostmere.Rendering.StochasticReflectionsRenderer r)
                    return r;
            }
        }

        return null;
    }

    /// <summary>
    /// Loads the race at High, first run done, the window's size as the stored screen, the same seed every
    /// time; starts it and lets the player's car drive itself.
    /// </summary>
    private static void StartRace(Korvessa.Engine.Host.WindowHost host, string scene, int maximumGraphics)
    {
        // The reset comes first, and the seed, the profile and the scene registration are all in
        // place before the scene is loaded, so that the load can already see them.
        BenchWindow.Reset(host);
        SceneManager.FixedSeed = 7;
        var store = BenchWindow.Profile((int)Quality_Level.High);
        store.SetInt("OriginalX", host.WindowWidth);
        store.SetInt("OriginalY", host.WindowHeight);
        store.SetInt("maximumGraphics", maximumGraphics);
        GameScenes.RegisterAll(new LaunchOptions { Race = true, Intro = false });
        SceneManager.LoadScene(scene);
        Content.PresetsBenchmark.StartAndHandOver(host);
    }

    /// <summary>
    /// One compute kernel of a shader file dispatched over a 985 x 554 image "Result" (half-float RGBA unless a
    /// format is named; with a mip-mapped one to read, "Source"), median ms (with a finish).
    /// </summary>
    private static int Kernel(string[] args)
    {
        // The file and the kernel name are required, and the format has to be spelled exactly as
        // in the enum, since Enum.Parse throws on anything else.
        var file = args[0];
        var kernelName = args[1];
        var format = args.Length > 2 ? Enum.Parse<RenderTextureFormat>(args[2]) : RenderTextureFormat.DefaultHDR;
        var host = OpenWithContext();
        if (host == null)
            return 1;
        using (host)
        {
            var shader = new Korvessa.Engine.Rendering.PostProcessing.ComputeShader("bench", File.ReadAllText(file));
            var kernel = shader.FindKernel(kernelName);
            // randomWrite makes the image writable from the compute shader, which the kernel needs
            // for "Result".
            var image = new RenderTexture(985, 554, 0, format, "image", randomWrite: true);
            shader.SetTexture(kernel, Shader.PropertyToID("Result"), image);

            // A mip-mapped image to read, for kernels that sample as well as write.
            var source = new RenderTexture(985, 554, 0, RenderTextureFormat.DefaultHDR, "source", useMipMap: true) { FilterMode = FilterMode.Trilinear };
            host.Renderer.PostCommands.GenerateMips(source);
            shader.SetTexture(kernel, Shader.PropertyToID("Source"), source);
            var commands = host.Renderer.PostCommands;
            var times = new List<double>();
            var clock = new Stopwatch();
            for (var i = 0; i < 30; i++)
            {
                // Waiting before the clock starts keeps earlier work out of the time, and waiting
                // again after the dispatch makes it cover the GPU's work and not just the
                // submission.
                host.Renderer.Finish();
                clock.Restart();
                // The group counts are rounded up for groups of 16 x 16: (985 + 15) / 16 = 62 and
                // (554 + 15) / 16 = 35, which covers 992 x 560. A kernel with another group size
                // would do a different amount of work.
                commands.DispatchCompute(shader, kernel, (985 + 15) / 16, (554 + 15) / 16, 1);
                host.Renderer.Finish();
                times.Add(clock.Elapsed.TotalMilliseconds);
            }

            Console.WriteLine($"{file} {kernelName} {format}: median {Stats.Median(times):F2} ms");
        }

        Application.Reset();
        return 0;
    }

    /// <summary>The colour pyramid of a 985 x 554 image built with 8-bit levels (converted into the half-float chain) and with half-float ones.</summary>
    private static int Pyramid()
    {
        var host = OpenWithContext();
        if (host == null)
            return 1;
        using (host)
        {
            var main = new RenderTexture(985, 554, 0, RenderTextureFormat.DefaultHDR, "main", useMipMap: true) { FilterMode = FilterMode.Trilinear };
            var gaussian = Korvessa.Engine.Rendering.PostProcessing.PostProcessResources.Instance.GaussianDownsample;
            var commands = host.Renderer.PostCommands;
            // Each format is measured twice in alternation, so a difference that comes from the
            // order or from warming up shows as two unlike lines for the same format.
            foreach (var format in new[] { RenderTextureFormat.ARGB32, RenderTextureFormat.DefaultHDR, RenderTextureFormat.ARGB32, RenderTextureFormat.DefaultHDR })
            {
                // The kernel has to match the format of the level it writes, so the two are chosen
                // together.
                var kernel = gaussian.FindKernel(format == RenderTextureFormat.ARGB32 ? "KMain" : "KMainHalf");
                var dispatch = new List<double>();
                var copy = new List<double>();
                var clock = new Stopwatch();
                for (var round = 0; round < 10; round++)
                {
                    RenderTexture current = main;
                    int w = 985, h = 554;
                    // Each level halves the one before, rounding down: 985 x 554 becomes 492 x
                    // 277, then 246 x 138, and the sixth is 15 x 8.
                    for (var j = 0; j < 6; j++)
                    {
                        w >>= 1;
                        h >>= 1;
                        var level = commands.GetTemporary(w, h, format, FilterMode.Bilinear, true);
                        gaussian.SetTexture(kernel, Shader.PropertyToID("_Source"), current);
                        gaussian.SetTexture(kernel, Shader.PropertyToID("_Result"), level);
                        gaussian.SetVector(Shader.PropertyToID("_Size"), new System.Numerics.Vector4(w, h, 1f / w, 1f / h));
                        host.Renderer.Finish();
                        clock.Restart();
                        // Groups of 8 x 8 are rounded up to cover the level: 492 x 277 takes 62 x
                        // 35 groups.
                        commands.DispatchCompute(gaussian, kernel, (w + 7) / 8, (h + 7) / 8, 1);
                        host.Renderer.Finish();
                        dispatch.Add(clock.Elapsed.TotalMilliseconds);
                        clock.Restart();
                        // The level is written to a separate texture and then copied into mip j +
                        // 1 of the main image, level 0 being the full-size picture. The copy is
                        // timed apart from the dispatch.
                        commands.CopyTexture(level, 0, main, j + 1);
                        host.Renderer.Finish();
                        copy.Add(clock.Elapsed.TotalMilliseconds);
                        // The next step reads the level just made, so each one is filtered from
                        // its predecessor and not from the full image.
                        current = level;
                    }
                }

                // Each list holds 60 single-level times, 10 rounds of 6 levels. The figure is the
                // median of those times six, an estimate and not the time of one pyramid.
                Console.WriteLine($"{format} levels: dispatch {Stats.Median(dispatch) * 6:F2} ms, copies {Stats.Median(copy) * 6:F2} ms per pyramid (medians x 6 levels)");
            }
        }

        Application.Reset();
        return 0;
    }

    /// <summary>
    /// The same moments of one race at High with maximum graphics and at High (fixed frame time, fixed seed, so
    /// both see the same field), saved as max-FRAME.png and high-FRAME.png; with a view name, the debug view too.
    /// </summary>
    private static int Shots(string[] args)
    {
        // The folder, the scene and a comma-separated list of frame numbers are required; view
        // names are optional.
        var folder = args[0];
        var scene = args[1];
        var moments = args[2].Split(',').Select(int.Parse).ToArray();
        var views = args.Length > 3 ? args[3].Split(',') : Array.Empty<string>();
        Directory.CreateDirectory(folder);
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            var variants = new List<(string Name, int Maximum, string? View)> { ("max", 1, null), ("high", 0, null) };
            // Each view becomes a further variant with maximum graphics on, and its name also
            // starts the file name.
            variants.AddRange(views.Select(v => (v, 1, (string?)v)));
            foreach (var (name, maximum, view) in variants)
            {
                // The view is set before the race starts, and null clears the one left by the
                // previous variant. An unknown name throws here.
                Ostmere.Rendering.StochasticReflectionsRenderer.DebugView = view == null ? null : Enum.Parse<Ostmere.Rendering.SSRDebugPass>(view);
                StartRace(host, scene, maximum);
                var done = 0;
                foreach (var frame in moments)
                {
                    // Frame numbers count from the start of the race and must rise from 1 upwards.
                    // For 100,160 this runs 99 frames, requests the picture and draws frame 100,
                    // then runs 59, requests and draws frame 160.
                    host.Run(frame - done - 1);
                    host.RequestScreenshot(Path.Combine(folder, $"{name}-{frame}.png"));
                    host.Run(1);
                    done = frame;
                }
            }

            // Both values are static and would outlive the window, so they are cleared once the
            // last picture is taken.
            Ostmere.Rendering.StochasticReflectionsRenderer.DebugView = null;
            SceneManager.FixedSeed = null;
        }

        Application.Reset();
        return 0;
    }

    /// <summary>A window with one frame drawn, so the GL context and its compute are ready for GPU work timed on its own.</summary>
    private static Korvessa.Engine.Host.WindowHost? OpenWithContext()
    {
        // The caller owns the returned window and disposes it; null means that none could be
        // opened.
        var host = BenchWindow.Open();
        if (host == null)
            return null;
        BenchWindow.Reset(host);
        new SceneObject("camera").AddComponent<Korvessa.Engine.Rendering.Camera>();
        host.Run(1);
        return host;
    }
}
