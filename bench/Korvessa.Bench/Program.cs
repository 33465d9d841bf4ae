namespace Korvessa.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "help";
        var rest = args.Skip(1).ToArray();
        switch (which)
        {
            case "core":
                return Core.CoreBenchmark.Run(rest);
            case "audio":
                return Audio.AudioBenchmark.Run(rest);
            case "audio-sweep":
                return Audio.AudioSweep.Run(rest);
            case "render":
                return Rendering.RenderBenchmark.Run(rest);
            case "render-demo":
                return Rendering.RenderDemo.Run(rest);
            default:
                Console.WriteLine("usage: Korvessa.Bench <benchmark> [options]");
                Console.WriteLine("  core      frame cost of 10,000 behaviours, allocations per frame");
                Console.WriteLine("  audio     mixer cost per mixed second with 32 voices, allocations per frame");
                Console.WriteLine("  audio-sweep [tone|engine]  plays a pitch sweep through the sound device (for recording)");
                Console.WriteLine("  render    frame time of a race-shaped scene in a window (run under xvfb-run) vs an empty frame");
                Console.WriteLine("  render-demo [folder]  screenshots of the renderer's demo scene");
                return which == "help" ? 0 : 2;
        }
    }
}
