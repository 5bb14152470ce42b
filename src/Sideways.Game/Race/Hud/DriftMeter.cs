using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// What a drifting player reads beside the score: how far the next multiplier is (a bar beside the multiplier and the
/// points still to go) and, while the tail is out, the slide's angle and the car's speed.
/// </summary>
public sealed class DriftMeter : Component, IAfterFrameCallback
{
    /// <summary>Below this the car is crawling: no angle is worth showing.</summary>
    public const float AngleMinimumKmh = 10f;
    /// <summary>The angle stays up this long after the slide ends, so a flick does not blink it.</summary>
    public const float AngleLinger = 0.35f;

    public KX_UICanvasManager? hud;
    public Slider? nextBar;
    public Text? nextText;
    public SceneObject? anglePanel;
    public Text? angleText;

    private float _angleShownFor;

    /// <summary>The slide's angle in degrees: between where the car points and where it goes, over the ground.</summary>
    public static float SlideAngle(Vector3 forward, Vector3 velocity)
    {
        var f = new Vector2(forward.X, forward.Z);
        var v = new Vector2(velocity.X, velocity.Z);
        if (f.LengthSquared() < 1e-8f || v.LengthSquared() < 1e-4f) return 0;
        float cos = Vector2.Dot(Vector2.Normalize(f), Vector2.Normalize(v));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>The next-multiplier line: the fill of its bar and its words, for the points of the drift in progress.</summary>
    public static (float Fill, string Words) NextStep(float points)
    {
        if (KX_PlayerManager.NextMultiplierStep(points) is not var (from, to, mp)) return (1f, "TOP ×");
        float fill = Math.Clamp((points - from) / (to - from), 0f, 1f);
        return (fill, Fmt.F0(MathF.Ceiling(to - points)) + " TO ×" + Fmt.Int(mp));
    }

    public void OnAfterFrame()
    {
        var player = hud?.player;
        if (player is null) return;
        var (fill, words) = NextStep(player.currentDriftPoints);
        nextBar?.SetValueWithoutNotify(fill);
        if (nextText is not null) nextText.Value = words;

        var car = player.CarController;
        if (anglePanel is null || car is null || !car.HasSimulation) return;
        var velocity = car.Simulation.Velocity;
        float kmh = velocity.Length() * KX_PlayerManager.SpeedConversion;
        bool sliding = player.driftingNow && kmh >= AngleMinimumKmh && car.CanControl;
        if (sliding)
        {
            _angleShownFor = AngleLinger;
            if (angleText is not null) angleText.Value = Fmt.F0(SlideAngle(car.Transform.Forward, velocity)) + "°   " + Fmt.F0(kmh) + " KM/H";
        }
        else _angleShownFor -= Host.Time.UnscaledDeltaTime;
        bool show = _angleShownFor > 0;
        if (anglePanel.Shown != show) anglePanel.SetShown(show);
    }
}
