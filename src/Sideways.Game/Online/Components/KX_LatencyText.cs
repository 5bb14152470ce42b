using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Online.Components;

/// <summary>Shows the round trip to the service once a second while in a room; empty otherwise.</summary>
public sealed class KX_LatencyText : Component
{
    public Text? text;

    protected override void OnStart()
    {
        text = GetComponent<Text>();
        if (text is not null) text.Value = "";
        CallEvery(1f, 1f, UpdateText);
    }

    public void UpdateText()
    {
        if (text is null) return;
        var client = Online.NetworkSession.Of(Host)?.Client;
        text.Value = client is { IsConnected: true, InRoom: true } ? PingText(client.RoundTripMeasured, client.RoundTripTime) : "";
    }

    /// <summary>The round trip as the player reads it: nothing measured yet shows dots, and loopback is under a millisecond.</summary>
    public static string PingText(bool measured, int roundTripMs) =>
        !measured ? "Ping …" : roundTripMs < 1 ? "Ping < 1 ms" : "Ping " + roundTripMs.ToString(CultureInfo.InvariantCulture) + " ms";
}
