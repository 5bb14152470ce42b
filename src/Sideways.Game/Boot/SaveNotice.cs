using Sideways.Engine.Rendering;
using Sideways.Game.Scenes;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;

namespace Sideways.Game.Boot;

/// <summary>
/// Says on screen, once each time it starts, that progress is not being saved and why, so the game never plays on in
/// memory without the player knowing; the store's log lines give the details.
/// </summary>
public sealed class SaveNotice : Component, IFrameCallback, IInterfacePassCallback
{
    /// <summary>Real seconds the line stays on screen.</summary>
    public const float ShowSeconds = 8f;

    private static readonly Color4 Warning = new(0.55f, 0.12f, 0.08f, 0.9f);
    private bool _failing;
    private double _until = double.NegativeInfinity;

    /// <summary>The line last put on screen, kept after it has gone.</summary>
    public string? Line { get; private set; }

    /// <summary>The line on screen now, if any.</summary>
    public string? Showing => Host.Time.UnscaledTime < _until ? Line : null;

    protected override void OnCreated() => SceneObject.KeepAcrossLoads();

    public void OnFrame()
    {
        bool failing = Host.Store.SaveProblem is not null;
        if (failing == _failing) return;
        _failing = failing;
        Line = failing ? $"Progress is not being saved: {Host.Store.SaveProblem}." : "Progress is being saved again.";
        _until = Host.Time.UnscaledTime + ShowSeconds;
        Log.Warning($"On screen: {Line}");
    }

    public void OnInterface()
    {
        if (Showing is not { } text || InterfaceSystem.Current is not { } ui) return;
        var size = ui.WindowSize;
        float width = MathF.Min(size.X - 20, 760), height = 40;
        var rect = new UiRect((size.X - width) / 2, 12, width, height);
        ui.Immediate.Rect(rect, _failing ? Warning : Palette.Panel, 6);
        ui.Immediate.Label(rect, text, 20, Palette.Text, TextAlignment.Center, bold: true);
    }
}
