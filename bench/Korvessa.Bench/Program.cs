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
            case "ui-gallery":
                return UI.UIGallery.Run(rest);
            default:
                Console.WriteLine("usage: Korvessa.Bench <benchmark> [options]");
                Console.WriteLine("  core      frame cost of 10,000 behaviours, allocations per frame");
                Console.WriteLine("  ui-gallery  every UI control in a window (--width --height --frames --screenshot FILE)");
                return which == "help" ? 0 : 2;
        }
    }
}
