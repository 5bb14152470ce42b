using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Online.Lobby;

/// <summary>Three dots that fill up over and over while a lobby panel waits for the server.</summary>
public sealed class WaitingDots : Component, IFrameCallback
{
    public Text? label;

    public void OnFrame()
    {
        if (label is not null) label.Value = new string('.', 1 + (int)(Host.Time.UnscaledTime * 3) % 3).PadRight(3);
    }
}
