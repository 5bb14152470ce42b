/*
 * Builds a tag that has no player yet; the NameTagFollower attached to it fills in the current
 * car's player, and does so again once the old one is no longer alive.
 */
using System.Numerics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;

namespace Sideways.Game.Race.Hud;

/// <summary>The screen-space name tag that floats over the player's car, on its own canvas under the HUD.</summary>
public static class NameTags
{
    public static readonly Vector3 Offset = new(0, 1.9f, 0);

    public static KX_PlayerNameTag Build()
    {
        var canvas = Ui.CreateCanvas("Name Tags", InterfaceLayers.WorldLabels);
        var tag = Ui.CreateRect(canvas.Transform, "Player Name Tag");
        // Parked 5000 units below the screen's corner, and at zero alpha through the group below,
        // so nothing shows before the tag is positioned.
        tag.Place(AnchorPreset.BottomLeft, new Vector2(0, -5000), new Vector2(220, 30));
        tag.Pivot = new Vector2(0.5f, 0f);
        var group = tag.SceneObject.AddComponent(new ElementGroup { Alpha = 0, Interactable = false, BlocksRaycasts = false });
        var text = Ui.CreateText(tag.Transform, "Name", "", 20, TextAlignment.BottomCenter, new Color4(1f, 1f, 1f, 0.92f), bold: true);
        text.Shadow = true;
        var nameTag = tag.SceneObject.AddComponent(new KX_PlayerNameTag { offset = Offset, cGroup = group, playerName = text });
        // The follower hides only the text, a child, so its own object stays shown.
        tag.SceneObject.AddComponent(new NameTagFollower { Tag = nameTag, Label = text.SceneObject });
        return nameTag;
    }
}
