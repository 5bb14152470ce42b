using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Garage.Screens.Customize;

/// <summary>
/// Tells on an item button what is on the car and what the next click does: "BUY" while the item is locked, "FIT"
/// once it is owned, a lit bar and "FITTED" while the car wears it. A toggle shows its name with ON or OFF and
/// "TURN OFF" / "TURN ON".
/// </summary>
public sealed class ItemState : Component, IFrameCallback
{
    public const string Buy = "BUY", Fit = "FIT", Fitted = "FITTED", TurnOn = "TURN ON", TurnOff = "TURN OFF";

    /// <summary>Whether the car of this customizer wears the item (or has the toggle on).</summary>
    public Func<ZORV_Customizer, bool>? isFitted;
    public SceneObject? fittedBar;
    public Text? state;
    /// <summary>Set for a toggle: the caption becomes this name followed by ON or OFF.</summary>
    public string? toggleName;
    public Text? caption;

    private KX_UIPurchasable? _purchase;

    public bool IsFitted { get; private set; }

    protected override void OnCreated() => _purchase = GetComponent<KX_UIPurchasable>();

    public void OnFrame()
    {
        var customizer = ZORV_UI_CustomizerButton.ActiveCustomizer;
        IsFitted = customizer is not null && isFitted is not null && isFitted(customizer);
        if (fittedBar is not null && fittedBar.Shown != IsFitted) fittedBar.SetShown(IsFitted);
        if (toggleName is not null)
        {
            if (caption is not null) caption.Value = IsFitted ? toggleName + "  ON" : toggleName + "  OFF";
            if (state is not null) state.Value = IsFitted ? TurnOff : TurnOn;
            return;
        }
        if (state is not null) state.Value = _purchase is { unlocked: false } ? Buy : IsFitted ? Fitted : Fit;
    }
}
