using System.Numerics;
using SDL;
using Sideways.Engine.Logging;
using Sideways.Input.KeyTables;
using Sideways.Input.Pads;
using static SDL.SDL3;

namespace Sideways.Engine.Devices;

/// <summary>
/// Pads, joysticks and wheels through SDL's gamepad and joystick subsystems, beside raylib's window (SDL's video is
/// never started). SDL's mapping database names the controls of the pads it knows; every other device is read as a
/// raw joystick. Hot-plug is SDL's: devices come and go between two polls. Main thread only.
/// </summary>
public sealed unsafe class SdlPads : IDisposable
{
    private readonly Dictionary<uint, Open> _open = [];
    private readonly HashSet<uint> _present = [];
    private bool _disposed;

    private sealed class Open(PadReading reading, SDL_Gamepad* gamepad, SDL_Joystick* joystick)
    {
        public readonly PadReading Reading = reading;
        public readonly SDL_Gamepad* Gamepad = gamepad;
        public readonly SDL_Joystick* Joystick = joystick;
    }

    private SdlPads() { }

    /// <summary>Starts SDL's pad subsystems; null (and a warning) when the library cannot start here.</summary>
    public static SdlPads? TryStart()
    {
        try
        {
            // No window of SDL's own: pads are read whether or not SDL thinks it has focus; the game decides.
            SDL_SetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
            if (!SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_JOYSTICK))
            {
                Log.Warning("Pads and wheels are unavailable: SDL did not start (" + SDL_GetError() + ")");
                return null;
            }
            return new SdlPads();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Pads and wheels are unavailable: the SDL library did not load (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Reads every device into <paramref name="devices"/>. Unfocused, devices stay present but read as at rest, so a
    /// pad left on the sofa cannot drive a window the player is not looking at.
    /// </summary>
    public void Poll(PolledInputDevices devices, bool focused)
    {
        if (_disposed) return;
        SDL_PumpEvents();
        SDL_Event e;
        while (SDL_PollEvent(&e)) { }
        _present.Clear();
        using (var ids = SDL_GetJoysticks())
        {
            if (ids is not null)
                for (int i = 0; i < ids.Count; i++) _present.Add((uint)ids[i]);
        }
        foreach (var id in _open.Keys.ToArray())
            if (!_present.Contains(id)) Close(id);
        devices.BeginPadPoll();
        foreach (var id in _present)
        {
            if (!_open.TryGetValue(id, out var pad) && (pad = OpenDevice((SDL_JoystickID)id)) is null) continue;
            Read(pad);
            if (!focused) pad.Reading.Rest();
            devices.PollPad(pad.Reading);
        }
        devices.EndPadPoll();
    }

    /// <summary>Rumbles every pad that can (strengths 0..1).</summary>
    public void Rumble(float low, float high, int milliseconds)
    {
        ushort lo = (ushort)(Math.Clamp(low, 0, 1) * 65535), hi = (ushort)(Math.Clamp(high, 0, 1) * 65535);
        foreach (var pad in _open.Values)
        {
            if (pad.Gamepad is not null) SDL_RumbleGamepad(pad.Gamepad, lo, hi, (uint)milliseconds);
            else if (pad.Joystick is not null) SDL_RumbleJoystick(pad.Joystick, lo, hi, (uint)milliseconds);
        }
    }

    private Open? OpenDevice(SDL_JoystickID id)
    {
        bool isGamepad = SDL_IsGamepad(id);
        SDL_Gamepad* gamepad = isGamepad ? SDL_OpenGamepad(id) : null;
        SDL_Joystick* joystick = gamepad is not null ? SDL_GetGamepadJoystick(gamepad) : SDL_OpenJoystick(id);
        if (joystick is null)
        {
            Log.Warning("A controller could not be opened: " + SDL_GetError());
            return null;
        }
        var reading = new PadReading((int)(uint)id, SDL_GetJoystickName(joystick) ?? "", SDL_GetJoystickVendor(joystick),
            SDL_GetJoystickProduct(joystick), gamepad is not null)
        {
            Axes = new float[Math.Max(0, SDL_GetNumJoystickAxes(joystick))],
            Buttons = new bool[Math.Max(0, SDL_GetNumJoystickButtons(joystick))],
        };
        var props = SDL_GetJoystickProperties(joystick);
        reading.CanRumble = SDL_GetBooleanProperty(props, SDL_PROP_JOYSTICK_CAP_RUMBLE_BOOLEAN, false);
        var open = new Open(reading, gamepad, joystick);
        _open[(uint)id] = open;
        Log.Info("Controller connected: " + reading + (gamepad is not null ? " (gamepad)" : " (joystick: calibrate or bind it to use it)"));
        return open;
    }

    private static void Read(Open pad)
    {
        var r = pad.Reading;
        var j = pad.Joystick;
        r.Wake();
        for (int a = 0; a < r.Axes.Length; a++) r.Axes[a] = Math.Clamp(SDL_GetJoystickAxis(j, a) / 32767f, -1, 1);
        for (int b = 0; b < r.Buttons.Length; b++) r.Buttons[b] = SDL_GetJoystickButton(j, b);
        if (SDL_GetNumJoystickHats(j) > 0)
        {
            byte hat = SDL_GetJoystickHat(j, 0);
            r.Hat = new Vector2(((hat & 2) != 0 ? 1 : 0) - ((hat & 8) != 0 ? 1 : 0), ((hat & 1) != 0 ? 1 : 0) - ((hat & 4) != 0 ? 1 : 0));
        }
        else r.Hat = Vector2.Zero;
        if (pad.Gamepad is null) return;
        var g = pad.Gamepad;
        for (int a = 0; a < PadReading.AxisCount; a++)
            r.GamepadAxes[a] = Math.Clamp(SDL_GetGamepadAxis(g, (SDL_GamepadAxis)a) / 32767f, -1, 1);
        for (int b = 0; b < PadReading.ButtonCount; b++) r.GamepadButtons[b] = SDL_GetGamepadButton(g, (SDL_GamepadButton)b);
    }

    private void Close(uint id)
    {
        if (!_open.Remove(id, out var pad)) return;
        if (pad.Gamepad is not null) SDL_CloseGamepad(pad.Gamepad);
        else if (pad.Joystick is not null) SDL_CloseJoystick(pad.Joystick);
        Log.Info("Controller disconnected: " + pad.Reading);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var id in _open.Keys.ToArray()) Close(id);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_JOYSTICK);
    }
}
