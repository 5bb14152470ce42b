using System.Buffers.Binary;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Vehicles.Components.Customization;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Online.Components;

/// <summary>
/// A car's loadout (parts, paint, levels, colours and chassis settings) for the other players: the owner sends it as a
/// reliable, buffered call when its car is live in a room and again whenever it changes, so every copy, including
/// those of players who join later, shows the right parts without the loadout riding in every state update.
/// </summary>
public sealed class CarLoadoutSync : NetworkedComponent, IFrameCallback
{
    public const string ReceiveCall = nameof(ReceiveLoadout);
    /// <summary>How often the owner looks whether its loadout changed.</summary>
    public const float CheckEverySeconds = 0.25f;

    private byte[]? _sent;
    private float _nextCheck;

    private ZORV_Customizer? Customizer => GetComponent<ZORV_Customizer>();

    public void OnFrame()
    {
        if (Host.Time.UnscaledTime < _nextCheck) return;
        _nextCheck = (float)Host.Time.UnscaledTime + CheckEverySeconds;
        if (!IsConnectedAndReady || View is not { IsMine: true } view || Session is not { Client.InRoom: true } session) return;
        if (Customizer is not { } customizer) return;
        var encoded = CarLoadoutCodec.Write(customizer);
        if (_sent is not null && encoded.AsSpan().SequenceEqual(_sent)) return;
        if (session.Client.Rpc(view.ViewId, ReceiveCall, RpcTarget.Others, true, encoded)) _sent = encoded;
    }

    /// <summary>A copy's end of the call: only the car's owner may set what its car shows.</summary>
    [NetRpc]
    public void ReceiveLoadout(byte[] encoded, NetMessageInfo info)
    {
        if (info.View.Owner is { } owner && info.Sender.ActorNumber != owner.ActorNumber)
        {
            Log.Warning($"Loadout for view {info.View.ViewId} from {info.Sender}, who does not own it: ignored");
            return;
        }
        if (Customizer is not { IsRemote: true } customizer) return;
        var loadout = customizer.GetLoadout();
        if (!CarLoadoutCodec.TryRead(encoded, loadout, out string? why))
        {
            Log.Error($"Loadout for view {info.View.ViewId} from {info.Sender} refused: {why}");
            return;
        }
        customizer.ShowReceived();
    }
}

/// <summary>
/// The loadout as bytes: a format byte, eleven indexes (16-bit, -1 for none), the paint and two colours as floats,
/// and four chassis values. A copy keeps its loadout when a message is malformed or holds an impossible value.
/// </summary>
public static class CarLoadoutCodec
{
    public const byte Format = 1;
    public const int Size = 1 + 11 * 2 + (4 + 3 + 3 + 4) * 4;

    /// <summary>What the owner's managers show now (a missing manager sends its "none").</summary>
    public static byte[] Write(ZORV_Customizer c)
    {
        var d = c.DecalManager;
        var u = c.UpgradeManager;
        var paint = c.PaintManager?.color ?? PaintManager.Unpainted;
        var r = c.CustomizationManager?.record;
        var head = r?.HeadlightColor;
        var smoke = r?.WheelSmokeColor;
        return Encode(
        [
            c.SpoilerManager?.index ?? -1, c.SirenManager?.index ?? -1,
            d?.IndexFront ?? -1, d?.IndexBack ?? -1, d?.IndexLeft ?? -1, d?.IndexRight ?? -1,
            c.NeonManager?.index ?? -1, c.WheelManager?.wheelIndex ?? -1,
            u is { hasEngine: true } ? u.engineLevel : -1, u is { hasHandling: true } ? u.handlingLevel : -1, u is { hasBrake: true } ? u.brakeLevel : -1,
        ],
        [
            paint.R, paint.G, paint.B, paint.A,
            head?.R ?? -1f, head?.G ?? -1f, head?.B ?? -1f, smoke?.R ?? -1f, smoke?.G ?? -1f, smoke?.B ?? -1f,
            r?.CambersFront ?? -1f, r?.CambersRear ?? -1f, r?.SuspensionDistanceFront ?? -1f, r?.SuspensionDistanceRear ?? -1f,
        ]);
    }

    /// <summary>A loadout as it stands, e.g. one a test or a tool plays as another player's.</summary>
    public static byte[] Write(ZORV_CustomizationLoadout l)
    {
        var data = l.customizationData ?? new ZORV_CustomizationData();
        return Encode(
            [l.spoiler, l.siren, l.decalIndexFront, l.decalIndexBack, l.decalIndexLeft, l.decalIndexRight, l.neonIndex, l.wheel, l.engineLevel, l.handlingLevel, l.brakeLevel],
            [
                l.paint.R, l.paint.G, l.paint.B, l.paint.A,
                data.headlightColor.R, data.headlightColor.G, data.headlightColor.B, data.wheelSmokeColor.R, data.wheelSmokeColor.G, data.wheelSmokeColor.B,
                data.cambersFront, data.cambersRear, data.suspensionDistanceFront, data.suspensionDistanceRear,
            ]);
    }

    private static byte[] Encode(ReadOnlySpan<int> indexes, ReadOnlySpan<float> values)
    {
        var b = new byte[Size];
        b[0] = Format;
        int at = 1;
        foreach (int i in indexes)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at), (short)Math.Clamp(i, -1, short.MaxValue));
            at += 2;
        }
        foreach (float v in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
            at += 4;
        }
        return b;
    }

    /// <summary>Into <paramref name="l"/> when the whole message is sound; otherwise <paramref name="why"/> says what is wrong and nothing changes.</summary>
    public static bool TryRead(ReadOnlySpan<byte> b, ZORV_CustomizationLoadout l, out string? why)
    {
        why = b.Length != Size ? $"{b.Length} bytes, not {Size}" : b[0] != Format ? $"format {b[0]}, not {Format}" : null;
        if (why is not null) return false;
        Span<int> i = stackalloc int[11];
        for (int k = 0; k < 11; k++) i[k] = BinaryPrimitives.ReadInt16LittleEndian(b[(1 + 2 * k)..]);
        Span<float> v = stackalloc float[14];
        for (int k = 0; k < 14; k++) v[k] = BinaryPrimitives.ReadSingleLittleEndian(b[(23 + 4 * k)..]);
        for (int k = 0; k < 14; k++)
        {
            // Colours are 0 to the loadout's brightest (or -1: none); chassis values any finite number.
            bool colour = k < 10, ok = float.IsFinite(v[k]) && (!colour || v[k] == -1f || v[k] is >= 0f and <= ZORV_CustomizationLoadout.MaxColourComponent);
            if (!ok) { why = $"value {k} is {v[k]}"; return false; }
        }
        if (i.ToArray().Any(x => x < -1)) { why = "an index below -1"; return false; }
        (l.spoiler, l.siren, l.decalIndexFront, l.decalIndexBack, l.decalIndexLeft, l.decalIndexRight) = (i[0], i[1], i[2], i[3], i[4], i[5]);
        (l.neonIndex, l.wheel, l.engineLevel, l.handlingLevel, l.brakeLevel) = (i[6], i[7], i[8], i[9], i[10]);
        l.paint = new Color4(v[0], v[1], v[2], v[3]);
        var data = l.customizationData ??= new ZORV_CustomizationData();
        data.headlightColor = data.headlightColor with { R = v[4], G = v[5], B = v[6] };
        data.wheelSmokeColor = data.wheelSmokeColor with { R = v[7], G = v[8], B = v[9] };
        (data.cambersFront, data.cambersRear, data.suspensionDistanceFront, data.suspensionDistanceRear) = (v[10], v[11], v[12], v[13]);
        return true;
    }
}
