namespace Sideways.Engine.Hosting;

/// <summary>
/// The game loop without a window, with a fixed frame time and scripted input devices: what tests and the headless game
/// run. By default it has physics and audio (into a buffer), no renderer and no interface.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(float frameTime = 1f / 60f, HostSystems? systems = null)
    {
        FrameTime = frameTime > 0 && float.IsFinite(frameTime) ? frameTime : 1f / 60f;
        Application.IsHeadless = true;
        RegisterSystems(Devices.InputSystem.CreateScripted(), systems ?? HostSystems.Default);
    }

    public float FrameTime { get; }

    /// <summary>Runs <paramref name="frames"/> frames, fewer if the game quits; returns how many ran.</summary>
    public int RunFrames(int frames)
    {
        int n = 0;
        for (; n < frames && !Application.QuitRequested; n++) Frame(FrameTime);
        return n;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled time.</summary>
    public int RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> of unscaled time pass.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        double end = Time.UnscaledTime + timeoutSeconds;
        while (!condition())
        {
            if (Time.UnscaledTime >= end - 1e-9 || Application.QuitRequested) return condition();
            Frame(FrameTime);
        }
        return true;
    }
}
