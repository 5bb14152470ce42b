using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>
/// Template names the relay accepts for instantiation. A name is always plain: 1..128 visible characters, path
/// segments split by '/', at most two of them, none empty, "." or "..", no backslash or colon. On top of that a
/// policy may allow only exact names or names under known folders ("Player Cars/" + one plain segment).
/// </summary>
public sealed record TemplatePolicy(IReadOnlyList<string> Names, IReadOnlyList<string> Folders)
{
    /// <summary>Every plain name: for tests and hosts that do not know the game's templates.</summary>
    public static readonly TemplatePolicy AnyPlainName = new([], []);

    /// <summary>What the game instantiates over the network: its car templates and the demo set's.</summary>
    public static readonly TemplatePolicy Game = new([], ["Player Cars/", "Net Vehicles/"]);

    public bool RestrictsNames => Names.Count > 0 || Folders.Count > 0;

    public bool Allows(string name)
    {
        if (!IsPlain(name)) return false;
        if (!RestrictsNames) return true;
        foreach (var exact in Names)
            if (string.Equals(exact, name, StringComparison.Ordinal)) return true;
        foreach (var folder in Folders)
            if (name.Length > folder.Length && name.StartsWith(folder, StringComparison.Ordinal) && name.IndexOf('/', folder.Length) < 0)
                return true;
        return false;
    }

    public static bool IsPlain(string name)
    {
        if (!ProtocolInfo.IsPrintable(name, ProtocolInfo.MaxTemplateNameLength)) return false;
        if (name.AsSpan().IndexOfAny('\\', ':') >= 0) return false;
        var segments = name.Split('/');
        if (segments.Length > 2) return false;
        foreach (var segment in segments)
            if (segment.Length == 0 || segment is "." or ".." || segment.Trim().Length != segment.Length) return false;
        return true;
    }

    /// <summary>Reads "Player Cars/*,Lobby Flag": a trailing "/*" allows one plain name in that folder.</summary>
    public static TemplatePolicy Parse(string text)
    {
        var names = new List<string>();
        var folders = new List<string>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part.EndsWith("/*", StringComparison.Ordinal)) folders.Add(part[..^1]);
            else names.Add(part);
        }
        return new TemplatePolicy(names, folders);
    }

    public override string ToString() =>
        RestrictsNames ? string.Join(",", Names.Concat(Folders.Select(f => f + "*"))) : "any plain name";
}
