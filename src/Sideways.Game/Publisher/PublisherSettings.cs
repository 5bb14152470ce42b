using System.Text.Json;
using System.Text.Json.Serialization;
using Sideways.Engine.Logging;
using Sideways.Services.Web;

namespace Sideways.Game.Publisher;

/// <summary>
/// Where the publisher lives: its remote-control host and web site (data/publisher.json, or --publisher-host).
/// With no host the publisher layer stays off and the game plays as it always has.
/// </summary>
public sealed record PublisherSettings
{
    public const string FileName = "publisher.json";

    /// <summary>Base link of the remote-control host, such as https://example.org; empty: off.</summary>
    public string Host { get; init; } = "";
    /// <summary>Base link of the publisher's web site (the terms page); empty: the host.</summary>
    public string WebSite { get; init; } = "";
    public const double DefaultTimeoutSeconds = 10;
    public const double MaxTimeoutSeconds = 120;

    /// <summary>Seconds a remote check may take; a number out of range (or too large to read) is replaced by the default, with a warning.</summary>
    [JsonConverter(typeof(AnyNumber))]
    public double TimeoutSeconds { get; init; } = DefaultTimeoutSeconds;

    [JsonIgnore] public bool Enabled => Host.Length > 0;
    [JsonIgnore] public string Site => WebSite.Length > 0 ? WebSite : Host;

    /// <summary>The file in <paramref name="dataFolder"/>, or the defaults; a bad file or a refused link is logged and ignored.</summary>
    public static PublisherSettings Load(string dataFolder, string? hostOverride)
    {
        var settings = new PublisherSettings();
        string path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize<PublisherSettings>(File.ReadAllText(path), new JsonSerializerOptions
                {
                    PropertyNameCaseInsensitive = true,
                    ReadCommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }) ?? settings;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"{path}: {RemoteText.Printable(e.Message)}; the publisher settings are not used");
            }
        }
        if (hostOverride is not null) settings = settings with { Host = hostOverride };
        return settings.Checked(path);
    }

    private PublisherSettings Checked(string source)
    {
        var result = this with { Host = (Host ?? "").Trim().TrimEnd('/'), WebSite = (WebSite ?? "").Trim().TrimEnd('/') };
        if (result.Host.Length > 0 && WebClient.CheckUrl(result.Host) is { } bad)
        {
            Log.Error($"{source}: publisher host refused: {bad}");
            result = result with { Host = "" };
        }
        if (result.WebSite.Length > 0 && WebClient.CheckUrl(result.WebSite) is { } badSite)
        {
            Log.Error($"{source}: publisher web site refused: {badSite}");
            result = result with { WebSite = "" };
        }
        if (result.TimeoutSeconds is <= 0 or > MaxTimeoutSeconds or double.NaN)
        {
            string given = double.IsFinite(result.TimeoutSeconds)
                ? result.TimeoutSeconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
                : "a number too large to read";
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{source}: timeoutSeconds must be a number of seconds above 0 and at most {MaxTimeoutSeconds:0}, not {given}; {DefaultTimeoutSeconds:0} s is used instead"));
            result = result with { TimeoutSeconds = DefaultTimeoutSeconds };
        }
        return result;
    }

    /// <summary>
    /// Reads any JSON number, one past the range of a double included (as infinity), so that a single bad setting is
    /// replaced and reported instead of the whole file being dropped.
    /// </summary>
    private sealed class AnyNumber : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("timeoutSeconds must be a number");
            if (reader.TryGetDouble(out double value)) return value;
            string text = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
            return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value)
                ? value : double.PositiveInfinity;
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
