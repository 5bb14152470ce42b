/*
 * Gives the input tests an enabled action asset over scripted devices: a test names its devices,
 * calls Set to change controls, then Step to make the actions see the change.
 */
using System.Numerics;
using Sideways.Input;
using Sideways.Input.KeyTables;

namespace Sideways.Vehicles.Tests.Input;

/// <summary>The game's action asset over scripted devices; a G920 layout device is added only when asked for.</summary>
internal sealed class InputRig : IDisposable
{
    public const string Wheel = "<" + RaylibGamepadMap.G920Layout + ">";

    public readonly ScriptedInputDevice Devices = new();
    public readonly ZORV_InputActions Actions;

    public InputRig(params string[] devices)
    {
        foreach (var d in devices)
        {
            switch (d)
            {
                case "Keyboard": Devices.AddKeyboard(); break;
                case "Mouse": Devices.AddMouse(); break;
                case "Gamepad": Devices.AddGamepad(); break;
                case "G920": Devices.AddDevice("G920", [RaylibGamepadMap.G920Layout, "Joystick"]); break;
                // A misspelt device name fails at once rather than leaving a rig whose controls
                // silently read zero.
                default: throw new ArgumentException(d);
            }
        }
        // The devices are added first, so the asset starts out with all of them present.
        Actions = new ZORV_InputActions(Devices);
        Actions.Enable();
    }

    public void Set(string path, float value) => Devices.Set(path, value);
    public void Set(string path, Vector2 value) => Devices.Set(path, value);

    public void Step() => Actions.Update();

    public void Dispose() => Actions.Dispose();
}
