using System.Globalization;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>
/// A coin price on a customization item button. The item stays locked until bought once; ownership is stored under
/// "Unlocked_" + the object's name, so it holds for every car and every later run.
/// </summary>
public class KX_UIPurchasable : Component, IClickTarget, IFrameCallback
{
    public const string KeyPrefix = "Unlocked_";
    public const string OwnedText = "Owned";
    public const string NotEnoughSuffix = " More Money To Purchase This Item!";
    /// <summary>Said after a purchase: the click that buys an item does not fit it, the next one does.</summary>
    public const string BoughtSuffix = " bought: click it again to fit it";

    public ZORV_UI_Color? color;
    public ZORV_UI_Decal? decal;
    public ZORV_UI_Neon? neon;
    public ZORV_UI_Siren? siren;
    public ZORV_UI_Spoiler? spoiler;
    public ZORV_UI_Wheel? wheel;
    public bool canPurchase = true;
    public Button? button;
    public bool unlocked;
    public int price = 1000;
    public Text? priceText;
    public SceneObject? lockImage;
    public AudioClip? unlockAudioclip;

    public string OwnershipKey => KeyPrefix + SceneObject.Name;

    protected override void OnCreated()
    {
        button ??= GetComponent<Button>();
        color = GetComponent<ZORV_UI_Color>();
        decal = GetComponent<ZORV_UI_Decal>();
        neon = GetComponent<ZORV_UI_Neon>();
        siren = GetComponent<ZORV_UI_Siren>();
        spoiler = GetComponent<ZORV_UI_Spoiler>();
        wheel = GetComponent<ZORV_UI_Wheel>();
    }

    protected override void OnEnabled()
    {
        if (Host.Store.HasKey(OwnershipKey)) unlocked = true;
    }

    public void OnFrame()
    {
        int balance = KX_API.GetCurrency();
        canPurchase = balance >= price;
        bool usable = canPurchase || unlocked;
        foreach (var c in ItemButtons()) c.Enabled = usable;
        // A non-interactable button skips its own click action, so a locked item cannot be applied.
        if (button is not null) button.Interactable = unlocked;
        lockImage?.SetShown(!unlocked);
        if (priceText is not null) priceText.Value = unlocked ? OwnedText : price.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClicked(PointerEvent e)
    {
        button ??= GetComponent<Button>();
        if (button is null)
        {
            Log.Error("Button is not found on " + SceneObject.Name + ". Disabling it.");
            Enabled = false;
            return;
        }
        if (unlocked) return;
        int balance = KX_API.GetCurrency();
        if (balance >= price)
        {
            unlocked = true;
            KX_API.ConsumeCurrency(price);
            Host.Store.SetInt(OwnershipKey, 1);
            if (unlockAudioclip is not null)
                KX_CreateAudioSource.NewAudioSource(SceneObject, unlockAudioclip.Name, 0, 0, 1, unlockAudioclip, false, true, true);
            if (KX_UIInformer.Instance is { IsAlive: true } told) told.Info(BoughtText(ItemName));
        }
        else if (KX_UIInformer.Instance is { IsAlive: true } informer)
        {
            informer.Info((price - balance).ToString(CultureInfo.InvariantCulture) + NotEnoughSuffix);
        }
    }

    /// <summary>The item as its button names it ("ORANGE"), or its object's name.</summary>
    public string ItemName => (button?.SceneObject.GetComponentInChildren<Text>()?.Value ?? SceneObject.Name).Replace('\n', ' ').Trim();

    public static string BoughtText(string item) => item + BoughtSuffix;

    private IEnumerable<Component> ItemButtons()
    {
        if (color is not null) yield return color;
        if (decal is not null) yield return decal;
        if (neon is not null) yield return neon;
        if (siren is not null) yield return siren;
        if (spoiler is not null) yield return spoiler;
        if (wheel is not null) yield return wheel;
    }
}
