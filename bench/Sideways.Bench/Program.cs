using System.Reflection;
using Sideways.Bench;

// Usage: dotnet run -c Release --project bench/Sideways.Bench -- [name ...] [--option value ...]   (no names: run all)
// Options after the names go to the benchmarks, e.g. "soak --soak-minutes 5".
// The fleet benchmark runs its load from child processes of this program.
if (args is ["--fleet-generator", ..]) return FleetBench.GeneratorMain(args);
if (args is ["--bare-window", ..]) return WindowChildren.BareWindowMain(args);

var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args is ["--list"] or ["-h"] or ["--help"])
{
    foreach (var b in benchmarks) Console.WriteLine($"{b.Name,-12} {b.Description}");
    return 0;
}

var names = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
var chosen = names.Count == 0 ? benchmarks : benchmarks.Where(b => names.Contains(b.Name)).ToList();
var unknown = names.Where(a => benchmarks.All(b => b.Name != a)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown benchmark(s): {string.Join(", ", unknown)}. Use --list.");
    return 2;
}

int missed = 0;
foreach (var b in chosen)
{
    Console.WriteLine($"== {b.Name}: {b.Description}");
    missed += b.Run(args);
}
return missed == 0 ? 0 : 1;
