/*
 * Rewrites the plate every frame from the menu manager's current entry and selected index, so
 * nothing has to notify it of a change. Each text is optional, and without a manager or entry the
 * plate keeps what it last showed.
 */
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Saving;
using Sideways.Game.Garage.Components;
using Sideways.Game.Screens;

namespace Sideways.Game.Garage.Screens;

/// <summary>The name plate of the car on show: name, place in the line-up and whether it is owned or selected.</summary>
public sealed class CarNamePlate : Component, IFrameCallback
{
    public KX_MainMenuManager? manager;
    public Text? carName;
    public Text? position;
    public Text? status;

    public void OnFrame()
    {
        if (manager is null || manager.CurrentEntry is not { } entry) return;
        var cars = KX_PlayerCars.Instance!.playerCars;
        int index = manager.selectedPlayerCarIndex;
        if (carName is not null) carName.Value = (entry.car?.Name ?? "").ToUpperInvariant();
        if (position is not null)
            position.Value = (index + 1).ToString(CultureInfo.InvariantCulture) + " / " + cars.Length.ToString(CultureInfo.InvariantCulture);
        if (status is null) return;
        // Ownership is tested first, so a car that is not owned shows its price even if the stored
        // selection has its index. With no stored selection, index 0 counts as selected.
        if (!manager.IsOwned(index))
        {
            status.Value = entry.price.ToString(CultureInfo.InvariantCulture) + " COINS";
            status.Color = Palette.Muted;
        }
        else if (KeyValueHelper.GetInt(Host.Store, KX_MainMenuManager.SelectedCarKey, 0) == index)
        {
            status.Value = "SELECTED";
            status.Color = Palette.Gold;
        }
        else
        {
            status.Value = "OWNED";
            status.Color = Palette.Green;
        }
    }
}
