/*
 * Creates the touch controls for driving and wires them to one MobileInputs component. Build makes
 * every layout at once (arrow buttons, steering wheel, joystick and tilt gauge) in the same
 * corner, giving the control components to MobileInputs and the matching scene objects to
 * OnScreenControlsView, which shows the layout in use. The helpers each build one control and
 * return the component or image that Build has to wire. Two small private components run after
 * each frame to move the wheel's marks and the tilt dot to the current input.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Vehicles;
using Sideways.Vehicles.Components.Mobile;
using Sideways.Game.Garage.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Controls.Screens;

/// <summary>
/// Builds the driving view's on-screen controls under the HUD: the drag area that orbits the camera (always there
/// while the package's mobile controller is enabled), and the pedals and steering of the chosen controller type
/// (shown when the options say so). <see cref="OnScreenControlsView"/> switches between the layouts.
/// </summary>
public static class OnScreenControls
{
    /// <summary>
    /// Used for the handbrake, the arrow buttons and the tilt gauge. Like the other colours here it
    /// is partly transparent, so the view stays visible behind the controls.
    /// </summary>
    public static readonly Color4 Key = new(0.07f, 0.08f, 0.11f, 0.55f);
    public static readonly Color4 Throttle = new(0.18f, 0.55f, 0.26f, 0.7f);
    public static readonly Color4 Brake = new(0.62f, 0.17f, 0.15f, 0.7f);
    public static readonly Color4 Nitrous = new(0.16f, 0.42f, 0.8f, 0.7f);

    public static OnScreenControlsView Build()
    {
        // Below the HUD: its buttons stay on top, and its pause panel covers the controls.
        var canvas = Ui.CreateCanvas("On-screen Controls", InterfaceLayers.Screens - 1);
        var root = canvas.Transform;

        // Fully transparent: it exists to carry the drag component. It is a sibling of the
        // Controls rect, not a child, so hiding the controls leaves camera dragging in place.
        var drag = Ui.CreatePanel(root, "Orbit Drag Area", new Color4(0, 0, 0, 0));
        drag.SceneObject.AddComponent<ZORV_UI_Drag>();

        var set = Ui.CreateRect(root, "Controls");
        var t = set.Transform;
        var mobile = set.SceneObject.AddComponent<MobileInputs>();
        // Only the inputs are set here; the view's layout objects are assigned below as each one
        // is built.
        var view = set.SceneObject.AddComponent(new OnScreenControlsView { inputs = mobile });

        // Pedals on the right, above the speedometer; the thumb's side gets the steering.
        mobile.throttle = Pedal(t, "Throttle", "GAS", Throttle, new Vector2(-24, 176), new Vector2(124, 176));
        // The two pedal columns are 140 apart and the pedals 124 wide, which leaves a gap of 16
        // between them.
        mobile.brake = Pedal(t, "Brake", "BRAKE", Brake, new Vector2(-164, 176), new Vector2(124, 124));
        mobile.handbrake = Pedal(t, "Handbrake", "HAND", Key, new Vector2(-164, 314), new Vector2(124, 76));
        mobile.nitrous = Pedal(t, "Nitrous", "NOS", Nitrous, new Vector2(-24, 366), new Vector2(124, 76));

        var arrows = Ui.CreateRect(t, "Steering Buttons");
        // Two buttons of 136 with the second starting at 160 take up 296 of the 300 width, with 24
        // between them.
        arrows.Place(AnchorPreset.BottomLeft, new Vector2(24, 56), new Vector2(300, 136));
        mobile.left = Pedal(arrows.Transform, "Left", "←", Key, Vector2.Zero, new Vector2(136, 136), AnchorPreset.BottomLeft, 64);
        mobile.right = Pedal(arrows.Transform, "Right", "→", Key, new Vector2(160, 0), new Vector2(136, 136), AnchorPreset.BottomLeft, 64);
        view.steeringButtons = arrows.SceneObject;

        mobile.steeringWheel = SteeringWheel(t);
        view.steeringWheel = mobile.steeringWheel.SceneObject;
        mobile.joystick = Joystick(t);
        view.joystick = mobile.joystick.SceneObject;

        var tilt = set.SceneObject.AddComponent<PointerTilt>();
        mobile.tilt = tilt;
        view.tiltGauge = TiltGauge(t, tilt).SceneObject;
        return view;
    }

    /// <summary>
    /// The button gets no click action. The ZORV_UIController added to it holds the button instead,
    /// and that controller is what MobileInputs receives.
    /// </summary>
    private static ZORV_UIController Pedal(Transform parent, string name, string label, Color4 color, Vector2 position, Vector2 size,
        AnchorPreset anchor = AnchorPreset.BottomRight, float fontSize = 26)
    {
        var button = Ui.CreateButton(parent, name + " Control", label, null, fontSize, color);
        button.Rect().Place(anchor, position, size);
        return button.SceneObject.AddComponent(new ZORV_UIController { button = button });
    }

    /// <summary>
    /// Builds the wheel from panels stacked on a round rim. The rim carries the
    /// MobileSteeringWheel, so the parts on top of it do not take the pointer and presses reach the
    /// rim. The marks all start at the centre and are spread out by WheelSpokes.
    /// </summary>
    private static MobileSteeringWheel SteeringWheel(Transform parent)
    {
        const float size = 220;
        var rim = Ui.CreatePanel(parent, "Steering Wheel", new Color4(0.07f, 0.08f, 0.11f, 0.6f), size / 2);
        rim.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(40, 56), new Vector2(size, size));
        // Leaves a ring 22 wide between the rim's radius of 110 and this disc's radius of 88.
        var inner = Ui.CreatePanel(rim.Transform, "Inner", new Color4(0.02f, 0.02f, 0.03f, 0.35f), size / 2 - 22);
        inner.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(size - 44, size - 44));
        inner.TakesPointer = false;
        var wheel = rim.SceneObject.AddComponent<MobileSteeringWheel>();
        var marks = new List<ElementRect>();
        // Spokes as rows of dots, since interface elements do not rotate: placed round the centre by the wheel's angle.
        foreach (float spoke in new[] { 90f, 180f, 270f })
            for (int i = 1; i <= 4; i++)
            {
                var dot = Ui.CreatePanel(rim.Transform, "Spoke", new Color4(0.85f, 0.87f, 0.92f, 0.8f), 6);
                dot.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(12, 12));
                dot.TakesPointer = false;
                marks.Add(dot.ElementRect);
            }
        var top = Ui.CreatePanel(rim.Transform, "Top Mark", Palette.Amber, 8);
        top.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(18, 18));
        top.TakesPointer = false;
        var hub = Ui.CreatePanel(rim.Transform, "Hub", new Color4(0.16f, 0.18f, 0.24f, 0.95f), 30);
        hub.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(60, 60));
        hub.TakesPointer = false;
        var label = Label(hub.Transform, "Label", "STEER", 14, bold: true);
        label.TakesPointer = false;
        label.SceneObject.AddComponent<ZORV_UI_Element_DontRotate>();
        // The radius is 110 - 11 = 99, the middle of the outer ring, where the top mark travels.
        rim.SceneObject.AddComponent(new WheelSpokes { wheel = wheel, dots = [.. marks], top = top.ElementRect, radius = size / 2 - 11 });
        return wheel;
    }

    /// <summary>
    /// The pad carries the joystick component and receives the pointer; the knob is only the part
    /// it moves.
    /// </summary>
    private static MobileJoystick Joystick(Transform parent)
    {
        const float size = 200;
        var pad = Ui.CreatePanel(parent, "Joystick", new Color4(0.07f, 0.08f, 0.11f, 0.55f), size / 2);
        pad.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(50, 60), new Vector2(size, size));
        var knob = Ui.CreatePanel(pad.Transform, "Knob", new Color4(0.85f, 0.87f, 0.92f, 0.85f), 40);
        knob.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(80, 80));
        knob.TakesPointer = false;
        return pad.SceneObject.AddComponent(new MobileJoystick { knob = knob.ElementRect });
    }

    /// <summary>
    /// Shows how far the pointer tilt leans. The track is 280 wide and the readout's half width is
    /// 140, so a tilt of 1 puts the dot at the end of the track.
    /// </summary>
    private static Image TiltGauge(Transform parent, PointerTilt tilt)
    {
        var box = Ui.CreatePanel(parent, "Tilt Gauge", Key, 12);
        box.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(24, 56), new Vector2(320, 96));
        box.TakesPointer = false;
        Label(box.Transform, "Caption", "TILT", 20, bold: true).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -6), new Vector2(300, 26));
        var track = Ui.CreatePanel(box.Transform, "Track", Palette.Track, 5);
        track.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 2), new Vector2(280, 10));
        var dot = Ui.CreatePanel(box.Transform, "Lean", Palette.Amber, 9);
        dot.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 2), new Vector2(18, 18));
        Label(box.Transform, "Hint", "hold the right mouse button and move ← →", 15, color: Palette.Muted)
            .ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 6), new Vector2(310, 22));
        box.SceneObject.AddComponent(new TiltReadout { tilt = tilt, lean = dot.ElementRect, halfWidth = 140 });
        return box;
    }

    /// <summary>
    /// Places the dots and the top mark round the wheel's centre. The number of dots must be a
    /// multiple of three, ordered spoke by spoke.
    /// </summary>
    private sealed class WheelSpokes : Component, IAfterFrameCallback
    {
        public MobileSteeringWheel? wheel;
        public ElementRect[] dots = [];
        public ElementRect? top;
        public float radius;

        public void OnAfterFrame()
        {
            if (wheel is null) return;
            // Degrees to radians. Sine goes to x and cosine to y below, so angle 0 points up and a
            // positive angle turns clockwise.
            float turn = wheel.angle * MathF.PI / 180f;
            // Twelve dots give 4 per spoke. With an empty array this is 0, but the loop that
            // divides by it does not run.
            int perSpoke = dots.Length / 3;
            for (int i = 0; i < dots.Length; i++)
            {
                // The first four dots lie a quarter turn from the top, the next four at a half and
                // the last four at three quarters, so an unturned wheel has spokes to the right,
                // down and left.
                float a = turn + (i / perSpoke + 1) * MathF.PI / 2f;
                // Spaces the dots evenly between 34, just outside the hub's radius of 30, and the
                // ring: with a radius of 99 they lie at 47, 60, 73 and 86.
                float r = 34f + (radius - 34f) * (i % perSpoke + 1) / (perSpoke + 1);
                dots[i].Offset = new Vector2(MathF.Sin(a), MathF.Cos(a)) * r;
            }
            if (top is not null) top.Offset = new Vector2(MathF.Sin(turn), MathF.Cos(turn)) * radius;
        }
    }

    private sealed class TiltReadout : Component, IAfterFrameCallback
    {
        public PointerTilt? tilt;
        public ElementRect? lean;
        public float halfWidth;

        public void OnAfterFrame()
        {
            // A tilt of 0.5 moves the dot 70 to the right. The height of 2 repeats the track's own
            // offset and keeps the dot on its line.
            if (tilt is not null && lean is not null) lean.Offset = new Vector2(tilt.SidewaysTilt * halfWidth, 2);
        }
    }
}
