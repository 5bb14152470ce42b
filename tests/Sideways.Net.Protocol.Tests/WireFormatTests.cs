/*
 * Pins down the binary format shared by client and server, along with the small protocol rules
 * next to it. Values and messages are written with WireWriter and read back with WireReader, where
 * EnsureEnd proves that nothing is left over. Damaged input must surface as WireFormatException
 * and no other exception. The remaining tests cover nickname rules, property merging and
 * disconnect data.
 */
using System.Numerics;

namespace Sideways.Net.Protocol.Tests;

public sealed class WireFormatTests
{
    public static readonly TheoryData<object?> Values = new()
    {
        null, true, false, (byte)200, (short)-5, int.MinValue, long.MaxValue, 1.25f, float.NaN, -2.5, "", "naïve 🚗",
        new Vector2(1, -1), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new byte[] { 0, 255 }, new[] { 1, -1 }, new[] { 0.5f }, new[] { "a", "" },
        new object?[] { 1, "two", null, new object?[] { 3f } },
        new PropertyTable { ["k"] = 1, ["nested"] = new PropertyTable { ["deep"] = new Vector3(0, 1, 0) } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_round_trips(object? value)
    {
        var w = new WireWriter();
        w.WriteValue(value);
        var r = new WireReader(w.ToArray());
        var back = r.ReadValue();
        r.EnsureEnd();
        // NaN is not equal to itself under the == operator, so a NaN that comes back as NaN is
        // accepted by a clause of its own.
        Assert.True(WireValues.AreEqual(value, back) || value is float f && float.IsNaN(f) && back is float g && float.IsNaN(g),
            $"{value} came back as {back}");
        // The exact type must survive too: a byte 200 that came back as an int 200 would be a
        // different value to the receiver.
        if (value is not null) Assert.Equal(value.GetType(), back!.GetType());
    }

    [Fact]
    public void Unsupported_types_are_refused_when_writing()
    {
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(DateTime.UtcNow));
        Assert.False(WireValues.IsSupported(new object?[] { new List<int>() }));
        Assert.True(WireValues.IsSupported(new object?[] { 1, new PropertyTable() }));
    }

    /// <summary>
    /// Decode reads these fields in the same order, so a change to one of the two methods needs the
    /// same change in the other.
    /// </summary>
    private static byte[] SampleMessage()
    {
        var w = new WireWriter();
        w.WriteKind(MessageKind.CreateRoom);
        w.WriteString("Room");
        new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new PropertyTable { ["map"] = "City", ["v"] = Vector3.One, ["a"] = new object?[] { 1, new[] { 2 } } },
            CustomRoomPropertiesForLobby = ["map"],
        }.Write(w);
        return w.ToArray();
    }

    private static void Decode(byte[] data)
    {
        var r = new WireReader(data);
        r.ReadKind();
        r.ReadString();
        RoomOptions.Read(r);
        r.EnsureEnd();
    }

    [Fact]
    public void Every_truncation_and_every_extension_of_a_message_is_rejected_cleanly()
    {
        var message = SampleMessage();
        // The whole message has to decode first; otherwise the failures below could come from a
        // bad sample and not from the cut.
        Decode(message);
        for (var cut = 0; cut < message.Length; cut++)
            Assert.Throws<WireFormatException>(() => Decode(message[..cut]));
        Assert.Throws<WireFormatException>(() => Decode([.. message, 0]));
    }

    [Fact]
    public void Random_bytes_only_ever_raise_wire_format_errors()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(42);
        var sample = SampleMessage();
        for (var i = 0; i < 20_000; i++)
        {
            byte[] data;
            if (i % 2 == 0)
            {
                data = new byte[random.Next(0, 64)];
                random.NextBytes(data);
            }
            else
            {
                data = (byte[])sample.Clone();
                data[random.Next(data.Length)] = (byte)random.Next(256); // one flipped byte in a real message
            }
            try { Decode(data); }
            catch (WireFormatException) { }
            // The same bytes are read again as a plain run of values, which reaches type tags that
            // Decode may never get to. Only WireFormatException is caught, so an
            // IndexOutOfRangeException, for example, would escape and fail the test.
            try
            {
                var r = new WireReader(data);
                while (!r.AtEnd) r.ReadValue();
            }
            catch (WireFormatException) { }
        }
    }

    /// <summary>
    /// The second column is part of the expected message, so each input must fail for its own
    /// reason. An Int with two bytes after its tag is truncated, while one with six reads well and
    /// leaves a tail for EnsureEnd to report. In the UTF-8 case 0xC3 opens a two-byte sequence, but
    /// 0x28 is not a continuation byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)WireType.ByteArray, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, "exceeds")]
    [InlineData(new byte[] { (byte)WireType.ObjectArray, 0x80, 0x80, 0x80, 0x80, 0x01 }, "cannot fit")]
    [InlineData(new byte[] { (byte)WireType.String, 0x02, 0xC3, 0x28 }, "UTF-8")]
    [InlineData(new byte[] { (byte)WireType.String, 0xFF, 0xFF, 0x01 }, "exceeds")]
    [InlineData(new byte[] { (byte)WireType.Int, 1, 2 }, "truncated")]
    [InlineData(new byte[] { 99 }, "unknown value type")]
    [InlineData(new byte[] { (byte)WireType.Table, 2, 1, (byte)'k', 0, 1, (byte)'k', 0 }, "duplicate key")]
    [InlineData(new byte[] { (byte)WireType.Int, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, "trailing")]
    public void Hostile_lengths_text_and_tags_are_named(byte[] data, string expected)
    {
        var e = Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(data);
            r.ReadValue();
            r.EnsureEnd();
        });
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_rejected_but_the_limit_itself_reads()
    {
        // Wraps an int in the given number of one-element arrays.
        static byte[] Nested(int depth)
        {
            object? value = 1;
            for (var i = 0; i < depth; i++) value = new object?[] { value };
            var w = new WireWriter();
            w.WriteValue(value);
            return w.ToArray();
        }
        new WireReader(Nested(WireReader.MaxDepth)).ReadValue();
        // Nested runs inside the lambda, so the writer must accept the extra level. If it threw
        // its own ArgumentException, the assertion would fail.
        Assert.Throws<WireFormatException>(() => new WireReader(Nested(WireReader.MaxDepth + 1)).ReadValue());
        // The leading 1 is the number of values in the list. Skipping has to enforce the depth
        // limit as well, although it returns no values.
        var skip = new WireReader([1, .. Nested(WireReader.MaxDepth + 1)]);
        Assert.Throws<WireFormatException>(() => skip.SkipValueList());
    }

    [Fact]
    public void Skipping_a_value_list_consumes_exactly_what_reading_does()
    {
        var w = new WireWriter();
        object?[] values = [1f, 2, true, "x", new Vector3(1, 2, 3), Quaternion.Identity, new[] { 1 }, new PropertyTable { ["a"] = new object?[] { null } }];
        w.WriteValueList(values);
        // This marker follows the list. If skipping stopped early or ran too far, the next byte
        // read would not be the 7 with the end right after it.
        w.WriteByte(7);
        var r = new WireReader(w.ToArray());
        Assert.Equal(values.Length, r.SkipValueList());
        Assert.Equal(7, r.ReadByte());
        Assert.True(r.AtEnd);
    }

    [Theory]
    [InlineData("Alice", true)]
    [InlineData("Ünïcødé 🚗", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("bell\u0007", false)]
    [InlineData("12345678901234567890123456789012", true)]
    [InlineData("123456789012345678901234567890123", false)]
    public void Nicknames_are_one_to_32_printable_characters(string name, bool valid) =>
        Assert.Equal(valid, ProtocolInfo.IsValidNickname(name));

    /// <summary>
    /// 0xD800 is the first half of a surrogate pair and is followed here by 'b', not by a second
    /// half. The car emoji accepted above is a complete pair.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_is_not_printable() =>
        Assert.False(ProtocolInfo.IsValidNickname(new string(['a', (char)0xD800, 'b'])));

    [Fact]
    public void Property_merge_adds_replaces_and_removes_with_null()
    {
        var table = new PropertyTable { ["a"] = 1, ["b"] = 2 };
        var changes = new PropertyTable { ["a"] = null, ["b"] = 3, ["c"] = "new", ["absent"] = null };
        // Removing a and adding c leaves 2 entries; replacing b and removing the absent key change
        // nothing in the count. Counting must not apply the changes, or the Merge on the next line
        // would find nothing to do and return false.
        Assert.Equal(2, table.CountAfterMerge(changes));
        Assert.True(table.Merge(changes));
        Assert.Equal(new PropertyTable { ["b"] = 3, ["c"] = "new" }, table);
        Assert.False(table.Merge(new PropertyTable { ["b"] = 3 }));
    }

    [Fact]
    public void Disconnect_data_round_trips_and_garbage_is_not_a_cause()
    {
        Assert.True(DisconnectData.TryDecode(DisconnectData.Encode(DisconnectCause.ServerFull, "full"), out var cause, out var message));
        Assert.Equal((DisconnectCause.ServerFull, "full"), (cause, message));
        // The first input starts with a number that is not a known cause and the second is empty;
        // both must return false without throwing.
        Assert.False(DisconnectData.TryDecode([200, 0], out _, out _));
        Assert.False(DisconnectData.TryDecode([], out _, out _));
    }
}
