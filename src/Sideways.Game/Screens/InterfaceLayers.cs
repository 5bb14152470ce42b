namespace Sideways.Game.Screens;

/// <summary>
/// The one stacking order of the game's canvases, bottom to top: labels that stand for things in the world, the
/// debug panels, the screens (HUD with its pause and options panels, the menu), the publisher's first-run and prompt
/// panels, tooltips, the informer banner, and the publisher's ads and consent dialog over everything. Panels opened
/// over another panel of the same canvas hide it while they are open (<see cref="Sideways.Game.Options.Screens.CoverPanels"/>).
/// </summary>
public static class InterfaceLayers
{
    public const int WorldLabels = 0;
    public const int Debug = 5;
    public const int Screens = 10;
    public const int PublisherPanels = 30;
    public const int Tooltips = 35;
    public const int Informer = 40;
    public const int PublisherOverlay = 90;
}
