/*
 * Builds a card with one button per demo vehicle and a button that brings the card back. A pick
 * goes to the ZORV_Demo on the given object, which must be there: it selects by list index, then
 * spawns, then the card hides.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Game.Demos.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Demos.Screens;

/// <summary>The car-selection demo's picker: a card with every car of the package; a pick puts it on the road.</summary>
public static class VehiclePicker
{
    public static SceneObject Build(SceneObject demo)
    {
        var spawner = demo.GetComponent<ZORV_Demo>()!;
        var canvas = Ui.CreateCanvas("Vehicle Picker", InterfaceLayers.Screens + 1);
        var cars = VehicleSettings.DemoVehicles;
        // Each car adds 58, the same step as the buttons below. Three cars give 294, with buttons
        // at -76, -134 and -192.
        float h = 120 + cars.Count * 58;
        var card = DemoUi.Card(canvas.Transform, "Pick A Car", AnchorPreset.Center, Vector2.Zero, new Vector2(420, h));
        DemoUi.Title(card.Transform, "PICK A CAR", 420, size: 30);
        for (int i = 0; i < cars.Count; i++)
        {
            // A copy for each pass, since the click handler runs later and would otherwise see the
            // loop variable's final value.
            int k = i;
            // Keeps what follows the last slash; without one, LastIndexOf gives -1 and the whole
            // name stays.
            string name = cars[i].Name[(cars[i].Name.LastIndexOf('/') + 1)..];
            DemoUi.Button(card.Transform, name, () =>
            {
                spawner.SelectVehicle(k);
                spawner.Spawn();
                card.SceneObject.SetShown(false);
            }, new Vector2(0, -76 - i * 58), new Vector2(340, 48), primary: i == 0);
        }
        var change = DemoUi.Button(canvas.Transform, "Change car", () => card.SceneObject.SetShown(true), new Vector2(0, 20), new Vector2(200, 46), AnchorPreset.Bottom);
        _ = change;
        Label(card.Transform, "Hint", "Change car brings this card back.", 15, color: Palette.Muted)
            .ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 12), new Vector2(380, 24));
        return card.SceneObject;
    }
}
