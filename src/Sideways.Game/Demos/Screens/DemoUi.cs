/*
 * Builds the widgets that the demo scenes share, so their cards, titles, captions, buttons and
 * dropdowns look alike. Each helper creates its widget under the given parent, places it by an
 * anchor and returns it for further wiring; nothing is kept here between calls. EnsureInformer
 * stands apart: it looks after the one banner shared with the menu.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Common.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Demos.Screens;

/// <summary>The demo scenes' shared pieces: cards, buttons, captions and the informer banner.</summary>
public static class DemoUi
{
    public static Image Card(Transform parent, string name, AnchorPreset anchor, Vector2 position, Vector2 size)
    {
        var card = Ui.CreatePanel(parent, name, Palette.Card, 16);
        card.ElementRect.Place(anchor, position, size);
        return card;
    }

    /// <summary>
    /// The width is that of the surrounding card; the text gets 40 less, so a card of 460 leaves
    /// 420, or 20 on each side. A negative y moves down from the top edge.
    /// </summary>
    public static Text Title(Transform parent, string text, float width, float y = -18, float size = 34)
    {
        var title = Label(parent, "Title", text, size, bold: true, color: Palette.Gold);
        title.ElementRect.Place(AnchorPreset.Top, new Vector2(0, y), new Vector2(width - 40, 46));
        return title;
    }

    public static Text Caption(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 18, TextAlignment align = TextAlignment.MiddleLeft)
    {
        var t = Label(parent, name, text, fontSize, color: Palette.Muted, align: align);
        t.ElementRect.Place(AnchorPreset.Top, position, size);
        return t;
    }

    public static Button Button(Transform parent, string label, Action? onClick, Vector2 position, Vector2 size, AnchorPreset anchor = AnchorPreset.Top, bool primary = false, float fontSize = 20)
    {
        // The object's name comes from the label, so "Connect" becomes "Connect Button".
        var b = Ui.CreateButton(parent, label + " Button", label, onClick, fontSize, primary ? Palette.Amber : Palette.Secondary);
        b.Rect().Place(anchor, position, size);
        return b;
    }

    public static Dropdown Choice(Transform parent, string name, IEnumerable<string> options, Vector2 position, float width = 300)
    {
        var d = Ui.CreateDropdown(parent, name, options, 20);
        d.ElementRect.Place(AnchorPreset.Top, position, new Vector2(width, 42));
        return d;
    }

    /// <summary>The banner the demo components report to; the menu's when it was built already.</summary>
    public static void EnsureInformer()
    {
        // The pattern fails for a missing banner and for a destroyed one alike, so both lead to a
        // new one, while a living banner is kept.
        if (KX_UIInformer.Instance is not { IsAlive: true }) Sideways.Game.Garage.Screens.MenuScreen.BuildInformer();
    }
}
