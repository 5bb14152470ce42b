using Raylib_cs;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Sideways.Engine.Window;

public sealed record WindowOptions
{
    /// <summary>The game's title (<see cref="Hosting.GameIdentity.Title"/>).</summary>
    public required string Title { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    /// <summary>0 means as fast as possible.</summary>
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; }
    /// <summary>
    /// Quality level 0–2; MSAA is chosen from it when the window opens and cannot change later (the options say so:
    /// <see cref="Hosting.ApplicationServices.MultisamplingNeedsRestart"/>).
    /// </summary>
    public int Quality { get; init; } = 1;
    /// <summary>A plain frame shown the moment the window opens, before the rest of the start (fonts, shaders, pads).</summary>
    public StartFrame? StartFrame { get; init; }
}

/// <summary>The window's first picture: a background and a title at the top left, in raylib's own font.</summary>
public sealed record StartFrame(Color4 Background, string Title, Color4 TitleColor);
