using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Screens;

/// <summary>Labels of the game's screens: shadowed, so they read over the showroom and the road.</summary>
public static class ScreenText
{
    public static Text Label(Transform parent, string name, string value, float size, bool bold = false, Color4? color = null, TextAlignment align = TextAlignment.Center)
    {
        var text = Ui.CreateText(parent, name, value, size, align, color, bold);
        text.Shadow = true;
        return text;
    }
}
