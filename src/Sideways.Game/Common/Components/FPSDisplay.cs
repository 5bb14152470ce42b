using System.Collections;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Routines;
using Sideways.Engine.Text;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Common.Components;

/// <summary>How the immediate pass draws a label.</summary>
public sealed record LabelStyle(float FontSize, Color4 TextColor, TextAlignment Alignment, bool Bold)
{
    public static readonly LabelStyle Default = new(16, Color4.White, TextAlignment.TopLeft, false);
}

/// <summary>
/// A small draggable window with the frame rate, measured over <see cref="frequency"/> seconds and tinted green,
/// red or yellow by speed class. The rate is scaled by the time scale, so a paused game reads 0.
/// </summary>
public sealed class FPSDisplay : Component, IFrameCallback, IInterfacePassCallback
{
    public static readonly Color4 Fast = new(0, 1, 0, 1);
    public static readonly Color4 Slow = new(1, 0, 0, 1);
    public static readonly Color4 Crawling = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color4 WindowBackground = new(0.05f, 0.06f, 0.08f, 0.7f);
    private const float TitleBarHeight = 18;

    /// <summary>Window position and size in window pixels (y down); follows the window when dragged.</summary>
    public UiRect startRect = new(10, 10, 220, 90);
    public bool updateColor = true;
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;
    public float accum;
    public int frames;
    public Color4 color = Color4.White;
    public string sFPS = "";
    public LabelStyle? style;
    public float fps;

    private bool _dragging;
    private Vector2 _grab;

    public float GetFps() => fps;

    /// <summary>Green from 30, red above 10, yellow at 10 and below.</summary>
    public static Color4 ColorFor(float fps) => fps >= 30 ? Fast : fps > 10 ? Slow : Crawling;

    /// <summary>The rate with <paramref name="decimals"/> (0 to 10) decimals and no unit.</summary>
    public static string Format(float fps, int decimals) => Fmt.Format(fps, "F" + Fmt.Int(Math.Clamp(decimals, 0, 10)));

    protected override void OnStart() => StartRoutine(Measure());

    public void OnFrame()
    {
        float dt = Host.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        accum += Host.Time.TimeScale / dt;
        frames++;
    }

    private IEnumerator Measure()
    {
        while (true)
        {
            // An interval without frames (the first one, before any frame) reads 0.
            fps = frames > 0 ? accum / frames : 0f;
            sFPS = Format(fps, nbDecimal);
            color = ColorFor(fps);
            accum = 0;
            frames = 0;
            // Real seconds: the reading goes on (at 0) while the game is paused.
            yield return new RealTimeDelay(MathF.Max(frequency, 0.01f));
        }
    }

    public void OnInterface()
    {
        if (InterfaceSystem.Current is not { } ui) return;
        style ??= LabelStyle.Default with { TextColor = Color4.White, Alignment = TextAlignment.Center, FontSize = 25 };
        var tint = updateColor ? color : Color4.White;
        if (allowDrag) Drag(ui);
        var gui = ui.Immediate;
        gui.Rect(startRect, WindowBackground, 4);
        gui.Rect(startRect with { Height = TitleBarHeight }, WindowBackground * new Color4(1, 1, 1, 0.8f) + new Color4(tint.R, tint.G, tint.B, 0) * 0.18f, 4);
        gui.Label(new UiRect(startRect.X, startRect.Y, startRect.Width, startRect.Height), sFPS, style.FontSize, style.TextColor * tint, style.Alignment, style.Bold);
    }

    /// <summary>The whole window is the handle; it stays on screen.</summary>
    private void Drag(InterfaceSystem ui)
    {
        var input = ui.Input;
        var pointer = input.PointerPosition;
        if (input.PointerPressed && startRect.Contains(pointer))
        {
            _dragging = true;
            _grab = pointer - startRect.Min;
        }
        if (_dragging && input.PointerHeld)
        {
            var size = ui.WindowSize;
            var at = pointer - _grab;
            startRect = startRect with
            {
                X = Math.Clamp(at.X, 0, MathF.Max(0, size.X - startRect.Width)),
                Y = Math.Clamp(at.Y, 0, MathF.Max(0, size.Y - startRect.Height)),
            };
        }
        if (!input.PointerHeld) _dragging = false;
    }
}
