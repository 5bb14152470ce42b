using Sideways.Engine.Core;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Garage.Screens;

/// <summary>
/// Keyboard and pad for the menu: arrows (or the pad's d-pad) page cars and levels, Enter (pad south) does the open
/// panel's main action unless the focus ring is on a button, Escape (pad east) goes back. Up and down move the
/// focus ring over the panel's buttons. The lobby has its own keys.
/// </summary>
public sealed class MenuNavigation : Component, IFrameCallback
{
    public KX_MainMenuManager? manager;
    public LevelCards? levels;
    public SceneObject? resetConfirm;
    public OrvelManager? orvel;

    private static readonly string[] Left = ["<Keyboard>/leftArrow", "<Keyboard>/a", "<Gamepad>/dpad/left", "<Gamepad>/leftShoulder"];
    private static readonly string[] Right = ["<Keyboard>/rightArrow", "<Keyboard>/d", "<Gamepad>/dpad/right", "<Gamepad>/rightShoulder"];
    private static readonly string[] Submit = ["<Keyboard>/enter", "<Keyboard>/space", "<Gamepad>/buttonSouth"];
    private static readonly string[] Back = ["<Keyboard>/escape", "<Gamepad>/buttonEast"];

    private bool Pressed(string[] paths)
    {
        bool any = false;
        // Ask every path each frame: the input system starts tracking a path on its first query.
        foreach (var path in paths) any |= Host.Input.WasPressed(path);
        return any;
    }

    public void OnFrame()
    {
        if (manager is null) return;
        bool left = Pressed(Left), right = Pressed(Right), submit = Pressed(Submit), back = Pressed(Back);
        // The Controls and calibration screens over the options read their own keys.
        if (Sideways.Game.Controls.Screens.ControlsScreen.AnyOpen(Host)) return;
        // Left and right page cars and levels; the focus ring moves between the buttons up and down. Submit on a
        // focused button is that button's.
        if (Host.Interface?.FocusRing is { } ring)
        {
            ring.HorizontalPaging = Open(manager.carSelectMenu) || Open(manager.sceneSelectMenu);
            if (ring.SubmitTaken) submit = false;
            if (ring.DirectionTaken is not null) left = right = false;
        }
        if (Open(manager.carSelectMenu))
        {
            if (left) manager.SelectPrevious();
            if (right) manager.SelectNext();
            if (submit)
            {
                if (manager.selectCarButton is { Shown: true })
                {
                    manager.SelectCar();
                    manager.OpenMenu(manager.sceneSelectMenu);
                }
                else MenuEffects.BuyCar(manager);
            }
        }
        else if (Open(manager.sceneSelectMenu) && levels is not null)
        {
            int count = MenuLevels.All.Count;
            if (left) levels.highlighted = (levels.highlighted + count - 1) % count;
            if (right) levels.highlighted = (levels.highlighted + 1) % count;
            if (submit) manager.SelectScene(MenuLevels.All[levels.highlighted].BuildIndex);
            else if (back) manager.OpenMenu(manager.carSelectMenu);
        }
        else if (Open(manager.optionsMenu) && resetConfirm is { Shown: true })
        {
            if (back) resetConfirm.SetShown(false);
        }
        else if (back && (Open(manager.optionsMenu) || Open(manager.creditsMenu)))
            manager.OpenMenu(manager.carSelectMenu);
    }

    private static bool Open(SceneObject? panel) => panel is { Shown: true };
}
