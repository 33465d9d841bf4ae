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
            default:
                Console.WriteLine("usage: Korvessa.Bench <benchmark> [options]");
                Console.WriteLine("  core      frame cost of 10,000 behaviours, allocations per frame");
                Console.WriteLine("  audio     mixer cost per mixed second with 32 voices, allocations per frame");
                Console.WriteLine("  audio-sweep [tone|engine]  plays a pitch sweep through the sound device (for recording)");
                return which == "help" ? 0 : 2;
        }
    }
}
