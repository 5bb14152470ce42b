/*
 * Upgrades one part of the active vehicle on a click and shows its level, which is also read again
 * whenever the button is enabled.
 */
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components.Customization;

namespace Sideways.Game.Garage.Components;

public sealed class ZORV_UI_Upgrade : ZORV_UI_CustomizerButton
{
    public UpgradeClass upgradeClass;
    public Text? levelText;

    protected override void OnCreated() => Bind(OnClick);
    protected override void OnEnabled() => ShowLevel();

    public void OnClick()
    {
        if (!IsShownAndEnabled) return;
        // The cast goes by number, so UpgradeClass and UpgradeKind must keep matching values.
        ActiveCustomizer?.UpgradeManager?.Upgrade((UpgradeKind)(int)upgradeClass);
        ShowLevel();
    }

    private void ShowLevel()
    {
        if (levelText is not null && ActiveCustomizer?.UpgradeManager is { } u)
            levelText.Value = u.Level((UpgradeKind)(int)upgradeClass).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
