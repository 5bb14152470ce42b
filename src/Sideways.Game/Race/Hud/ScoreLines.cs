using System.Numerics;
using Sideways.Engine.Assets;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Race.Hud;

/// <summary>The line templates of the live scoreboard and of the final ranking.</summary>
public static class ScoreLines
{
    public const float LiveHeight = 40f;
    public const float FinalHeight = 34f;

    private static readonly Color4 LinePanel = new(0.06f, 0.07f, 0.1f, 0.62f);
    private static readonly Color4 Badge = new(0.24f, 0.27f, 0.36f, 1f);
    private static readonly Color4 Gold = new(1f, 0.78f, 0.25f, 1f);

    /// <summary>
    /// Static fields are set in the order they are written, so the colours above are ready before
    /// either template receives its build method.
    /// </summary>
    public static readonly Template Live = new("Network Player Score", BuildLive);
    public static readonly Template Final = new("Network Player End Score", BuildFinal);

    // The line's background is the place badge: the fixed green (own car) and red (gone) stay readable there.
    private static SceneObject BuildLive()
    {
        var root = Root("Network Player Score", LiveHeight);
        Ui.CreatePanel(root.Transform, "Panel", LinePanel, 10);
        var badge = Ui.CreatePanel(root.Transform, "Background", Badge, 8);
        badge.ElementRect.Place(AnchorPreset.Left, new Vector2(4, 0), new Vector2(34, 32));
        var line = root.AddComponent(new KX_UI_NetworkPlayerScore { background = badge });
        line.playerPlace = Label(badge.Transform, "Place", "1", 22, TextAlignment.Center, bold: true);
        line.playerName = Label(root.Transform, "Name", "", 22, TextAlignment.MiddleLeft);
        // The insets leave room for the neighbours: the badge ends at 4 + 34 = 38, so the name
        // starts at 48, and the score takes 90 plus its margin of 10, which gives 100 on the
        // right.
        line.playerName.ElementRect.Stretch(left: 48, right: 100);
        line.playerScore = Label(root.Transform, "Score", "0", 22, TextAlignment.MiddleRight, bold: true, Gold);
        line.playerScore.ElementRect.Place(AnchorPreset.Right, new Vector2(-10, 0), new Vector2(90, LiveHeight));
        return root;
    }

    private static SceneObject BuildFinal()
    {
        var root = Root("Network Player End Score", FinalHeight);
        Ui.CreatePanel(root.Transform, "Panel", new Color4(1, 1, 1, 0.06f), 8);
        var line = root.AddComponent(new KX_UI_NetworkPlayerEndScore());
        line.playerPlace = Label(root.Transform, "Place", "1", 24, TextAlignment.Center, bold: true, Gold);
        line.playerPlace.ElementRect.Place(AnchorPreset.Left, new Vector2(6, 0), new Vector2(40, FinalHeight));
        line.playerName = Label(root.Transform, "Name", "", 24, TextAlignment.MiddleLeft);
        line.playerName.ElementRect.Stretch(left: 56, right: 150);
        line.playerScore = Label(root.Transform, "Score", "0", 24, TextAlignment.MiddleRight, bold: true);
        line.playerScore.ElementRect.Place(AnchorPreset.Right, new Vector2(-12, 0), new Vector2(140, FinalHeight));
        return root;
    }

    private static SceneObject Root(string name, float height)
    {
        var root = new SceneObject(name);
        root.AddComponent<ElementRect>().SizeBeyondAnchors = new Vector2(300, height);
        return root;
    }

    /// <summary>
    /// The object's name also chooses the wrapping: only a label called exactly "Name" keeps the
    /// default, so renaming that label changes how long player names are cut.
    /// </summary>
    private static Text Label(Transform parent, string name, string value, float size, TextAlignment align, bool bold = false, Color4? color = null)
    {
        var text = Ui.CreateText(parent, name, value, size, align, color, bold);
        text.Shadow = true;
        // Numbers never wrap; a long name wraps and its first line shows.
        if (name != "Name") text.Wrapping = TextWrapping.None;
        return text;
    }
}
