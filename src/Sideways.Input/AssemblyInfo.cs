using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Sideways.Input.Tests")]

namespace Sideways.Input;
