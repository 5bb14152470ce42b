using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components.Customization;

namespace Sideways.Game.Garage.Components;

/// <summary>Everything the player changed on one car. Saved as one JSON object whose members follow the field order.</summary>
public sealed class ZORV_CustomizationLoadout : IVehicleLoadout
{
    public Color4 paint = PaintManager.Unpainted;
    public int spoiler = -1;
    public int siren = -1;
    public int wheel = -1;
    public int engineLevel;
    public int handlingLevel;
    public int brakeLevel;
    public int decalIndexFront = -1;
    public int decalIndexBack = -1;
    public int decalIndexLeft = -1;
    public int decalIndexRight = -1;
    public int neonIndex = -1;
    public ZORV_CustomizationData customizationData = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Converters = { new ColorConverter() },
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The largest colour component a loadout keeps (paints may glow above 1, as orange's alpha of 1.5 does).</summary>
    public const float MaxColourComponent = 4f;

    /// <summary>
    /// Parses a stored text; throws <see cref="JsonException"/> when it is not a loadout object. A colour that is not
    /// four numbers from 0 to <see cref="MaxColourComponent"/> is logged (naming <paramref name="owner"/>) and left
    /// unset, so the car keeps its own colour there.
    /// </summary>
    public static ZORV_CustomizationLoadout FromJson(string text, string owner = "a car")
    {
        var rejected = new List<string>();
        using (var doc = JsonDocument.Parse(text))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the text is not a JSON object");
            Check(root, "paint", "paint", rejected, owner);
            if (root.TryGetProperty("customizationData", out var data) && data.ValueKind == JsonValueKind.Object)
            {
                Check(data, "headlightColor", "customizationData.headlightColor", rejected, owner);
                Check(data, "wheelSmokeColor", "customizationData.wheelSmokeColor", rejected, owner);
            }
        }
        var loadout = JsonSerializer.Deserialize<ZORV_CustomizationLoadout>(text, Options) ?? throw new JsonException("the text is null");
        loadout.customizationData ??= new ZORV_CustomizationData();
        // Unset: the paint manager leaves the car's paint, the chassis manager takes the car's lights and smoke.
        if (rejected.Contains("paint")) loadout.paint = PaintManager.Unpainted;
        if (rejected.Contains("customizationData.headlightColor")) loadout.customizationData.headlightColor = default;
        if (rejected.Contains("customizationData.wheelSmokeColor")) loadout.customizationData.wheelSmokeColor = default;
        return loadout;
    }

    private static void Check(JsonElement parent, string member, string path, List<string> rejected, string owner)
    {
        if (!parent.TryGetProperty(member, out var colour) || ColourProblem(colour) is not { } problem) return;
        rejected.Add(path);
        Log.Error($"The saved loadout of {owner}: {path} {problem}; the car keeps its own colour there.");
    }

    private static string? ColourProblem(JsonElement colour)
    {
        if (colour.ValueKind != JsonValueKind.Object) return "is not a colour object";
        foreach (string c in (ReadOnlySpan<string>)["r", "g", "b", "a"])
        {
            if (!colour.TryGetProperty(c, out var v)) return $"has no \"{c}\"";
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return $"has a \"{c}\" that is not a number";
            float f = (float)d;
            if (!float.IsFinite(f) || f < 0f || f > MaxColourComponent)
                return $"has \"{c}\" {d.ToString(CultureInfo.InvariantCulture)}, outside 0 to {MaxColourComponent.ToString(CultureInfo.InvariantCulture)}";
        }
        return null;
    }

    [JsonIgnore] Color4 IVehicleLoadout.Paint => paint;
    [JsonIgnore] int IVehicleLoadout.Spoiler => spoiler;
    [JsonIgnore] int IVehicleLoadout.Siren => siren;
    [JsonIgnore] int IVehicleLoadout.Wheel => wheel;
    [JsonIgnore] int IVehicleLoadout.EngineLevel => engineLevel;
    [JsonIgnore] int IVehicleLoadout.HandlingLevel => handlingLevel;
    [JsonIgnore] int IVehicleLoadout.BrakeLevel => brakeLevel;
    [JsonIgnore] int IVehicleLoadout.Neon => neonIndex;
    [JsonIgnore] ICustomizationRecord IVehicleLoadout.Record => customizationData ??= new ZORV_CustomizationData();

    int IVehicleLoadout.DecalIndex(int location) => location switch
    {
        0 => decalIndexFront,
        1 => decalIndexBack,
        2 => decalIndexLeft,
        3 => decalIndexRight,
        _ => -1,
    };

    /// <summary>Copies the given manager's current state into the loadout; anything else leaves it alone.</summary>
    public void UpdateLoadout(Component? component)
    {
        switch (component)
        {
            case WheelManager w: wheel = w.wheelIndex; break;
            case UpgradeManager u:
                engineLevel = u.engineLevel;
                brakeLevel = u.brakeLevel;
                handlingLevel = u.handlingLevel;
                break;
            case PaintManager p: paint = p.color; break;
            case SpoilerManager s: spoiler = s.index; break;
            case SirenManager s: siren = s.index; break;
            case CustomizationManager c when c.record is ZORV_CustomizationData data: customizationData = data; break;
            case DecalManager d:
                decalIndexFront = d.IndexFront;
                decalIndexBack = d.IndexBack;
                decalIndexLeft = d.IndexLeft;
                decalIndexRight = d.IndexRight;
                break;
            case NeonManager n: neonIndex = n.index; break;
        }
    }

    /// <summary>A colour as {"r":…,"g":…,"b":…,"a":…}.</summary>
    private sealed class ColorConverter : JsonConverter<Color4>
    {
        public override Color4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // FromJson has refused and logged it already: leave the colour unset.
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                return default;
            }
            float r = 0, g = 0, b = 0, a = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("bad colour");
                string name = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number)
                {
                    reader.Skip();
                    continue;
                }
                // Checked beyond the converter (FromJson): here an unreadable number is only kept from throwing.
                float v = reader.TryGetDouble(out double d) ? (float)d : 0f;
                switch (name)
                {
                    case "r": r = v; break;
                    case "g": g = v; break;
                    case "b": b = v; break;
                    case "a": a = v; break;
                }
            }
            return new Color4(r, g, b, a);
        }

        public override void Write(Utf8JsonWriter writer, Color4 value, JsonSerializerOptions options)
        {
            // JSON has no infinities: a component that is not finite is written as 0 rather than failing the save.
            static float Finite(float v) => float.IsFinite(v) ? v : 0f;
            writer.WriteStartObject();
            writer.WriteNumber("r", Finite(value.R));
            writer.WriteNumber("g", Finite(value.G));
            writer.WriteNumber("b", Finite(value.B));
            writer.WriteNumber("a", Finite(value.A));
            writer.WriteEndObject();
        }
    }
}
