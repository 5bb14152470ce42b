using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Race.Components;

/// <summary>
/// A name over a car on the screen: it follows the car's point plus <see cref="offset"/>, hides when that point is
/// behind the camera and fades out between 40 and 50 units away.
/// </summary>
public sealed class KX_PlayerNameTag : Component, IAfterFrameCallback
{
    public const float FadeDistance = 50f;
    public static readonly Vector3 OffScreen = new(0, -5000, 0);

    public KX_PlayerManager? player;
    public Vector3 offset;
    public ElementGroup? cGroup;
    public Text? playerName;

    /// <summary>
    /// The nickname of the car's owner. Offline nobody owns a car's view, so the tag falls back to the car's own name.
    /// </summary>
    public static Func<KX_PlayerManager, string> Nickname { get; } =
        p => KX_UI_NetworkPlayerScore.Owner(p).Name is { Length: > 0 } name ? name : p.Name;

    public void Initialize(KX_PlayerManager _player) => player = _player;

    public void OnAfterFrame()
    {
        if (player is null || !player.IsAlive) return;
        if (playerName is not null) playerName.Value = Nickname(player);
        if (Camera.Main(Host) is not { } camera) return;
        var app = Host.Application;
        var point = WorldToScreenPoint(camera, player.Transform.Position + offset, Math.Max(1, app.WindowWidth), Math.Max(1, app.WindowHeight));
        var place = point.Z > 0 ? point : OffScreen;
        if (GetComponent<ElementRect>() is { } rect) rect.ScreenPosition = new Vector2(place.X, place.Y);
        else Transform.Position = place;
        if (cGroup is not null) cGroup.Alpha = 5f * (1f - Math.Clamp(point.Z / FadeDistance, 0f, 1f));
    }

    /// <summary>
    /// Screen pixels of a world point (origin bottom left, y up) and, as z, its depth along the camera's view
    /// (negative behind it).
    /// </summary>
    public static Vector3 WorldToScreenPoint(Camera camera, Vector3 world, float width, float height)
    {
        var view = new CameraView
        {
            Position = camera.Transform.Position,
            Rotation = camera.Transform.Rotation,
            FieldOfView = camera.FieldOfView,
            NearClip = camera.NearClip,
            FarClip = camera.FarClip,
        };
        float depth = Vector3.Dot(world - view.Position, view.Forward);
        if (view.WorldToScreen(world, width, height) is not { } window) return new Vector3(0, 0, depth);
        return new Vector3(window.X, height - window.Y, depth);
    }
}
