using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Saving;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Garage.Screens;

/// <summary>The level cards' highlight: the card under the pointer or picked with the arrows has an amber frame.</summary>
public sealed class LevelCards : Component, IFrameCallback
{
    public Image[] frames = [];
    public Button[] cards = [];
    public int highlighted;

    // Opening the choice starts on the level played last.
    protected override void OnEnabled()
    {
        int stored = KeyValueHelper.GetInt(Host.Store, KX_MainMenuManager.SelectedLevelKey, KX_MainMenuManager.DefaultLevel);
        int index = MenuLevels.All.ToList().FindIndex(l => l.BuildIndex == stored);
        if (index >= 0) highlighted = index;
    }

    public void OnFrame()
    {
        for (int i = 0; i < cards.Length; i++)
            if (cards[i].IsHovered) highlighted = i;
        for (int i = 0; i < frames.Length; i++)
            frames[i].Color = frames[i].Color with { A = i == highlighted ? 1f : 0f };
    }
}
