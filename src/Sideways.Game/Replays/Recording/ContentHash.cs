using System.Security.Cryptography;
using System.Text.Json;

namespace Sideways.Game.Replays.Recording;

/// <summary>
/// A short fingerprint of content as the game runs it (a level's layout, a car's tuning after its overrides): the same
/// numbers give the same hash, any edit another.
/// </summary>
public static class ContentHash
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string Of<T>(T content)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(content, Options);
        return Convert.ToHexStringLower(SHA256.HashData(json))[..16];
    }
}
