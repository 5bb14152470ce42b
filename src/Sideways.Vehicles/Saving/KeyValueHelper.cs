using System.Buffers.Binary;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;

namespace Sideways.Vehicles.Saving;

/// <summary>
/// Booleans and int arrays on top of the store's int, float and text kinds. The encodings are part of the
/// saved data, so they must not change: a boolean is the int 1 or 0 under the key; an array is Base64 text of
/// a type code byte followed by its elements, 4 bytes each, least significant byte first.
/// </summary>
public static class KeyValueHelper
{
    // Type codes of the first byte of an encoded array.
    public const byte TypeFloat = 0;
    public const byte TypeInt32 = 1;
    public const byte TypeBool = 2;
    public const byte TypeString = 3;
    public const byte TypeVector2 = 4;
    public const byte TypeVector3 = 5;
    public const byte TypeQuaternion = 6;
    public const byte TypeColor = 7;

    public static void SetBool(IKeyValueStore store, string key, bool value) => store.SetInt(key, value ? 1 : 0);

    /// <summary>True exactly when the stored int is 1; any other int reads as false. Reading stores nothing.</summary>
    public static bool GetBool(IKeyValueStore store, string key, bool defaultValue) =>
        GetInt(store, key, defaultValue ? 1 : 0) == 1;

    // The store answers a key of another kind with the caller's default: a second read with another default tells
    // such a key from one that holds the default itself.

    /// <summary>The stored int, or the default; a key that holds another kind is logged once and reads as the default.</summary>
    public static int GetInt(IKeyValueStore store, string key, int defaultValue)
    {
        int v = store.GetInt(key, defaultValue);
        if (v == defaultValue && store.HasKey(key) && store.GetInt(key, ~defaultValue) == ~defaultValue) ReportKind(store, key, "an int", Fmt(defaultValue));
        return v;
    }

    /// <summary>The stored float, or the default; a key that holds another kind is logged once and reads as the default.</summary>
    public static float GetFloat(IKeyValueStore store, string key, float defaultValue)
    {
        float v = store.GetFloat(key, defaultValue);
        float other = float.IsFinite(defaultValue) ? defaultValue + 1f : 0f;
        if (v.Equals(defaultValue) && store.HasKey(key) && store.GetFloat(key, other).Equals(other))
            ReportKind(store, key, "a number", defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return v;
    }

    /// <summary>The stored text, or the default; a key that holds another kind is logged once and reads as the default.</summary>
    public static string GetString(IKeyValueStore store, string key, string defaultValue)
    {
        string v = store.GetString(key, defaultValue);
        string other = defaultValue + "\u0001";
        if (v == defaultValue && store.HasKey(key) && store.GetString(key, other) == other) ReportKind(store, key, "a text", "\"" + defaultValue + "\"");
        return v;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IKeyValueStore, HashSet<string>> Reported = new();

    private static string Fmt(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void ReportKind(IKeyValueStore store, string key, string kind, string used)
    {
        // Once per key and store: some readers look every frame.
        if (!Reported.GetOrCreateValue(store).Add(key)) return;
        Log.Error($"Saved value {key} is not {kind} (the store holds another kind under it); using {used}.");
    }

    public static void SetIntArray(IKeyValueStore store, string key, ReadOnlySpan<int> values)
    {
        var bytes = new byte[1 + 4 * values.Length];
        bytes[0] = TypeInt32;
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + 4 * i), values[i]);
        store.SetString(key, Convert.ToBase64String(bytes));
    }

    /// <summary>The stored array; empty when the key is absent, and empty with a logged error when the text is not an int array.</summary>
    public static int[] GetIntArray(IKeyValueStore store, string key)
    {
        if (!store.HasKey(key)) return [];
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(store.GetString(key));
        }
        catch (FormatException)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }
        // An empty text decodes to no bytes at all, which is no valid array either.
        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }
        if (bytes[0] != TypeInt32)
        {
            Log.Error(key + " is not a " + "Int32" + " array");
            return [];
        }
        var values = new int[(bytes.Length - 1) / 4];
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + 4 * i));
        return values;
    }
}
