/*
 * Checks how KeyValueHelper stores bools and int arrays on top of a plain key-value store, and how
 * it reads keys that are absent, malformed or of another kind. A test writes through the helper or
 * straight into an in-memory store, reads back through the helper, and compares both the value and
 * the errors logged. The log is shared with tests running in parallel, so errors are counted only
 * when they contain the test's own key. A failed read gives the default or an empty array and does
 * not throw.
 */
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;
using Sideways.Vehicles.Saving;

namespace Sideways.Vehicles.Tests.Saving;

public sealed class KeyValueHelperTests : IDisposable
{
    private readonly MemoryKeyValueStore _store = new();
    private readonly LogCapture _log = new();
    // Unique per test, since the log is shared with tests running in parallel.
    private readonly string _key = "helper-" + Guid.NewGuid().ToString("N");

    public void Dispose()
    {
        _log.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// Evaluated afresh on each use, because the query is lazy, so it reflects what has been logged
    /// up to that moment.
    /// </summary>
    private IEnumerable<string> ErrorsForKey => _log.Errors.Where(e => e.Contains(_key, StringComparison.Ordinal));

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_bool_is_stored_as_one_or_zero(bool value, int stored)
    {
        KeyValueHelper.SetBool(_store, _key, value);
        // The fallback of -1 is neither stored form, so a missing key cannot pass for a stored 0.
        Assert.Equal(stored, _store.GetInt(_key, -1));
        // The default is the opposite of the value written, so a read that fell back to it would
        // fail here.
        Assert.Equal(value, KeyValueHelper.GetBool(_store, _key, !value));
    }

    // stored: null = absent, else the int under the key.
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void A_bool_is_true_exactly_when_the_int_is_one(int? stored, bool defaultValue, bool expected)
    {
        if (stored is { } s) _store.SetInt(_key, s);
        Assert.Equal(expected, KeyValueHelper.GetBool(_store, _key, defaultValue));
        // Reading must not write the default back: an absent key is still absent afterwards.
        Assert.Equal(stored.HasValue, _store.HasKey(_key));
    }

    [Fact]
    public void A_bool_under_a_key_of_another_kind_reads_as_the_default()
    {
        _store.SetString(_key, "1");
        Assert.True(KeyValueHelper.GetBool(_store, _key, true));
        // Both defaults are tried because with one alone a fixed answer, or the text \"1\" being
        // read as true, could pass.
        Assert.False(KeyValueHelper.GetBool(_store, _key, false));
    }

    /// <summary>
    /// The encoding is one type byte followed by four bytes per int, lowest byte first. 300 is
    /// 0x012C and so becomes 2C 01 00 00, and an empty array is the type byte alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 300 }, new byte[] { 0x01, 0x05, 0x00, 0x00, 0x00, 0x2C, 0x01, 0x00, 0x00 })]
    [InlineData(new int[0], new byte[] { 0x01 })]
    [InlineData(new[] { -1, int.MinValue }, new byte[] { 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0x80 })]
    public void An_int_array_is_Base64_of_its_type_code_and_little_endian_ints(int[] values, byte[] encoded)
    {
        KeyValueHelper.SetIntArray(_store, _key, values);
        Assert.Equal(Convert.ToBase64String(encoded), _store.GetString(_key));
        Assert.Equal(values, KeyValueHelper.GetIntArray(_store, _key));
        Assert.Empty(ErrorsForKey);
    }

    [Fact]
    public void An_absent_array_reads_as_empty_without_an_error()
    {
        Assert.Empty(KeyValueHelper.GetIntArray(_store, _key));
        Assert.Empty(ErrorsForKey);
    }

    // The stored text and the exact error it must log (with {0} for the key).
    [Theory]
    [InlineData("AQUAAA==", "Corrupt preference file for {0}")]                  // 4 bytes: 1 + 3
    [InlineData("AQUAAAAs", "Corrupt preference file for {0}")]                  // 6 bytes
    [InlineData("", "Corrupt preference file for {0}")]                          // no bytes at all
    [InlineData("not base64!", "Corrupt preference file for {0}")]
    [InlineData("AQU=A", "Corrupt preference file for {0}")]
    [InlineData("AAUAAAAsAQAA", "{0} is not a Int32 array")]                    // type code 0: float
    [InlineData("AwUAAAAsAQAA", "{0} is not a Int32 array")]                    // type code 3: text
    public void A_text_that_is_not_an_int_array_logs_and_reads_as_empty(string stored, string error)
    {
        // A valid text decodes to 1 + 4n bytes, so 4 or 6 bytes count as corrupt. The last two
        // rows have a valid length of 9 bytes but another type code, which gives the other
        // message.
        _store.SetString(_key, stored);
        Assert.Empty(KeyValueHelper.GetIntArray(_store, _key));
        // Comparing with a one-element list also requires that the error is logged exactly once.
        Assert.Equal([string.Format(System.Globalization.CultureInfo.InvariantCulture, error, _key)], ErrorsForKey);
        Assert.Equal(stored, _store.GetString(_key)); // nothing is repaired or deleted
    }

    /// <summary>
    /// The row that stores 3 with a default of 3 matters because a value equal to the default must
    /// not be taken for a mismatch. Int and float count as different kinds, so an int 2 read as a
    /// float gives the default and an error.
    /// </summary>
    public static TheoryData<string, object?, object, object, bool> Kinds => new()
    {
        // read as, stored value (null: nothing stored), default, value read, error logged
        { "int", null, 7, 7, false },
        { "int", 7, 3, 7, false },
        { "int", 3, 3, 3, false }, // holds the default itself
        { "int", "5000", 3, 3, true },
        { "int", 50.5f, 3, 3, true },
        { "float", 0.5f, 1f, 0.5f, false },
        { "float", 1f, 1f, 1f, false },
        { "float", 2, 1f, 1f, true },
        { "float", "loud", float.NaN, float.NaN, true },
        { "text", "abc", "", "abc", false },
        { "text", "", "", "", false },
        { "text", 4, "", "", true },
        { "bool", "yes", true, true, true },
        { "bool", 0, true, false, false },
    };

    /// <summary>A key of another kind reads as the default, as the store defines it, and says so once.</summary>
    [Theory, MemberData(nameof(Kinds))]
    public void A_key_of_another_kind_reads_as_the_default_with_one_logged_error(string readAs, object? stored, object defaultValue, object read, bool error)
    {
        // The value's runtime type picks the setter and with it the kind of the key. Null matches
        // no case and leaves the key absent.
        switch (stored)
        {
            case int v: _store.SetInt(_key, v); break;
            case float v: _store.SetFloat(_key, v); break;
            case string v: _store.SetString(_key, v); break;
        }
        // The casts unbox, which needs the exact type, so a row's default must be written as the
        // kind it is read as: 1f for a float, not 1.
        object Read() => readAs switch
        {
            "int" => KeyValueHelper.GetInt(_store, _key, (int)defaultValue),
            "float" => KeyValueHelper.GetFloat(_store, _key, (float)defaultValue),
            "text" => KeyValueHelper.GetString(_store, _key, (string)defaultValue),
            _ => KeyValueHelper.GetBool(_store, _key, (bool)defaultValue),
        };
        Assert.Equal(read, Read());
        // The second read must return the same value without logging again, which is why the count
        // below is 1 and not 2.
        Assert.Equal(read, Read());
        Assert.Equal(error ? 1 : 0, ErrorsForKey.Count());
    }
}
