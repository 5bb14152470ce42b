using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideways.Engine.Assets;

/// <summary>A data file that cannot be used: which file, which field (a dotted path such as <c>Chassis.Mass</c>), which line, and why.</summary>
public sealed class JsonFileException(string file, string field, int? line, string reason)
    : Exception(JsonFile.Describe(file, field, line, reason))
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public int? Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads the JSON files players and designers edit (data overrides, content): bounded in size, comments and trailing
/// commas allowed, a key given twice refused, every error naming the file, the field and the line.
/// </summary>
public static class JsonFile
{
    /// <summary>Far above any file we ship (a level is about 80 kB); a bigger file is a mistake, not content.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>"file, line N, field 'F': reason"; the line and field are left out when unknown.</summary>
    public static string Describe(string file, string field, int? line, string reason)
    {
        var text = new StringBuilder(file);
        if (line is { } n) text.Append(CultureInfo.InvariantCulture, $", line {n}");
        if (field.Length > 0) text.Append($", field '{field}'");
        return text.Append(": ").Append(reason).ToString();
    }

    /// <summary>The file's text and its parsed root; throws <see cref="JsonFileException"/> for a missing, oversized, unreadable or malformed file.</summary>
    public static (string Text, JsonNode Root) Read(string path)
    {
        string text = ReadText(path);
        return (text, Parse(path, text));
    }

    /// <summary>The file's text; throws <see cref="JsonFileException"/> for a missing, oversized or unreadable file.</summary>
    public static string ReadText(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new JsonFileException(path, "", null, "the file does not exist");
            if (info.Length > MaxBytes)
                throw new JsonFileException(path, "", null, string.Create(CultureInfo.InvariantCulture,
                    $"the file is {info.Length / (1024.0 * 1024.0):F1} MB; a data file may hold at most {MaxBytes / (1024 * 1024)} MB"));
            return System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new JsonFileException(path, "", null, $"cannot be read ({e.Message})");
        }
    }

    /// <summary>Parses text read from <paramref name="file"/>; throws <see cref="JsonFileException"/> when it is not one JSON object.</summary>
    public static JsonNode Parse(string file, string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: DocumentOptions);
        }
        catch (JsonException e)
        {
            // The parser names neither the line nor the place of a key given twice; find it.
            if (FindDuplicateKey(text) is { } duplicate)
                throw new JsonFileException(file, duplicate.Field, duplicate.Line, "this key is given twice; expects each key once");
            throw new JsonFileException(file, FieldOf(e.Path), e.LineNumber is { } l ? (int)l + 1 : null, ReasonOf(e));
        }
        if (root is not JsonObject) throw new JsonFileException(file, "", 1, "the file must hold one JSON object");
        return root;
    }

    /// <summary>The first key given twice in one object, with its field and the line of its second use.</summary>
    public static (string Field, int Line)? FindDuplicateKey(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var path = new List<(HashSet<string>? Keys, string Name, int Index)>();
        string Field() => string.Concat(path.Select((p, i) => p.Keys is null ? $"[{p.Index}]" : (i == 0 ? "" : ".") + p.Name)).TrimStart('.');
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        string name = reader.GetString()!;
                        var frame = path[^1];
                        path[^1] = frame with { Name = name };
                        if (!frame.Keys!.Add(name)) return (Field(), 1 + bytes.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n'));
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (path.Count > 0 && path[^1].Keys is null) path[^1] = path[^1] with { Index = path[^1].Index + 1 };
                        path.Add((reader.TokenType == JsonTokenType.StartObject ? new HashSet<string>(StringComparer.Ordinal) : null, "", -1));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        path.RemoveAt(path.Count - 1);
                        break;
                    default:
                        if (path.Count > 0 && path[^1].Keys is null) path[^1] = path[^1] with { Index = path[^1].Index + 1 };
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Malformed before any key was repeated: the parser's own error says where.
        }
        return null;
    }

    /// <summary>The reason of a serializer error without its position, which the caller reports as field and line.</summary>
    public static string ReasonOf(JsonException e)
    {
        string message = e.Message;
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>A serializer path (<c>$.Chassis.Mass</c>, <c>$.Boxes[3]</c>) as a field (<c>Chassis.Mass</c>, <c>Boxes[3]</c>).</summary>
    public static string FieldOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "";
        string field = jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
        return field.Replace("['", ".", StringComparison.Ordinal).Replace("']", "", StringComparison.Ordinal).TrimStart('.');
    }

    /// <summary>Splits a field (<c>Tuning.Chassis.Mass</c>, <c>Boxes[3].Size</c>) into its keys and indices.</summary>
    public static IReadOnlyList<string> Segments(string field)
    {
        var parts = new List<string>();
        foreach (string part in field.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            int bracket = part.IndexOf('[');
            if (bracket < 0) { parts.Add(part); continue; }
            if (bracket > 0) parts.Add(part[..bracket]);
            foreach (string index in part[bracket..].Split(['[', ']'], StringSplitOptions.RemoveEmptyEntries)) parts.Add(index);
        }
        return parts;
    }

    /// <summary>The line (from 1) where <paramref name="field"/> is written in <paramref name="text"/>, or the nearest enclosing field's line.</summary>
    public static int? LineOf(string text, string field)
    {
        var target = Segments(field);
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One frame per open container: whether it is an array, the index of its current item, the name of its current key.
        var frames = new List<(bool Array, int Index, string? Name)>();
        int? best = null;
        int bestDepth = -1;
        int LineAt(long offset) => 1 + bytes.AsSpan(0, (int)offset).Count((byte)'\n');
        int MatchedDepth()
        {
            int depth = 0;
            for (; depth < frames.Count && depth < target.Count; depth++)
            {
                var f = frames[depth];
                string key = f.Array ? f.Index.ToString(CultureInfo.InvariantCulture) : f.Name ?? "";
                if (key != target[depth]) break;
            }
            return depth;
        }
        void Consider(long offset)
        {
            // Only a path that runs along the target all the way (a prefix of it) counts as enclosing it.
            int depth = MatchedDepth();
            if (depth != frames.Count || depth <= bestDepth) return;
            best = LineAt(offset);
            bestDepth = depth;
        }
        void NextItem()
        {
            if (frames.Count > 0 && frames[^1].Array) frames[^1] = frames[^1] with { Index = frames[^1].Index + 1 };
        }
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        frames[^1] = frames[^1] with { Name = reader.GetString() };
                        Consider(reader.TokenStartIndex);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        NextItem();
                        if (frames.Count == 0) { best = LineAt(reader.TokenStartIndex); bestDepth = 0; }
                        else if (frames[^1].Array) Consider(reader.TokenStartIndex);
                        frames.Add((reader.TokenType == JsonTokenType.StartArray, -1, null));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        break;
                    default:
                        NextItem();
                        if (frames.Count > 0 && frames[^1].Array) Consider(reader.TokenStartIndex);
                        break;
                }
                if (bestDepth == target.Count) break;
            }
        }
        catch (JsonException)
        {
            // A file that does not parse was reported where it was parsed; the line found so far is the best there is.
        }
        return best;
    }
}
