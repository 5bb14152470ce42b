/*
 * Fills the text beside it with the title of the level number kept in the store, read afresh on
 * each enable.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Garage.Components;
using Sideways.Game.Garage.Screens;

namespace Sideways.Game.Online.Lobby;

/// <summary>Names the level a room created here races on.</summary>
public sealed class ChosenLevelLabel : Component
{
    /// <summary>
    /// A selection changed while this stays enabled shows only at the next enable.
    /// </summary>
    protected override void OnEnabled()
    {
        if (GetComponent<Text>() is { } text)
            text.Value = "New rooms race on " + MenuLevels.TitleOf(Host.Store.GetInt(KX_MainMenuManager.SelectedLevelKey, KX_MainMenuManager.DefaultLevel));
    }
}
