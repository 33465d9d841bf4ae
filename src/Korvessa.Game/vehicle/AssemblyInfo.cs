using System.Runtime.CompilerServices;

// The game tests feed contacts of exact strengths to the car's collision handlers.
[assembly: InternalsVisibleTo("Korvessa.Game.Tests")]
