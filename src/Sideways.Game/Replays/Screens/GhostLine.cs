using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Text;
using Sideways.Game.Replays.Ghosts;
using Sideways.Game.Screens;

namespace Sideways.Game.Replays.Screens;

/// <summary>The HUD's ghost line under the coins: GHOST and the player's points against it, green ahead and red behind.</summary>
public sealed class GhostLine : Component, IAfterFrameCallback
{
    private static readonly Color4 Ahead = Palette.Green, Behind = new(1f, 0.42f, 0.36f, 1f);

    private GhostRace? _ghost;
    private SceneObject? _panel;
    private Text? _value;

    /// <summary>The line as shown, e.g. "+1240" (empty while there is no ghost).</summary>
    public string Shown => _panel is null ? "" : _value?.Value ?? "";
    public bool LineShown => _panel is { ShownInHierarchy: true };

    /// <summary>
    /// Puts what a race has of replays on its manager, for the level of <paramref name="levelId"/>: the ghost, its line
    /// on the HUD and the replay key.
    /// </summary>
    public static GhostRace AddTo(SceneObject manager, string? levelId)
    {
        var ghost = manager.AddComponent(new GhostRace { LevelId = levelId });
        manager.AddComponent(new GhostLine { _ghost = ghost });
        manager.AddComponent(new ReplayKeyWatch());
        return ghost;
    }

    public void OnAfterFrame()
    {
        if (_ghost is not { PointsAgainst: { } points }) return;
        if (_panel is null) Build();
        if (_panel!.Shown != _ghost.Racing) _panel.SetShown(_ghost.Racing);
        _value!.Value = (points >= 0 ? "+" : "") + Fmt.Int(points);
        _value.Color = points >= 0 ? Ahead : Behind;
    }

    private void Build()
    {
        var canvas = Ui.CreateCanvas("Ghost", InterfaceLayers.Screens);
        var panel = Ui.CreatePanel(canvas.Transform, "Ghost Delta", Palette.HudPanel, 10);
        panel.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(20, -90), new Vector2(220, 56));
        panel.TakesPointer = false;
        var caption = Ui.CreateText(panel.Transform, "Caption", "GHOST", 16, TextAlignment.MiddleLeft, new Color4(0.7f, 0.88f, 1f, 1f), bold: true);
        caption.ElementRect.Place(AnchorPreset.Left, new Vector2(14, 0), new Vector2(80, 40));
        _value = Ui.CreateText(panel.Transform, "Delta", "+0", 30, TextAlignment.MiddleRight, Ahead, bold: true);
        _value.Shadow = true;
        _value.ElementRect.Place(AnchorPreset.Right, new Vector2(-14, 0), new Vector2(130, 48));
        _panel = panel.SceneObject;
    }
}
