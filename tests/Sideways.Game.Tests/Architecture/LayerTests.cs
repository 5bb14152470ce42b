using ArchUnitNET.Domain;
using ArchUnitNET.Loader;
using Sideways.Engine.Hosting;

namespace Sideways.Game.Tests.Architecture;

/// <summary>
/// The layers of docs/architecture.md as a rule: a reference from one part to another may only run down the list,
/// and no parts of one layer may reach each other both ways. Each part is a set of namespaces.
/// </summary>
public class LayerTests
{
    /// <summary>
    /// A part of an assembly: its namespaces. A namespace covers those under it unless another part claims them; an
    /// assembly's own root namespace ("Sideways.Game") covers only itself.
    /// </summary>
    public sealed record Part(string Name, int Layer, params string[] Namespaces);

    // Top first. The object model and the systems the host is built with are one part: a component reaches its host,
    // and the host is built with its systems.
    public static readonly Part[] Engine =
    [
        new("runtime", 0, "Sideways.Engine.Hosting", "Sideways.Engine.Core", "Sideways.Engine.Routines", "Sideways.Engine.Scenes",
            "Sideways.Engine.Assets", "Sideways.Engine.Animation", "Sideways.Engine.Physics", "Sideways.Engine.Audio",
            "Sideways.Engine.Graphics", "Sideways.Engine.Interface", "Sideways.Engine.Devices"),
        new("window", 1, "Sideways.Engine.Window"),
        new("rendering", 2, "Sideways.Engine.Rendering"),
        new("storage", 2, "Sideways.Engine.Storage"),
        new("logging", 3, "Sideways.Engine.Logging"),
        new("text", 3, "Sideways.Engine.Text"),
    ];

    // Top first. Folders are by feature; each feature's screens and its components sit in the screens and components
    // parts, which stay knots: the KX_ and ZORV_ components use each other across features.
    public static readonly Part[] Game =
    [
        new("boot", 0, "Sideways.Game.Boot"),
        new("screens", 1, "Sideways.Game.Screens", "Sideways.Game.Race.Screens", "Sideways.Game.Race.Hud",
            "Sideways.Game.Race.Props", "Sideways.Game.Garage.Screens", "Sideways.Game.Online.Lobby", "Sideways.Game.Options.Screens",
            "Sideways.Game.Controls.Screens", "Sideways.Game.Demos.Screens", "Sideways.Game.Publisher.Screens", "Sideways.Game.Replays.Screens"),
        new("race", 2, "Sideways.Game.Race"),
        new("replay playback", 2, "Sideways.Game.Replays.Playback", "Sideways.Game.Replays.Ghosts"),
        new("replay recording", 2, "Sideways.Game.Replays.Recording"),
        new("demo driver", 2, "Sideways.Game.Demos.Driver"),
        new("content", 3, "Sideways.Game.Content"),
        new("levels", 3, "Sideways.Game.Race.Levels"),
        new("components", 4, "Sideways.Game.Common.Components", "Sideways.Game.Race.Components", "Sideways.Game.Garage.Components",
            "Sideways.Game.Online.Components", "Sideways.Game.Demos.Components", "Sideways.Game.Options.Components", "Sideways.Game",
            "Velloq.VelloqGui"),
        new("publisher", 4, "Sideways.Game.Publisher"),
        new("online", 5, "Sideways.Game.Online"),
        new("controls", 6, "Sideways.Game.Controls"),
        new("replay files", 7, "Sideways.Game.Replays.Model", "Sideways.Game.Replays.Storage", "Sideways.Game.Replays.Sharing"),
    ];

    private static readonly System.Reflection.Assembly GameAssembly = typeof(Sideways.Game.Boot.GameRunner).Assembly;

    private static readonly Lazy<ArchUnitNET.Domain.Architecture> Loaded = new(() => new ArchLoader()
        .LoadAssemblies(typeof(Host).Assembly, GameAssembly).Build());

    /// <summary>The part a namespace belongs to: the one with the longest matching prefix.</summary>
    public static Part? PartOf(IEnumerable<Part> parts, string ns) => parts
        .SelectMany(p => p.Namespaces.Select(n => (Part: p, Prefix: n)))
        .Where(x => ns == x.Prefix || x.Prefix.Count(c => c == '.') > 1 && ns.StartsWith(x.Prefix + ".", StringComparison.Ordinal))
        .OrderByDescending(x => x.Prefix.Length)
        .Select(x => x.Part)
        .FirstOrDefault();

    /// <summary>Every reference between two parts: (from, to, "Type → Type").</summary>
    public static List<(Part From, Part To, string Edge)> References(IEnumerable<IType> types, Part[] parts)
    {
        var found = new List<(Part, Part, string)>();
        foreach (var type in types)
        {
            if (PartOf(parts, type.Namespace?.FullName ?? "") is not { } from) continue;
            foreach (var target in type.Dependencies.Select(d => d.Target).Distinct())
            {
                if (PartOf(parts, target.Namespace?.FullName ?? "") is not { } to || to == from) continue;
                found.Add((from, to, $"{type.FullName} → {target.FullName}"));
            }
        }
        return found;
    }

    /// <summary>What breaks the layers: references that run upward, and parts that reach each other in a ring.</summary>
    public static List<string> Violations(IEnumerable<IType> types, Part[] parts)
    {
        var references = References(types, parts);
        var problems = references.Where(r => r.To.Layer < r.From.Layer)
            .Select(r => $"upward, {r.From.Name} → {r.To.Name}: {r.Edge}").Distinct().ToList();
        foreach (var ring in Rings(references.Select(r => (r.From, r.To)).Distinct().ToList()))
            problems.Add("cycle among " + string.Join(", ", ring.Select(p => p.Name)) + " (" +
                string.Join("; ", references.Where(r => ring.Contains(r.From) && ring.Contains(r.To)).Select(r => r.Edge).Take(6)) + ")");
        return problems;
    }

    // Strongly connected parts (Tarjan): each ring of two or more.
    private static List<List<Part>> Rings(List<(Part From, Part To)> edges)
    {
        var nodes = edges.SelectMany(e => new[] { e.From, e.To }).Distinct().ToList();
        var index = new Dictionary<Part, int>();
        var low = new Dictionary<Part, int>();
        var stack = new Stack<Part>();
        var rings = new List<List<Part>>();
        int next = 0;
        void Visit(Part v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            foreach (var w in edges.Where(e => e.From == v).Select(e => e.To))
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (stack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var ring = new List<Part>();
            Part x;
            do { x = stack.Pop(); ring.Add(x); } while (x != v);
            if (ring.Count > 1) rings.Add(ring);
        }
        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);
        return rings;
    }

    private static IEnumerable<IType> TypesOf(System.Reflection.Assembly assembly) =>
        Loaded.Value.Types.Where(t => t.Assembly?.FullName == assembly.FullName);

    public static TheoryData<string> Assemblies => new() { "engine", "game" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void References_run_down_the_layers_and_no_parts_reach_each_other_both_ways(string assembly)
    {
        var (types, parts) = assembly == "engine"
            ? (TypesOf(typeof(Host).Assembly), Engine)
            : (TypesOf(GameAssembly), Game);
        Assert.True(types.Any(), "the assembly loaded");
        var problems = Violations(types, parts);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_namespace_belongs_to_a_layer()
    {
        var loose = Loaded.Value.Namespaces.Select(n => n.FullName)
            .Where(n => n.StartsWith("Sideways.Engine", StringComparison.Ordinal) && n != "Sideways.Engine" && PartOf(Engine, n) is null
                || (n.StartsWith("Sideways.Game", StringComparison.Ordinal) || n.StartsWith("Velloq", StringComparison.Ordinal)) && PartOf(Game, n) is null)
            .ToList();
        Assert.Empty(loose);
    }

    [Fact]
    public void Only_the_window_the_renderer_the_audio_output_and_the_window_host_touch_raylib()
    {
        string[] allowed = ["Sideways.Engine.Window", "Sideways.Engine.Rendering", "Sideways.Engine.Audio", "Sideways.Engine.Hosting"];
        var touching = Loaded.Value.Types
            .Where(t => t.Dependencies.Any(d => d.Target.FullName.StartsWith("Raylib_cs.", StringComparison.Ordinal)))
            .Where(t => !allowed.Contains(t.Namespace?.FullName))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(touching);
    }

    [Fact]
    public void A_reference_upward_and_two_parts_that_use_each_other_are_reported()
    {
        // Parts over the game's real types: the garage's screens use its components, which use the shared ones and back.
        var types = TypesOf(GameAssembly).ToList();
        Part screens = new("screens", 0, "Sideways.Game.Garage.Screens"), garage = new("garage", 1, "Sideways.Game.Garage.Components"),
            common = new("common", 2, "Sideways.Game.Common.Components");

        Assert.Empty(Violations(types, [screens, garage]));
        Assert.Contains(Violations(types, [screens with { Layer = 2 }, garage]), p => p.StartsWith("upward, screens → garage: Sideways.Game.Garage.Screens.", StringComparison.Ordinal));
        Assert.Contains(Violations(types, [garage, common with { Layer = 1 }]), p => p.StartsWith("cycle among ", StringComparison.Ordinal) && p.Contains("garage", StringComparison.Ordinal));
    }
}
