using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;
using Sideways.Game.Screens;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// The map in the bottom-left corner while driving: the level's roads, the drift line, the nearest way onto it and the
/// player's car. Drawn seen from above the way the chase camera sees the ground (north up, east to the left).
/// </summary>
public sealed class Minimap : Component, IInterfacePassCallback
{
    /// <summary>The map's box in a 1280 × 720 window (left, top, width, height), scaled with the window.</summary>
    public static readonly UiRect Box = new(20, 450, 210, 230);
    private const float Padding = 10f;

    private static readonly Color4 Background = new(0.07f, 0.08f, 0.1f, 0.72f);
    private static readonly Color4 Road = new(0.62f, 0.64f, 0.68f, 0.55f);
    private static readonly Color4 Line = new(1f, 0.55f, 0.1f);
    private static readonly Color4 Entry = new(0.35f, 0.95f, 0.45f);
    private static readonly Color4 Car = Color4.White;

    /// <summary>Shows the map only while <see cref="GameplayPanel"/> is shown and no panel of <see cref="Hud"/> covers it.</summary>
    public SceneObject? GameplayPanel;
    public KX_UICanvasManager? Hud;
    /// <summary>The level drawn; by default the one the race's manager plays on.</summary>
    public CityLayout? Layout;

    public static Minimap Build(KX_UICanvasManager hud) =>
        hud.SceneObject.AddComponent(new Minimap { GameplayPanel = hud.gamePlayPanel, Hud = hud });

    /// <summary>Where ground point <paramref name="p"/> (x, z) falls in a map box of <paramref name="box"/> for <paramref name="layout"/>.</summary>
    public static Vector2 ToMap(CityLayout layout, UiRect box, Vector2 p)
    {
        var (min, max) = (layout.BoundsMin, layout.BoundsMax);
        float scale = MathF.Min((box.Width - 2 * Padding) / (max.X - min.X), (box.Height - 2 * Padding) / (max.Y - min.Y));
        var centre = (min + max) / 2;
        var mid = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        // North up; east on the left, as the ground looks from behind a car facing north.
        return mid + new Vector2(-(p.X - centre.X), -(p.Y - centre.Y)) * scale;
    }

    /// <summary>The map's box in window pixels for a window of <paramref name="window"/>.</summary>
    public static UiRect BoxIn(Vector2 window)
    {
        float s = MathF.Min(window.X / 1280f, window.Y / 720f);
        return new UiRect(Box.X * s, window.Y - (720 - Box.Y) * s, Box.Width * s, Box.Height * s);
    }

    public void OnInterface()
    {
        if (InterfaceSystem.Current is not { } ui) return;
        if (GameplayPanel is { ShownInHierarchy: false }) return;
        if (Hud is { optionsPanel.ShownInHierarchy: true } or { gameOverPanel.ShownInHierarchy: true }) return;
        var layout = Layout ?? KX_GameplayManager.Instance?.GetComponent<RaceStats>()?.Layout;
        if (layout is null) return;
        var gui = ui.Immediate;
        var box = BoxIn(ui.WindowSize);
        float s = box.Height / Box.Height;
        gui.Rect(box, Background, 10 * s);
        // A light rim keeps the box apart from a dark night street behind it.
        var rim = new Color4(1, 1, 1, 0.25f);
        gui.Line(new(box.X, box.Y), new(box.X + box.Width, box.Y), 1.5f * s, rim);
        gui.Line(new(box.X, box.Y + box.Height), new(box.X + box.Width, box.Y + box.Height), 1.5f * s, rim);
        gui.Line(new(box.X, box.Y), new(box.X, box.Y + box.Height), 1.5f * s, rim);
        gui.Line(new(box.X + box.Width, box.Y), new(box.X + box.Width, box.Y + box.Height), 1.5f * s, rim);

        foreach (var area in layout.Paved)
        {
            var a = ToMap(layout, box, area.Min);
            var b = ToMap(layout, box, area.Max);
            var rect = new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            if (area.Kind is PavedKind.Road or PavedKind.Crossing) continue;
            gui.Rect(rect, Road * 0.7f);
        }
        foreach (var road in layout.RoadLines)
            gui.Line(ToMap(layout, box, road.A), ToMap(layout, box, road.B), MathF.Max(2f, layout.RoadWidth * Scale(layout, box) * 0.8f), Road);

        Vector2? carAt = null;
        var car = VehiclePackage.ActivePlayerVehicle;
        if (car is not null) carAt = new Vector2(car.Transform.Position.X, car.Transform.Position.Z);

        if (layout.DriftLine is { } line)
        {
            var points = line.Points;
            // Every third point is plenty at this scale and keeps the draw list short.
            for (int i = 3; i < points.Count; i += 3)
                gui.Line(ToMap(layout, box, points[i - 3].Position), ToMap(layout, box, points[i].Position), 3f * s, Line);
            gui.Line(ToMap(layout, box, points[(points.Count - 1) / 3 * 3].Position), ToMap(layout, box, points[^1].Position), 3f * s, Line);
            if (line.NearestEntry(carAt ?? line.Start) is { } entry)
            {
                var e = ToMap(layout, box, entry.At);
                bool off = carAt is { } at && !line.Covers(at);
                // Off the line, the entry pulses and a thin line points the way to it.
                float pulse = off ? 0.6f + 0.4f * MathF.Abs(MathF.Sin((float)Host.Time.UnscaledTime * 3f)) : 0.8f;
                if (off) gui.Line(ToMap(layout, box, carAt!.Value), e, 1.5f * s, Entry.WithAlpha(0.5f));
                gui.Rect(new UiRect(e.X - 5 * s, e.Y - 5 * s, 10 * s, 10 * s), Entry.WithAlpha(pulse), 5 * s);
            }
        }

        if (carAt is { } p && car is not null)
        {
            var c = ToMap(layout, box, p);
            var f = car.Transform.Forward;
            var forward = Vector2.Normalize(new Vector2(-f.X, -f.Z) + new Vector2(1e-6f, 0));
            var side = new Vector2(-forward.Y, forward.X);
            var tip = c + forward * 10 * s;
            var left = c - forward * 5 * s + side * 6f * s;
            var right = c - forward * 5 * s - side * 6f * s;
            gui.Line(tip, left, 2.5f * s, Car);
            gui.Line(tip, right, 2.5f * s, Car);
            gui.Line(left, right, 2.5f * s, Car);
            gui.Rect(new UiRect(c.X - 1.5f * s, c.Y - 1.5f * s, 3 * s, 3 * s), Car);
        }
    }

    private static float Scale(CityLayout layout, UiRect box) =>
        MathF.Min((box.Width - 2 * Padding) / (layout.BoundsMax.X - layout.BoundsMin.X), (box.Height - 2 * Padding) / (layout.BoundsMax.Y - layout.BoundsMin.Y));
}
