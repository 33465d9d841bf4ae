namespace Korvessa.Bench.Rendering;

internal static class RenderBenchmark
{
    public static int Run(string[] args) => 0;
}
