using System.Runtime.CompilerServices;

// The bench swaps the reflections' shaders in a running race to time versions of them side by side.
[assembly: InternalsVisibleTo("Korvessa.Bench")]
