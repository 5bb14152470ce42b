using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Controls;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// The key line at the bottom of the driving screen, on a dark strip so it reads over light pavement. It names the
/// controls of the device the player last drove with (keyboard or pad), and reads the bindings again after a pause,
/// where the Controls screen may have changed them.
/// </summary>
public sealed class KeyHints : Component, IFrameCallback
{
    public const float Height = 26, Padding = 10;

    /// <summary>Pad controls that mean the pad is in the player's hands.</summary>
    private static readonly string[] PadControls =
    [
        "<Gamepad>/rightTrigger", "<Gamepad>/leftTrigger", "<Gamepad>/buttonSouth", "<Gamepad>/buttonEast",
        "<Gamepad>/buttonWest", "<Gamepad>/buttonNorth", "<Gamepad>/leftShoulder", "<Gamepad>/rightShoulder",
        "<Gamepad>/start", "<Gamepad>/dpad/up", "<Gamepad>/dpad/down", "<Gamepad>/dpad/left", "<Gamepad>/dpad/right",
    ];
    private const float StickMoved = 0.5f;

    public Image? strip;
    public Text? text;

    /// <summary>The layout the line names: <see cref="ControlHints.KeyboardLayout"/> or <see cref="ControlHints.GamepadLayout"/>.</summary>
    public string Layout { get; private set; } = ControlHints.KeyboardLayout;

    private IReadOnlyList<string> _keys = [];

    public static KeyHints Build(Transform parent)
    {
        var strip = Ui.CreatePanel(parent, "Keys Strip", new Color4(0.03f, 0.035f, 0.05f, 0.7f), 8);
        strip.TakesPointer = false;
        var text = Label(strip.Transform, "Keys", "", 16, align: TextAlignment.MiddleLeft, color: new Color4(1, 1, 1, 0.92f));
        text.ElementRect.Place(AnchorPreset.Left, new Vector2(Padding, 0), new Vector2(960, Height));
        var hints = strip.SceneObject.AddComponent(new KeyHints { strip = strip, text = text });
        hints.Refresh();
        return hints;
    }

    protected override void OnCreated() =>
        Host.Services.Get<KX_GameplayManager.Signals>().RacePaused.Bind(this, paused => { if (!paused) Refresh(); });

    /// <summary>Writes the line for <see cref="Layout"/> from the bindings in effect and fits the strip round it.</summary>
    public void Refresh()
    {
        _keys = ControlHints.DrivingKeyPaths(Host);
        if (text is null || strip is null) return;
        text.Value = ControlHints.RaceLine(Host, Layout);
        float width = MathF.Min(text.PreferredWidth, MaxWidth) + 2 * Padding;
        text.ElementRect.Place(AnchorPreset.Left, new Vector2(Padding, 0), new Vector2(width - 2 * Padding, Height));
        strip.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(14, 10), new Vector2(width, Height));
    }

    /// <summary>Up to the speedometer at the bottom right.</summary>
    public const float MaxWidth = 960;

    public void OnFrame()
    {
        var input = Host.Input;
        string? now = null;
        if (PadControls.Any(p => input.Read(p).X >= 0.5f) || input.Read("<Gamepad>/leftStick").Length() >= StickMoved)
            now = ControlHints.GamepadLayout;
        else if (_keys.Any(input.IsDown)) now = ControlHints.KeyboardLayout;
        if (now is null || now == Layout) return;
        Layout = now;
        Refresh();
    }
}
