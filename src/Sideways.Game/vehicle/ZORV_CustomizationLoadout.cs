/*
 * Holds one car's paint, parts, upgrade levels, decals, neon and detailed settings, and turns them
 * into JSON text and back. UpdateLoadout pulls state in from whichever manager component it is
 * given, ToJson and FromJson store and restore it, and the IVehicleLoadout members let the vehicle
 * code read it without knowing this class. The public fields are the stored format, so their names
 * are the JSON names, and renaming one loses its value in saved texts.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components.Customization;

namespace Sideways.Game;

/// <summary>Everything the player changed on one car. Saved as one JSON object whose members follow the field order.</summary>
public sealed class ZORV_CustomizationLoadout : IVehicleLoadout
{
    /// <summary>
    /// The initial values double as defaults for loading: a member absent from the stored text
    /// keeps the value given here.
    /// </summary>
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

    /// <summary>
    /// Fields are left out by default in System.Text.Json, so without IncludeFields the loadout
    /// would be saved empty.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Converters = { new ColorConverter() },
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Parses a stored text; throws <see cref="JsonException"/> when it is not a loadout object.</summary>
    public static ZORV_CustomizationLoadout FromJson(string text)
    {
        // Checking the root first gives arrays, numbers and the text null one clear error;
        // malformed text already throws a JsonException from Parse.
        using (var doc = JsonDocument.Parse(text))
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the text is not a JSON object");
        var loadout = JsonSerializer.Deserialize<ZORV_CustomizationLoadout>(text, Options) ?? throw new JsonException("the text is null");
        // A stored "customizationData": null overwrites the initial object, so it is replaced here
        // to keep the field usable.
        loadout.customizationData ??= new ZORV_CustomizationData();
        return loadout;
    }

    /// <summary>
    /// Read-only views of the fields, kept out of the JSON so that each value is stored once.
    /// </summary>
    [JsonIgnore] Color4 IVehicleLoadout.Paint => paint;
    [JsonIgnore] int IVehicleLoadout.Spoiler => spoiler;
    [JsonIgnore] int IVehicleLoadout.Siren => siren;
    [JsonIgnore] int IVehicleLoadout.Wheel => wheel;
    [JsonIgnore] int IVehicleLoadout.EngineLevel => engineLevel;
    [JsonIgnore] int IVehicleLoadout.HandlingLevel => handlingLevel;
    [JsonIgnore] int IVehicleLoadout.BrakeLevel => brakeLevel;
    [JsonIgnore] int IVehicleLoadout.Neon => neonIndex;
    /// <summary>
    /// Code may set the public field to null; a new record is then created and kept, so later reads
    /// return the same object.
    /// </summary>
    [JsonIgnore] ICustomizationRecord IVehicleLoadout.Record => customizationData ??= new ZORV_CustomizationData();

    /// <summary>
    /// Locations run 0 front, 1 back, 2 left, 3 right; any other gives -1, the same value an
    /// untouched decal field has.
    /// </summary>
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
        // Matching is by component type, so null or an unrelated component falls through without a
        // change.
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
            // The record is shared, not copied: later changes the manager makes to it show up in
            // this loadout. A record of another type is ignored.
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
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a colour must be an object");
            // Channels missing from the object stay 0, alpha included: {"r":1} reads as (1, 0, 0,
            // 0).
            float r = 0, g = 0, b = 0, a = 0;
            // The loop must stop on this object's own closing brace, where the serializer expects
            // a converter to leave the reader.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("bad colour");
                string name = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number)
                {
                    // Skip passes over a whole nested object or array, so its inner names aren't
                    // taken for channels; for a string or null the loop's next Read moves on. The
                    // channel keeps its value.
                    reader.Skip();
                    continue;
                }
                float v = reader.GetSingle();
                // Names are case-sensitive and unknown ones are ignored; if a channel is repeated,
                // the last number wins.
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

        /// <summary>
        /// Uses the same lower-case names that Read matches; the two have to change together or
        /// saved colours come back as zeros.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Color4 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("r", value.R);
            writer.WriteNumber("g", value.G);
            writer.WriteNumber("b", value.B);
            writer.WriteNumber("a", value.A);
            writer.WriteEndObject();
        }
    }
}
