using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Sideways.Net.Protocol;

/// <summary>
/// The master's pass into one room on one game server for one player, valid once and for a short time: an
/// HMAC-SHA256 over room, server, nickname, expiry and a random nonce with a key the region's processes share as a
/// setting. The game server remembers each nonce it admitted until the token expires, so a token opens one connection.
/// </summary>
public sealed record JoinToken(string Room, string ServerId, string NickName, long ExpiresUnixMs, string Nonce)
{
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromSeconds(30);
    /// <summary>Keys shorter than this are refused: a guessable key makes every token forgeable.</summary>
    public const int MinKeyBytes = 16;

    public static string Issue(byte[] key, string room, string serverId, string nickName, TimeSpan lifetime, DateTimeOffset now)
    {
        var nonce = Base64Url(RandomNumberGenerator.GetBytes(12));
        var payload = Payload(room, serverId, nickName, (now + lifetime).ToUnixTimeMilliseconds(), nonce);
        return Base64Url(payload) + "." + Base64Url(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The token's contents when its signature holds and it has not expired; otherwise null and why.</summary>
    public static JoinToken? Validate(byte[] key, string token, DateTimeOffset now, out string problem)
    {
        problem = "";
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || !TryBase64Url(token[..dot], out var payload) || !TryBase64Url(token[(dot + 1)..], out var mac))
        {
            problem = "malformed join token";
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(key, payload), mac))
        {
            problem = "join token signature does not match";
            return null;
        }
        var parts = Encoding.UTF8.GetString(payload).Split('\n');
        if (parts.Length != 5 || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var expires) || parts[4].Length == 0)
        {
            problem = "malformed join token";
            return null;
        }
        if (now.ToUnixTimeMilliseconds() > expires)
        {
            problem = "join token expired";
            return null;
        }
        return new JoinToken(parts[0], parts[1], parts[2], expires, parts[4]);
    }

    /// <summary>A key from a setting: base64 of at least <see cref="MinKeyBytes"/> bytes.</summary>
    public static byte[]? ParseKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var key = Convert.FromBase64String(text.Trim());
            return key.Length >= MinKeyBytes ? key : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static byte[] Payload(string room, string serverId, string nickName, long expires, string nonce) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Clean(room)}\n{Clean(serverId)}\n{Clean(nickName)}\n{expires}\n{nonce}"));

    // Room names and nicknames are printable, so a line break never comes from a valid one.
    private static string Clean(string text) => text.Replace('\n', ' ');

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryBase64Url(string text, out byte[] data)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        data = new byte[s.Length];
        return Convert.TryFromBase64String(s, data, out var written) && (data = data[..written]).Length > 0;
    }
}
