using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Online.Components;

/// <summary>A line of the live scoreboard: place, driver and points of one car, green for the local player's.</summary>
public sealed class KX_UI_NetworkPlayerScore : Component, IFrameCallback
{
    public static readonly Color4 Red = new(1, 0, 0, 1);
    public static readonly Color4 Green = new(0, 1, 0, 1);

    public KX_PlayerManager? player;
    public Text? playerPlace;
    public Text? playerName;
    public Text? playerScore;
    public Image? background;
    public Color4 backgroundColor;

    /// <summary>The nickname of the car's owner and whether that is the local player (from the multiplayer client).</summary>
    public static Func<KX_PlayerManager, (string Name, bool IsLocal)> Owner { get; set; } = Online.NetworkSession.OwnerOf;

    protected override void OnStart()
    {
        if (background is not null) backgroundColor = background.Color;
    }

    public void OnFrame()
    {
        if (player is null || !player.IsAlive)
        {
            if (background is not null) background.Color = Red;
            return;
        }
        var (name, isLocal) = Owner(player);
        if (playerName is not null) playerName.Value = name;
        if (playerScore is not null) playerScore.Value = Fmt.F0(KX_GameplayManager.LivePoints(player));
        if (background is not null) background.Color = isLocal ? Green : backgroundColor;
        if (KX_GameplayManager.Instance is { } manager)
        {
            int place = manager.allNetworkPlayersInOrder.LastIndexOf(player);
            if (place >= 0) Transform.SiblingIndex = place;
            if (playerPlace is not null) playerPlace.Value = Fmt.Int(place + 1);
        }
    }
}
