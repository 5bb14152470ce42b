using System.Runtime.CompilerServices;

// The store tests reach the open connection to provoke write failures (a full database) that a test cannot cause from outside.
[assembly: InternalsVisibleTo("Sideways.Engine.Tests")]
