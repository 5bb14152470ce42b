using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Scripts;

namespace Sideways.Game.Scenes.Menu;

/// <summary>The full-screen area behind the menu: dragging on it turns the showroom camera.</summary>
public sealed class ShowroomDragArea : Component, IBeginDragHandler, IDragHandler
{
    public KX_ShowroomCamera? showroomCamera;

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => showroomCamera?.OnDrag(e);
}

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
        if (!manager.IsOwned(index))
        {
            status.Value = entry.price.ToString(CultureInfo.InvariantCulture) + " COINS";
            status.Color = Palette.Muted;
        }
        else if (Host.Store.GetInt(KX_MainMenuManager.SelectedCarKey, 0) == index)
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

/// <summary>Shows the informer's banner background only while it carries a message.</summary>
public sealed class InformerBanner : Component, IFrameCallback
{
    public Text? text;
    public Image? background;

    public void OnFrame()
    {
        if (background is not null) background.Color = background.Color with { A = string.IsNullOrEmpty(text?.Value) ? 0f : 0.9f };
    }
}

/// <summary>The level cards' highlight: the card under the pointer or picked with the arrows has an amber frame.</summary>
public sealed class LevelCards : Component, IFrameCallback
{
    public Image[] frames = [];
    public Button[] cards = [];
    public int highlighted;

    // Opening the choice starts on the level played last.
    protected override void OnEnabled()
    {
        int stored = Host.Store.GetInt(KX_MainMenuManager.SelectedLevelKey, KX_MainMenuManager.DefaultLevel);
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

/// <summary>
/// Keeps the showroom camera's orbit centre a little to the left of the car as the camera sees it, so the car stands
/// right of the screen's middle, clear of the name card.
/// </summary>
public sealed class OrbitCentreOffset : Component, IFrameCallback
{
    public KX_ShowroomCamera? showroomCamera;
    public System.Numerics.Vector3 carCentre;
    public float sideways = 1f;

    public void OnFrame() => Apply();

    public void Apply()
    {
        if (showroomCamera?.target is not { } target) return;
        float yaw = showroomCamera.orbitX * MathF.PI / 180f;
        // The camera's right is its local −X; the centre moves the other way, to its left.
        var right = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitX, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, yaw));
        target.Position = carCentre - right * sideways;
    }
}
