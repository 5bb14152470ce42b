using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Sideways.Net.Protocol;

namespace Sideways.Net.Directory;

/// <summary>
/// Proof that a directory call comes from a process of the region: each call carries the time it was made, a nonce
/// and an HMAC-SHA256 with the fleet key over the method, the grain, those two and the call's arguments. The key is a
/// setting (<c>SIDEWAYS_FLEET_KEY</c>) every master and game server of the region shares; anyone else who reaches a
/// gateway can call, but every call is refused.
/// </summary>
public sealed class FleetCalls(byte[] key, TimeProvider? time = null)
{
    /// <summary>The request-context entry the stamp travels in.</summary>
    public const string ContextKey = "sideways.fleet";
    /// <summary>How far a stamp's time may be from the receiver's clock: covers transit, retries and clock skew.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(30);

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    // Nonces seen within the window: a captured call sent again is refused.
    private readonly ConcurrentDictionary<string, long> _seen = new(StringComparer.Ordinal);
    private long _nextPrune;

    public string Stamp(string method, string grain, IReadOnlyList<object?> arguments)
    {
        var time = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        return string.Create(CultureInfo.InvariantCulture, $"{time}.{nonce}.{Mac(method, grain, time, nonce, arguments)}");
    }

    /// <summary>Null when the stamp holds for this call and was never seen before; otherwise why it is refused.</summary>
    public string? Check(string? stamp, string method, string grain, IReadOnlyList<object?> arguments)
    {
        if (string.IsNullOrEmpty(stamp)) return "unsigned call";
        var parts = stamp.Split('.');
        if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var time)) return "malformed signature";
        var expected = Encoding.ASCII.GetBytes(Mac(method, grain, time, parts[1], arguments));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[2]))) return "signature does not match";
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        if (Math.Abs(now - time) > Window.TotalMilliseconds) return "signature too old or from the future";
        Prune(now);
        if (!_seen.TryAdd(parts[1], time)) return "replayed call";
        return null;
    }

    private void Prune(long now)
    {
        if (now < Interlocked.Read(ref _nextPrune)) return;
        Interlocked.Exchange(ref _nextPrune, now + 1000);
        var oldest = now - (long)Window.TotalMilliseconds * 2;
        foreach (var (nonce, time) in _seen)
            if (time < oldest) _seen.TryRemove(nonce, out _);
    }

    private string Mac(string method, string grain, long time, string nonce, IReadOnlyList<object?> arguments)
    {
        var w = new WireWriter(256);
        w.WriteString(method);
        w.WriteString(grain);
        w.WriteLong(time);
        w.WriteString(nonce);
        foreach (var argument in arguments) Write(w, argument);
        return Convert.ToBase64String(HMACSHA256.HashData(key, w.Buffer.AsSpan(0, w.Length)));
    }

    // Every argument a directory call takes, written whole, so a signature cannot be moved to other content.
    private static void Write(WireWriter w, object? argument)
    {
        switch (argument)
        {
            case null:
                w.WriteByte(0);
                break;
            case string s:
                w.WriteByte(1);
                w.WriteString(s);
                break;
            case ServerReport r:
                w.WriteByte(2);
                w.WriteString(r.ServerId);
                w.WriteString(r.Address);
                w.WriteInt(r.Players);
                w.WriteBool(r.Draining);
                w.WriteInt(r.Rooms.Length);
                foreach (var room in r.Rooms)
                {
                    w.WriteString(room.Name);
                    w.WriteString(room.ServerId);
                    w.WriteBool(room.IsOpen);
                    w.WriteBool(room.IsVisible);
                    w.WriteInt(room.PlayerCount);
                    w.WriteInt(room.MaxPlayers);
                    w.WriteInt(room.ListedProperties.Length);
                    w.WriteBytes(room.ListedProperties);
                }
                break;
            case PlaceRequest p:
                w.WriteByte(3);
                w.WriteByte(p.Kind);
                w.WriteString(p.Room);
                w.WriteInt(p.Expected.Length);
                w.WriteBytes(p.Expected);
                w.WriteByte(p.MaxPlayers);
                w.WriteString(p.Client);
                break;
            default:
                throw new ArgumentException($"A directory call cannot sign a {argument.GetType().Name}");
        }
    }
}

/// <summary>Stamps every call a process makes to the directory.</summary>
internal sealed class FleetCallSigner(FleetCalls calls) : IOutgoingGrainCallFilter
{
    public Task Invoke(IOutgoingGrainCallContext context)
    {
        if (context.InterfaceMethod?.DeclaringType == typeof(IRegionGrain))
            RequestContext.Set(FleetCalls.ContextKey, calls.Stamp(context.MethodName, context.TargetId.ToString(), Arguments(context)));
        return context.Invoke();
    }

    internal static object?[] Arguments(IGrainCallContext context)
    {
        var request = context.Request;
        var arguments = new object?[request.GetArgumentCount()];
        for (var i = 0; i < arguments.Length; i++) arguments[i] = request.GetArgument(i);
        return arguments;
    }
}

/// <summary>Refuses a directory call whose stamp does not hold, before the grain sees it.</summary>
internal sealed class FleetCallChecker(FleetCalls calls) : IIncomingGrainCallFilter
{
    private readonly Sideways.Net.Relay.LogBudget _log = new(20, 2);

    public Task Invoke(IIncomingGrainCallContext context)
    {
        if (context.InterfaceMethod?.DeclaringType != typeof(IRegionGrain)) return context.Invoke();
        var problem = calls.Check(RequestContext.Get(FleetCalls.ContextKey) as string, context.MethodName, context.TargetId.ToString(),
            FleetCallSigner.Arguments(context));
        if (problem is null) return context.Invoke();
        long held;
        bool write;
        lock (_log) write = _log.Take(out held);
        if (write)
            NetLog.Warning($"Refused a directory call {context.MethodName}: {problem}" + (held > 0 ? $" ({held} similar refusals not logged)" : ""));
        throw new DirectoryRefusedException($"The directory refused {context.MethodName}: {problem}");
    }
}
