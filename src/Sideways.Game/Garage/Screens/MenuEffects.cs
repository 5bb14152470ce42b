using System.Globalization;
using System.Numerics;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Garage.Screens;

/// <summary>
/// The menu's interface effects: the coin balance that rolls to a new value, panels that fade in, tooltips, and the
/// message panel for a purchase the wallet cannot cover.
/// </summary>
public static class MenuEffects
{
    /// <summary>
    /// A label that rolls to the number in <paramref name="source"/> (which the menu writes at once) and flashes red while
    /// the balance goes down.
    /// </summary>
    public static Text RollingCoins(Transform parent, Text source)
    {
        var shown = Label(parent, "Coin Balance", source.Value, source.FontSize, bold: true, align: TextAlignment.MiddleRight);
        var rect = source.ElementRect;
        shown.ElementRect.Place(AnchorPreset.Right, rect.Offset, rect.SizeBeyondAnchors);
        // The menu keeps writing its label; only the rolling one is seen.
        source.Color = source.Color with { A = 0f };
        source.Shadow = false;
        shown.SceneObject.AddComponent(new CoinRoll { source = source });
        var pulse = shown.SceneObject.AddComponent(new AnimationPlayer { PlayAutomatically = false });
        pulse.AddClip(new AnimationClip("Pulse", 0.3f).Track(v => shown.ElementRect.Scale = v, (0f, 1f), (0.1f, 1.12f), (0.3f, 1f)));
        shown.SceneObject.AddComponent(new KX_AnimateTextOnChange { anim = pulse, changeColorToRedOnLowerValue = true });
        return shown;
    }

    /// <summary>Fades each panel in whenever it is shown.</summary>
    public static void FadeIn(params SceneObject?[] panels)
    {
        foreach (var p in panels)
        {
            if (p is null || p.GetComponent<KX_UIFade>() is not null) continue;
            var group = p.GetComponent<ElementGroup>() ?? p.AddComponent<ElementGroup>();
            p.AddComponent(new KX_UIFade { canvasGroup = group });
        }
    }

    /// <summary>A tooltip with <paramref name="text"/> shown while the pointer is over <paramref name="element"/>.</summary>
    public static KX_UIShowInfoOnMouseEnter Tooltip(SceneObject element, string text)
    {
        var info = Ui.CreatePanel(TooltipCanvas(element.Host).Transform, element.Name + " Tooltip", new Color4(0.04f, 0.05f, 0.08f, 0.94f), 8);
        info.TakesPointer = false;
        float width = Math.Clamp(text.Length * 8.2f + 28f, 120f, 340f);
        int lines = (int)MathF.Ceiling(text.Length * 8.2f / (width - 28f));
        info.ElementRect.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(width, 14 + lines * 20));
        // The rect's pivot is its centre, so the offset from the pointer clears the pointer itself.
        var label = Label(info.Transform, "Text", text, 15, color: Palette.Text, align: TextAlignment.MiddleLeft);
        label.TakesPointer = false;
        label.Rect().Stretch(left: 12, right: 12, top: 6, bottom: 6);
        info.SceneObject.SetShown(false);
        return element.AddComponent(new KX_UIShowInfoOnMouseEnter { info = info.SceneObject, offsetX = width / 2 + 18, offsetY = -(14 + lines * 20) / 2f - 14 });
    }

    private static Canvas TooltipCanvas(Engine.Hosting.Host host)
    {
        if (host.Objects.FindFirst<TooltipLayer>() is { } layer) return layer.GetComponent<Canvas>()!;
        var canvas = Ui.CreateCanvas("Tooltips", InterfaceLayers.Tooltips);
        canvas.SceneObject.AddComponent<TooltipLayer>();
        return canvas;
    }

    /// <summary>Marks the canvas the tooltips of a scene share, above the screens.</summary>
    private sealed class TooltipLayer : Component;

    /// <summary>
    /// The message panel of the menu: "not enough coins" with what is missing, a reward, or a plain message, each closing
    /// itself after a while or by its button.
    /// </summary>
    public static KX_InfoDisplayer InfoPanel(Transform root)
    {
        var holder = Ui.CreateRect(root, "Info Displayer");
        holder.Stretch();
        var displayer = holder.SceneObject.AddComponent(new KX_InfoDisplayer());
        (SceneObject Panel, Text Description) Kind(string name, string title, Color4 accent)
        {
            var box = Ui.CreatePanel(holder.Transform, name, new Color4(0.06f, 0.07f, 0.1f, 0.97f), 16);
            box.ElementRect.Place(AnchorPreset.Center, new Vector2(0, 40), new Vector2(520, 210));
            Ui.CreatePanel(box.Transform, "Accent", accent, 3).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -8), new Vector2(504, 6));
            Label(box.Transform, "Title", title, 32, bold: true, color: accent).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -24), new Vector2(480, 44));
            var description = Label(box.Transform, "Description", "", 19, color: Palette.Text);
            description.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -74), new Vector2(470, 64));
            var ok = Ui.CreateButton(box.Transform, "Close Button", "OK", () => box.SceneObject.SetShown(false), 20, Palette.Secondary);
            ok.Rect().Place(AnchorPreset.Bottom, new Vector2(0, 18), new Vector2(160, 46));
            FadeIn(box.SceneObject);
            box.SceneObject.SetShown(false);
            return (box.SceneObject, description);
        }
        (displayer.notEnoughMoney, displayer.notEnoughMoneyDescText) = Kind("Not Enough Money", "NOT ENOUGH COINS", Palette.Danger);
        (displayer.reward, displayer.rewardDescText) = Kind("Reward", "REWARD", Palette.Gold);
        (displayer.info, displayer.infoDescText) = Kind("Info", "NOTE", Palette.Amber);
        displayer.close = displayer.notEnoughMoney.GetComponentInChildren<Button>();
        return displayer;
    }

    /// <summary>Buys the car on show; when the coins do not cover it, the message panel says how many are missing.</summary>
    public static void BuyCar(KX_MainMenuManager manager)
    {
        int coins = KX_API.GetCurrency(), price = manager.CurrentEntry?.price ?? 0;
        manager.BuyCar();
        ShowMissingCoins(price, coins);
    }

    /// <summary>What a purchase that failed for coins tells the player: how many are missing and where to earn them.</summary>
    public static void ShowMissingCoins(int price, int coins)
    {
        if (price <= coins) return;
        KX_InfoDisplayer.Instance?.ShowInfo("Not enough coins",
            $"This costs {price.ToString(CultureInfo.InvariantCulture)} coins; you need {(price - coins).ToString(CultureInfo.InvariantCulture)} more. Drift in a free ride to earn them.",
            InfoType.NotEnoughMoney);
    }
}

/// <summary>Rolls its label's number towards the source label's in about half a second.</summary>
public sealed class CoinRoll : Component, IFrameCallback
{
    public Text? source;
    private double _shown = double.NaN;

    public void OnFrame()
    {
        if (source is null || GetComponent<Text>() is not { } text) return;
        if (!double.TryParse(source.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out double target))
        {
            text.Value = source.Value;
            return;
        }
        if (double.IsNaN(_shown)) _shown = target;
        double gap = target - _shown;
        // A quarter of the gap each frame at 60 frames a second, and at least one coin, so it lands exactly.
        double step = gap * Math.Clamp(Host.Time.UnscaledDeltaTime * 15f, 0f, 1f);
        _shown = Math.Abs(gap) <= 1 ? target : _shown + (Math.Abs(step) < 1 ? Math.Sign(gap) : step);
        text.Value = ((long)Math.Round(_shown)).ToString(CultureInfo.InvariantCulture);
    }
}
