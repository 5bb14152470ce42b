using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;

namespace Sideways.Game.Replays.Recording;

/// <summary>
/// A short fingerprint of content as the game runs it (a level's layout, a car's tuning after its overrides): the same
/// numbers give the same hash, any edit another. Content is never changed once read (a reload makes new objects), so
/// each object's fingerprint is worked out once.
/// </summary>
public static class ContentHash
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
    private static readonly ConditionalWeakTable<object, string> Known = [];

    public static string Of<T>(T content) where T : class =>
        Known.GetValue(content, static c => Convert.ToHexStringLower(SHA256.HashData(JsonSerializer.SerializeToUtf8Bytes(c, c.GetType(), Options)))[..16]);
}
