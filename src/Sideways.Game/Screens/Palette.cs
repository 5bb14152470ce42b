using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Screens;

/// <summary>The game's colours: translucent dark panels, near-white text, an amber accent and gold figures.</summary>
public static class Palette
{
    public static readonly Color4 Panel = new(0.07f, 0.08f, 0.11f, 0.72f);
    public static readonly Color4 Button = new(0.16f, 0.18f, 0.24f, 0.95f);
    public static readonly Color4 Amber = new(1f, 0.56f, 0.12f, 1f);
    public static readonly Color4 Text = new(0.96f, 0.97f, 1f, 1f);
    /// <summary>An empty input field's hint.</summary>
    public static readonly Color4 Placeholder = new(0.65f, 0.68f, 0.75f, 1f);
    /// <summary>Captions and secondary lines of the menu and the customization screen, a shade lighter than a hint.</summary>
    public static readonly Color4 Muted = new(0.68f, 0.71f, 0.78f, 1f);
    public static readonly Color4 Gold = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color4 Green = new(0.45f, 0.9f, 0.55f, 1f);
    /// <summary>The menu's and the customization screen's cards.</summary>
    public static readonly Color4 Card = new(0.05f, 0.06f, 0.085f, 0.78f);
    /// <summary>Buttons that are not the screen's main action.</summary>
    public static readonly Color4 Secondary = new(0.16f, 0.18f, 0.24f, 0.92f);
    public static readonly Color4 Danger = new(0.66f, 0.16f, 0.14f, 0.95f);
    /// <summary>The empty part of a bar.</summary>
    public static readonly Color4 Track = new(0.2f, 0.22f, 0.28f, 0.9f);
    /// <summary>The driving screen's panels, lighter than the menu's so the road shows through.</summary>
    public static readonly Color4 HudPanel = new(0.06f, 0.07f, 0.1f, 0.62f);
    /// <summary>The options screen's box.</summary>
    public static readonly Color4 OptionsBox = new(0.06f, 0.07f, 0.1f, 0.9f);

    /// <summary>Widgets built without their own colours.</summary>
    public static readonly WidgetStyle Widgets = new() { Panel = Panel, Button = Button, Accent = Amber, Text = Text, Placeholder = Placeholder };
}
