using System.Runtime.CompilerServices;

// The sequencer is tested on its own.
[assembly: InternalsVisibleTo("Sideways.Game.Tests")]
