/*
 * Tables of control states and the action values they must produce, run through a fresh InputRig
 * for each case. The rig gets only the devices a case lists, its controls are set, and a single
 * Step carries them through bindings, composites and processors before the action is read.
 * Separate tests follow a control over several steps, since release and phase changes only show
 * over time.
 */
using System.Numerics;
using Sideways.Input;

namespace Sideways.Vehicles.Tests.Input;

/// <summary>What the vehicle and camera read for given control states, scheme by scheme.</summary>
public class InputBehaviourTests
{
    /// <summary>
    /// Expected is a vector even for one-dimensional actions, which put their value in X and leave
    /// Y at 0. ToString returns the name so that test output shows it for the row.
    /// </summary>
    public sealed record Case(string Name, string[] Devices, (string Path, Vector2 Value)[] Controls, string Action, Vector2 Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A button, key or trigger is written as a vector too, with its value in X.
    /// </summary>
    private static (string, Vector2) On(string path, float v = 1) => (path, new Vector2(v, 0));
    private static (string, Vector2) On(string path, float x, float y) => (path, new Vector2(x, y));
    private static Vector2 V(float x, float y = 0) => new(x, y);

    private static readonly string[] Keys = ["Keyboard", "Mouse"];
    private static readonly string[] Pad = ["Gamepad"];
    private static readonly string[] Wheel = ["G920"];
    private const string W = InputRig.Wheel;

    /// <summary>
    /// A with D cancels inside one composite, whereas A with the right arrow sets two composites of
    /// equal strength against each other, so order decides. Orbit takes a quarter of the mouse
    /// delta, 8 to 2, and zoom turns 120 into -0.12. Past the dead zone the stick is rescaled, so
    /// 0.525 reads 0.5 and 0.1 reads 0. Wheel steering is raised five times, 0.1 to 0.5, and the
    /// clutch runs backwards: 1 is released and -1 fully down. The last row sets a key on a
    /// keyboard the rig lacks, which must have no effect.
    /// </summary>
    public static TheoryData<Case> Cases => new(
        new Case("W throttles fully", Keys, [On("<Keyboard>/w")], "Vehicle/Throttle", V(1)),
        new Case("up arrow throttles fully", Keys, [On("<Keyboard>/upArrow")], "Vehicle/Throttle", V(1)),
        new Case("no key no throttle", Keys, [], "Vehicle/Throttle", V(0)),
        new Case("S brakes fully", Keys, [On("<Keyboard>/s")], "Vehicle/Brake", V(1)),
        new Case("down arrow brakes", Keys, [On("<Keyboard>/downArrow")], "Vehicle/Brake", V(1)),
        new Case("A steers left", Keys, [On("<Keyboard>/a")], "Vehicle/Steering", V(-1)),
        new Case("D steers right", Keys, [On("<Keyboard>/d")], "Vehicle/Steering", V(1)),
        new Case("left arrow steers left", Keys, [On("<Keyboard>/leftArrow")], "Vehicle/Steering", V(-1)),
        new Case("right arrow steers right", Keys, [On("<Keyboard>/rightArrow")], "Vehicle/Steering", V(1)),
        new Case("A and D cancel", Keys, [On("<Keyboard>/a"), On("<Keyboard>/d")], "Vehicle/Steering", V(0)),
        new Case("A with right arrow: first composite wins the tie", Keys, [On("<Keyboard>/a"), On("<Keyboard>/rightArrow")], "Vehicle/Steering", V(-1)),
        new Case("space is the handbrake", Keys, [On("<Keyboard>/space")], "Vehicle/Handbrake", V(1)),
        new Case("F is nitrous", Keys, [On("<Keyboard>/f")], "Vehicle/NOS", V(1)),
        new Case("mouse orbit scaled by a quarter", Keys, [On("<Mouse>/delta", 8, -4)], "Camera/Orbit", V(2, -1)),
        new Case("scroll zoom scaled and inverted", Keys, [On("<Mouse>/scroll", 0, 120)], "Camera/Zoom", V(0, -0.12f)),
        new Case("trigger at a fifth reads a fifth", Pad, [On("<Gamepad>/rightTrigger", 0.2f)], "Vehicle/Throttle", V(0.2f)),
        new Case("trigger fully down reads 1", Pad, [On("<Gamepad>/rightTrigger", 1)], "Vehicle/Throttle", V(1)),
        new Case("left trigger half down brakes half", Pad, [On("<Gamepad>/leftTrigger", 0.5f)], "Vehicle/Brake", V(0.5f)),
        new Case("stick half left steers half left", Pad, [On("<Gamepad>/leftStick", -0.5f, 0)], "Vehicle/Steering", V(-0.5f)),
        new Case("south button is the handbrake", Pad, [On("<Gamepad>/buttonSouth")], "Vehicle/Handbrake", V(1)),
        new Case("right stick orbit inside the dead zone", Pad, [On("<Gamepad>/rightStick", 0.1f, 0)], "Camera/Orbit", V(0)),
        new Case("right stick orbit rescaled past the dead zone", Pad, [On("<Gamepad>/rightStick", 0, -0.525f)], "Camera/Orbit", V(0, -0.5f)),
        new Case("G920 wheel multiplied by five", Wheel, [On($"{W}/stick", 0.1f, -1)], "Vehicle/Steering", V(0.5f)),
        new Case("G920 clutch at 1 reads 0", Wheel, [On($"{W}/rz", 1)], "Vehicle/Clutch", V(0)),
        new Case("G920 clutch at -1 reads 1", Wheel, [On($"{W}/rz", -1)], "Vehicle/Clutch", V(1)),
        new Case("G920 brake: negative part doubled", Wheel, [On($"{W}/z", 0.25f)], "Vehicle/Brake", V(0.75f)),
        new Case("G920 brake: z of 1 reads 0", Wheel, [On($"{W}/z", 1)], "Vehicle/Brake", V(0)),
        new Case("G920 throttle pedal down", Wheel, [On($"{W}/stick", 0, 1)], "Vehicle/Throttle", V(1)),
        new Case("G920 throttle pedal at rest", Wheel, [On($"{W}/stick", 0, -1)], "Vehicle/Throttle", V(0)),
        new Case("keys bound to an absent device never actuate", Pad, [On("<Keyboard>/w")], "Vehicle/Throttle", V(0)));

    [Theory, MemberData(nameof(Cases))]
    public void Controls_read_as_the_action_map_defines(Case c)
    {
        using var rig = new InputRig(c.Devices);
        // All of a case's controls are set before the one Step, so they count as pressed together.
        foreach (var (path, value) in c.Controls) rig.Set(path, value);
        rig.Step();
        // Throwing on an unknown name makes a misspelt row fail here rather than on a null action.
        var action = rig.Actions.FindAction(c.Action, throwIfNotFound: true)!;
        var value2 = action.ReadValue<Vector2>();
        // Four decimals absorb the rounding of the scaling steps.
        Assert.Equal(c.Expected.X, value2.X, 4);
        Assert.Equal(c.Expected.Y, value2.Y, 4);
    }

    [Fact]
    public void Releasing_W_drops_the_throttle_to_zero()
    {
        using var rig = new InputRig("Keyboard");
        rig.Set("<Keyboard>/w", 1);
        rig.Step();
        Assert.Equal(1, rig.Actions.Vehicle.Throttle.ReadValue<float>());
        rig.Set("<Keyboard>/w", 0);
        rig.Step();
        Assert.Equal(0, rig.Actions.Vehicle.Throttle.ReadValue<float>());
        // Waiting means the action is still enabled and ready for the next press; a reading of
        // zero alone wouldn't show that.
        Assert.Equal(InputActionPhase.Waiting, rig.Actions.Vehicle.Throttle.Phase);
    }

    // Every key the keyboard scheme binds to a button action, pressed and released.
    public static TheoryData<string, string> KeyButtons => new()
    {
        { "<Keyboard>/i", "Vehicle/Start/Stop Engine" }, { "<Keyboard>/l", "Vehicle/Low Beam Lights" }, { "<Keyboard>/k", "Vehicle/High Beam Lights" },
        { "<Keyboard>/e", "Vehicle/Indicator Right" }, { "<Keyboard>/q", "Vehicle/Indicator Left" }, { "<Keyboard>/z", "Vehicle/Indicator Hazard" },
        { "<Keyboard>/shift", "Vehicle/Gear Shift Up" }, { "<Keyboard>/ctrl", "Vehicle/Gear Shift Down" }, { "<Keyboard>/t", "Vehicle/Trailer Detach" },
        { "<Keyboard>/n", "Vehicle/N Gear" }, { "<Keyboard>/c", "Camera/Change Camera" }, { "<Keyboard>/b", "Camera/Look Back" },
        { "<Mouse>/leftButton", "Camera/Hold" }, { "<Keyboard>/r", "Optional/Record" }, { "<Keyboard>/p", "Optional/Replay" },
    };

    /// <summary>
    /// "Vehicle/Start/Stop Engine" has a slash inside the action's own name, so the lookup has to
    /// take only the first part as the map.
    /// </summary>
    [Theory, MemberData(nameof(KeyButtons))]
    public void A_press_starts_and_performs_and_a_release_cancels(string path, string actionName)
    {
        using var rig = new InputRig("Keyboard", "Mouse");
        var action = rig.Actions.FindAction(actionName, throwIfNotFound: true)!;
        var phases = new List<InputActionPhase>();
        // The handlers are attached before the press, because Started and Performed are both
        // raised in the step that first sees it.
        action.Started += c => phases.Add(c.Phase);
        action.Performed += c => phases.Add(c.Phase);
        action.Cancelled += c => phases.Add(c.Phase);
        rig.Set(path, 1);
        rig.Step();
        // The second step with the control still down must add nothing, so the list ends with
        // exactly three phases.
        rig.Step();
        rig.Set(path, 0);
        rig.Step();
        Assert.Equal([InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Cancelled], phases);
    }
}
