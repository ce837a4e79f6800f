using System.Runtime.CompilerServices;

// Tests read the controllers' internal state (pitch, ramps, blend values) directly.
[assembly: InternalsVisibleTo("Checkpoint.Tests")]
