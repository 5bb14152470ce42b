/*
 * Builds a one-line tip for every customization button under a screen and hangs it on that button.
 * Add walks the buttons and asks Describe for a sentence, which depends on the item component
 * found and the button's label; a null answer means no tooltip. The wording is fixed when Add
 * runs, so later label changes don't reach it.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens;

namespace Sideways.Game.Garage.Screens.Customize;

/// <summary>The customization items' tooltips: what each item does to the car, from the button it sits on.</summary>
public static class CustomizeTips
{
    public static void Add(SceneObject screen)
    {
        // Inactive buttons are included so that items on hidden panels get their tips too. Each
        // Tooltip call makes a new panel and component, so a second Add on the same screen would
        // double them.
        foreach (var button in screen.GetComponentsInChildren<Button>(includeInactive: true))
            if (Describe(button.SceneObject) is { } tip) MenuEffects.Tooltip(button.SceneObject, tip);
    }

    /// <summary>The tooltip of an item button, or null for a button that is no item (tabs, done).</summary>
    public static string? Describe(SceneObject item)
    {
        // The object's name stands in only when there is no text or its value is null; an empty
        // label stays empty.
        string name = Title(item.GetComponentInChildren<Text>()?.Value ?? item.Name);
        // A matched component without its own case below also ends in null.
        return item.Components.FirstOrDefault(c => c is ZORV_UI_CustomizerButton or ZORV_UI_DeleteCustomization or ZORV_UI_DecalSetLocation) switch
        {
            ZORV_UI_Color => $"Paints the body {name.ToLowerInvariant()}.",
            ZORV_UI_Wheel => $"Fits the {name.ToLowerInvariant()} rims.",
            ZORV_UI_Spoiler => $"Bolts the {name.ToLowerInvariant()} spoiler on the boot: looks only, the handling stays.",
            ZORV_UI_Siren => $"Puts a {name.ToLowerInvariant()} on the roof.",
            ZORV_UI_Neon => $"Lights the road under the car {name.ToLowerInvariant()}.",
            ZORV_UI_Decal => $"Puts the {name.ToLowerInvariant()} decal on the side chosen above.",
            ZORV_UI_DecalSetLocation => $"The next decal goes on the {name.ToLowerInvariant()}.",
            ZORV_UI_Upgrade u => u.upgradeClass switch
            {
                UpgradeClass.Engine => "One engine level (of 5): more torque, a faster car out of every drift.",
                UpgradeClass.Handling => "One handling level (of 5): more grip and traction assist.",
                _ => "One brake level (of 5): stronger brakes and brighter calipers.",
            },
            ZORV_UI_DeleteCustomization => "Takes every change off this car and back to how it came. Bought items stay bought.",
            _ => null,
        };
    }

    /// <summary>
    /// Labels may break over two lines; "A\nB" becomes "A B" so it reads inside a sentence.
    /// </summary>
    private static string Title(string label) => label.Replace('\n', ' ').Trim();
}
