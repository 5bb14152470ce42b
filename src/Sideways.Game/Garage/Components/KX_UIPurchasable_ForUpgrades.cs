using System.Globalization;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>
/// Charges for each step of an upgrade, up to level 5. The level lives in the car's saved loadout; this only reads it
/// back from the level text. Add it before the upgrade button component: the button calls its handlers in the order
/// they were bound, and the charge must be judged on the level shown before the step.
/// </summary>
public class KX_UIPurchasable_ForUpgrades : Component, IFrameCallback
{
    public const int MaxLevel = 5;
    public const string OwnedText = "Owned";
    public const string NotEnoughSuffix = " More Money Needed To Purchase This Item!";

    public ZORV_UI_Upgrade? upgraderButton;
    public bool canUpgrade = true;
    public bool canPurchase = true;
    public int price = 1000;
    public Text? priceText;
    public Text? levelText;
    public AudioClip? unlockAudioclip;

    protected override void OnCreated()
    {
        upgraderButton = GetComponent<ZORV_UI_Upgrade>();
        GetComponent<Button>()?.Clicked.Add(OnClick);
    }

    protected override void OnEnabled() => canUpgrade = Level() < MaxLevel;

    public void OnFrame()
    {
        upgraderButton ??= GetComponent<ZORV_UI_Upgrade>();
        canPurchase = KX_API.GetCurrency() >= price;
        if (upgraderButton is not null) upgraderButton.Enabled = canPurchase && canUpgrade;
        if (priceText is not null) priceText.Value = canUpgrade ? price.ToString(CultureInfo.InvariantCulture) : OwnedText;
        if (Level() > MaxLevel - 1) canUpgrade = false;
    }

    public void OnClick()
    {
        upgraderButton ??= GetComponent<ZORV_UI_Upgrade>();
        if (!IsShownAndEnabled || upgraderButton is null || levelText is null) return;
        if (Level() > MaxLevel - 1)
        {
            canUpgrade = false;
            return;
        }
        if (!canUpgrade) return;
        int balance = KX_API.GetCurrency();
        if (balance >= price)
        {
            KX_API.ConsumeCurrency(price);
            if (unlockAudioclip is not null)
                KX_CreateAudioSource.NewAudioSource(SceneObject, unlockAudioclip.Name, 0, 0, 1, unlockAudioclip, false, true, true);
        }
        else if (KX_UIInformer.Instance is { IsAlive: true } informer)
        {
            informer.Info((price - balance).ToString(CultureInfo.InvariantCulture) + NotEnoughSuffix);
        }
    }

    /// <summary>The shown level; a text that is not a number counts as 0.</summary>
    private int Level() =>
        int.TryParse(levelText?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) ? level : 0;
}
