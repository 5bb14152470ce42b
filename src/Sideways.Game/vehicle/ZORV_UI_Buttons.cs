/*
 * Click handlers for the customization menu. Each concrete button binds its handler to the Button
 * on its object when created. On a click, most handlers ask ActiveCustomizer for the current car's
 * customizer and hand a configured colour, index or upgrade class to one of its managers, while
 * deletion goes to the customizer itself. If the car, customizer or manager is missing, the click
 * does nothing. The location buttons touch no car: they only set where the decal buttons will
 * place their next decal.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;

namespace Sideways.Game;

/// <summary>What the customization buttons share: the customizer of the package's active player vehicle.</summary>
public abstract class ZORV_UI_CustomizerButton : Component
{
    /// <summary>
    /// Evaluated on every read, so the buttons follow the player into another car; null when there
    /// is no active car, it is no longer alive or it has no customizer.
    /// </summary>
    public static ZORV_Customizer? ActiveCustomizer =>
        VehiclePackage.ActivePlayerVehicle is { IsAlive: true } car ? car.GetComponent<ZORV_Customizer>() : null;

    /// <summary>Binds <paramref name="action"/> to the click of the button on this object, if there is one.</summary>
    protected void Bind(Action action)
    {
        if (GetComponent<Button>() is { } b) b.OnClick.AddListener(action);
    }
}

public enum PickedColor { Orange, Red, Green, Blue, Black, White, Cyan, Magenta, Pink }

public sealed class ZORV_UI_Color : ZORV_UI_CustomizerButton
{
    public PickedColor _pickedColor;

    /// <summary>
    /// A value outside the enum gives a colour with all four components zero instead of throwing.
    /// </summary>
    public static Color4 ColorOf(PickedColor c) => c switch
    {
        PickedColor.Orange => new Color4(1, 0.5f, 0, 1.5f),
        PickedColor.Red => new Color4(1, 0, 0, 1),
        PickedColor.Green => new Color4(0, 1, 0, 1),
        PickedColor.Blue => new Color4(0, 0, 1, 1),
        PickedColor.Black => new Color4(0, 0, 0, 1),
        PickedColor.White => new Color4(1, 1, 1, 1),
        PickedColor.Cyan => new Color4(0, 1, 1, 1),
        PickedColor.Magenta => new Color4(1, 0, 1, 1),
        PickedColor.Pink => new Color4(1, 0, 0.5f, 1),
        _ => new Color4(0, 0, 0, 0),
    };

    protected override void OnCreated() => Bind(OnClick);
    public void OnClick() => ActiveCustomizer?.PaintManager?.PaintAndSave(ColorOf(_pickedColor));
}

public sealed class ZORV_UI_Wheel : ZORV_UI_CustomizerButton
{
    public int wheelIndex;
    protected override void OnCreated() => Bind(OnClick);
    public void OnClick() => ActiveCustomizer?.WheelManager?.ChangeWheelsAndSave(wheelIndex);
}

public sealed class ZORV_UI_Spoiler : ZORV_UI_CustomizerButton
{
    public int index;
    protected override void OnCreated() => Bind(OnClick);
    public void OnClick() => ActiveCustomizer?.SpoilerManager?.ChooseAndSave(index);
}

public sealed class ZORV_UI_Siren : ZORV_UI_CustomizerButton
{
    public int index;
    protected override void OnCreated() => Bind(Upgrade);
    public void Upgrade() => ActiveCustomizer?.SirenManager?.ChooseAndSave(index);
}

/// <summary>Each car keeps its own neon materials, so the button names one by its place in the list.</summary>
public sealed class ZORV_UI_Neon : ZORV_UI_CustomizerButton
{
    public int materialIndex;
    protected override void OnCreated() => Bind(Upgrade);

    public void Upgrade()
    {
        // The range check is against the current car's own list: with three neons, 0 to 2 apply
        // and -1 or 3 does nothing.
        if (ActiveCustomizer?.NeonManager is { } n && materialIndex >= 0 && materialIndex < n.neons.Count) n.SetNeonAndSave(n.neons[materialIndex]);
    }
}

/// <summary>Puts one decal material of the car's list at the chosen location (0 front, 1 back, 2 left, 3 right).</summary>
public sealed class ZORV_UI_Decal : ZORV_UI_CustomizerButton
{
    public int location;
    public int materialIndex;
    protected override void OnCreated() => Bind(Upgrade);
    public void SetLocation(int l) => location = l;

    public void Upgrade()
    {
        // With location 2 and materialIndex 1, the second material in the list goes on the left;
        // an index beyond this car's list changes nothing.
        if (ActiveCustomizer?.DecalManager is { } d && materialIndex >= 0 && materialIndex < d.decals.Count) d.SetDecalAndSave(location, d.decals[materialIndex]);
    }
}

public sealed class ZORV_UI_DecalSetLocation : ZORV_UI_CustomizerButton
{
    public int location;
    protected override void OnCreated() => Bind(Upgrade);
    public void SetLocation(int l) => location = l;

    public void Upgrade()
    {
        // Inactive decal buttons are included, so panels that are hidden now already hold the
        // location when they open.
        foreach (var d in Host.Objects.FindAll<ZORV_UI_Decal>(includeInactive: true)) d.location = location;
    }
}

/// <summary>
/// Cast to UpgradeKind by number, so the order of these members decides which upgrade a button
/// gives.
/// </summary>
public enum UpgradeClass { Engine, Handling, Brake }

public sealed class ZORV_UI_Upgrade : ZORV_UI_CustomizerButton
{
    public UpgradeClass upgradeClass;
    public Text? levelText;

    protected override void OnCreated() => Bind(OnClick);
    /// <summary>
    /// The level or the car may have changed while the button was disabled, so the label is read
    /// again.
    /// </summary>
    protected override void OnEnabled() => ShowLevel();

    public void OnClick()
    {
        if (!IsActiveAndEnabled) return;
        ActiveCustomizer?.UpgradeManager?.Upgrade((UpgradeKind)(int)upgradeClass);
        ShowLevel();
    }

    private void ShowLevel()
    {
        // With no label or no upgrade manager, the text stays as it was.
        if (levelText is not null && ActiveCustomizer?.UpgradeManager is { } u)
            levelText.Value = u.Level((UpgradeKind)(int)upgradeClass).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

public sealed class ZORV_UI_DeleteCustomization : ZORV_UI_CustomizerButton
{
    protected override void OnCreated() => Bind(OnClick);
    public void OnClick() => ActiveCustomizer?.Delete();
}
