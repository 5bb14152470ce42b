/*
 * Drives the customization screen by polling. On each frame it hides itself if one of the menu's
 * panels is open, otherwise takes the menu's current car, copies its upgrade levels into the
 * labels and enables each tab whose manager the car has. Opening a panel and highlighting a tab
 * are separate calls, so a tab click needs both ChooseClass and CheckButtonColors. The camera
 * methods write straight into the showroom camera's orbit fields, and ResetVehicle works on the
 * menu's car rather than the one cached by the last frame.
 */
using System.Globalization;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>
/// Runs the customization screen: one open tab at a time, the active tab button highlighted, tab buttons usable only
/// when the car on show has the matching manager, the three upgrade levels, the showroom camera and the reset.
/// </summary>
public sealed class KX_ModHandler : Component, IFrameCallback
{
    public const string NoCameraError = "Main camera couldn't be found in the scene. Be sure your scene has a camera with main camera tag.";
    public const string NoShowroomCameraError = "Main camera doesn't have KX_ShowroomCamera component. Therefore, auto rotation can't be used.";


    public KX_PlayerManager? currentApplier;
    public SceneObject? colorClass, wheelClass, modificationClass, upgradesClass, decalsClass, neonsClass, spoilerClass, sirenClass;
    public Button? bodyPaintButton, rimButton, customizationButton, upgradeButton, decalsButton, neonsButton, spoilersButton, sirensButton;
    /// <summary>
    /// Shared resting colour for the whole tab row; stays white when the body paint button or its
    /// image is missing.
    /// </summary>
    public Color4 orgButtonColor = Color4.White;
    public Text? speedUpgradeLevel, handlingUpgradeLevel, brakeUpgradeLevel;

    /// <summary>
    /// Looked up anew on each access and null without a running host; inactive objects are included
    /// because OnFrame hides this very object.
    /// </summary>
    public static KX_ModHandler? Instance => Engine.Hosting.Host.CurrentOrNull?.FindSingle<KX_ModHandler>(includeInactive: true);

    private SceneObject?[] Panels => [colorClass, wheelClass, modificationClass, upgradesClass, decalsClass, neonsClass, spoilerClass, sirenClass];
    /// <summary>
    /// The order is a contract with the has array in OnFrame, which is matched to it by index.
    /// </summary>
    private Button?[] Tabs => [bodyPaintButton, rimButton, customizationButton, upgradeButton, decalsButton, neonsButton, spoilersButton, sirensButton];

    protected override void OnCreated()
    {
        // Only the body paint tab is sampled, so the other tabs take on its colour at the first
        // CheckButtonColors call.
        if (bodyPaintButton?.GetComponent<Image>() is { } image) orgButtonColor = image.Color;
    }

    public void ChooseClass(SceneObject? panel)
    {
        // Hiding the whole set first keeps one panel open at most; a null panel therefore just
        // closes them all.
        foreach (var p in Panels) p?.SetShown(false);
        panel?.SetShown(true);
    }

    public void CheckButtonColors(Button? button)
    {
        // Repaints the full row before highlighting, so no earlier highlight survives; a null
        // button leaves every tab at rest.
        foreach (var t in Tabs)
            if (t?.GetComponent<Image>() is { } i) i.Color = orgButtonColor;
        if (button?.GetComponent<Image>() is { } active) active.Color = new Color4(0, 1, 0, 1);
    }

    /// <summary>
    /// Finds the camera afresh per call and logs which part is missing; callers treat null as
    /// nothing to do.
    /// </summary>
    private KX_ShowroomCamera? ShowroomCamera()
    {
        if (Camera.Main(Host) is not { } cam)
        {
            Log.Error(NoCameraError);
            return null;
        }
        var showroom = cam.GetComponent<KX_ShowroomCamera>();
        if (showroom is null) Log.Error(NoShowroomCameraError);
        return showroom;
    }

    public void ToggleAutoRotation(bool state) { if (ShowroomCamera() is { } c) c.orbitingNow = state; }
    /// <summary>
    /// Sets the yaw outright, in degrees; while auto rotation is on, the camera keeps adding to it
    /// from there.
    /// </summary>
    public void SetHorizontal(float hor) { if (ShowroomCamera() is { } c) c.orbitX = hor; }
    /// <summary>
    /// Sets the pitch in degrees, which the camera clamps to its minY and maxY on its next update:
    /// with the defaults, 50 becomes 35.
    /// </summary>
    public void SetVertical(float ver) { if (ShowroomCamera() is { } c) c.orbitY = ver; }

    public void ResetVehicle()
    {
        if (KX_MainMenuManager.Instance?.currentCar is { IsAlive: true } car && car.GetComponent<ZORV_Customizer>() is { } customizer)
            customizer.Delete();
    }

    public void OnFrame()
    {
        var menu = KX_MainMenuManager.Instance;
        // Any of the menu's own panels opening closes this screen.
        if (menu is not null && new[] { menu.carSelectMenu, menu.sceneSelectMenu, menu.onlineMenu, menu.creditsMenu, menu.optionsMenu, menu.loadingMenu }.Any(p => p is { Shown: true }))
        {
            SceneObject.SetShown(false);
            return;
        }
        currentApplier = menu?.currentCar;
        // A destroyed car can still be a non-null reference, so it is tested for being alive and
        // otherwise handled like a car without a customizer.
        var customizer = currentApplier is { IsAlive: true } ? currentApplier.GetComponent<ZORV_Customizer>() : null;
        if (customizer is null)
        {
            Log.Warning(currentApplier is not null
                ? currentApplier.Name + " has missing customizer component or player vehicle not found. Add customizer component to the vehicle to use customization features."
                : "Player vehicle not found.");
            // Clears what the previous car left behind, so its levels and usable tabs don't
            // linger.
            foreach (var t in new[] { speedUpgradeLevel, handlingUpgradeLevel, brakeUpgradeLevel }) if (t is not null) t.Value = "0";
            foreach (var b in Tabs) if (b is not null) b.Interactable = false;
            return;
        }
        // Null when the car has no upgrade manager: the three labels then read "0" and the upgrade
        // tab is disabled below.
        var u = customizer.UpgradeManager;
        string Level(int? v) => (v ?? 0).ToString(CultureInfo.InvariantCulture);
        if (speedUpgradeLevel is not null) speedUpgradeLevel.Value = Level(u?.engineLevel);
        if (handlingUpgradeLevel is not null) handlingUpgradeLevel.Value = Level(u?.handlingLevel);
        if (brakeUpgradeLevel is not null) brakeUpgradeLevel.Value = Level(u?.brakeLevel);
        // Entry i answers for Tabs[i]: index 3, for example, is the upgrade manager and the
        // upgrade button. Add or move a tab in both lists together, since a shorter array here
        // would throw in the loop.
        bool[] has =
        [
            customizer.PaintManager is not null, customizer.WheelManager is not null, customizer.CustomizationManager is not null,
            u is not null, customizer.DecalManager is not null, customizer.NeonManager is not null,
            customizer.SpoilerManager is not null, customizer.SirenManager is not null,
        ];
        var tabs = Tabs;
        for (int i = 0; i < tabs.Length; i++) if (tabs[i] is { } b) b.Interactable = has[i];
    }
}
