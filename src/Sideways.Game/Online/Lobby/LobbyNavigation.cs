using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Screens;

namespace Sideways.Game.Online.Lobby;

/// <summary>
/// Keyboard and pad for the lobby: the arrows (or the d-pad) move a focus ring between the open panel's buttons, fields
/// and dropdowns in screen order, left and right change a focused dropdown, Enter (pad south) presses or edits the
/// focused element, Escape (pad east) closes the kick dialog, goes back, leaves the room or closes the lobby.
/// </summary>
public sealed class LobbyNavigation : Component, IAfterFrameCallback
{
    public KX_NetLobbyManager? lobby;
    public KX_MainMenuManager? manager;

    private static readonly string[] Up = ["<Keyboard>/upArrow", "<Gamepad>/dpad/up"];
    private static readonly string[] Down = ["<Keyboard>/downArrow", "<Keyboard>/tab", "<Gamepad>/dpad/down"];
    private static readonly string[] Left = ["<Keyboard>/leftArrow", "<Gamepad>/dpad/left"];
    private static readonly string[] Right = ["<Keyboard>/rightArrow", "<Gamepad>/dpad/right"];
    private static readonly string[] Submit = ["<Keyboard>/enter", "<Gamepad>/buttonSouth"];
    private static readonly string[] Cancel = ["<Keyboard>/escape", "<Gamepad>/buttonEast"];

    private Selectable? _focus;
    private SceneObject? _focusLayer;
    private SceneObject? _ring;
    private bool _wasEditing;
    private long _openedFrame = -1;

    /// <summary>The element the keys act on, or null.</summary>
    public Selectable? Focused => _focus is { IsAlive: true } f ? f : null;

    private bool Pressed(string[] paths)
    {
        bool any = false;
        // Ask every path each frame: the input system starts tracking a path on its first query.
        foreach (var path in paths) any |= Host.Input.WasPressed(path);
        return any;
    }

    // The key that opened the lobby (Enter on a level card) must not also press the lobby's first button.
    protected override void OnEnabled() => _openedFrame = Host.Time.FrameCount;

    protected override void OnDisabled()
    {
        _focus = null;
        _ring?.SetShown(false);
    }

    public void OnAfterFrame()
    {
        bool up = Pressed(Up), down = Pressed(Down), left = Pressed(Left), right = Pressed(Right), submit = Pressed(Submit), cancel = Pressed(Cancel);
        if (lobby is null || Host.Time.FrameCount == _openedFrame) return;
        var editing = InterfaceSystem.Current?.FocusedField;
        bool wasEditing = _wasEditing;
        _wasEditing = editing is not null;
        var layer = OpenLayer();
        var items = layer is null ? [] : Navigable(layer);
        if (layer != _focusLayer || Focused is not { } current || !items.Contains(current))
        {
            _focusLayer = layer;
            _focus = items.FirstOrDefault(i => i is Button b && IsPrimary(b)) ?? items.FirstOrDefault();
        }
        // Keys that ended a field's edit this frame belong to the field; Enter then moves on to the next element.
        if (editing is not null)
        {
            // A field clicked into takes the focus, so the Enter that ends its edit moves on from it, not from the ring.
            if (items.Contains(editing)) _focus = editing;
            ShowRing();
            return;
        }
        if (wasEditing)
        {
            if (submit) Move(items, +1);
            ShowRing();
            return;
        }

        if (Focused is Dropdown dropdown && (left || right))
        {
            if (dropdown.Options.Count > 0) dropdown.Value = (dropdown.Value + (right ? 1 : dropdown.Options.Count - 1)) % dropdown.Options.Count;
        }
        else if (up || left) Move(items, -1);
        else if (down || right) Move(items, +1);

        if (submit) Press(Focused);
        else if (cancel) Back();
        ShowRing();
    }

    // Where the focus starts on a panel; in the kick dialog the harmless choice.
    private static bool IsPrimary(Button b) => b.SceneObject.Name is "Login Button" or "Create Button" or "Start Game Button" or "Ready Button" or "QUICK MATCH Button" or "Cancel Button";

    /// <summary>The kick dialog when it is up, else the open lobby panel.</summary>
    private SceneObject? OpenLayer()
    {
        if (lobby!.kickPlayerPanel is { ShownInHierarchy: true } kick) return kick;
        foreach (var p in new[] { lobby.loginPanel, lobby.selectionPanel, lobby.createRoomPanel, lobby.roomListPanel, lobby.playerListPanel })
            if (p is { ShownInHierarchy: true }) return p;
        return null;
    }

    /// <summary>Usable elements of the layer, top to bottom, then left to right.</summary>
    private static List<Selectable> Navigable(SceneObject layer)
    {
        var found = new List<Selectable>();
        Collect(layer, found);
        return found
            .Select(s => (s, r: s.ElementRect.CanvasRect))
            .OrderByDescending(x => MathF.Round(x.r.Center.Y / 12f))
            .ThenBy(x => x.r.X)
            .Select(x => x.s)
            .ToList();
    }

    private static void Collect(SceneObject obj, List<Selectable> found)
    {
        if (!obj.IsAlive || !obj.Shown) return;
        foreach (var c in obj.Components)
            if (c is Button or InputField or Dropdown && c is Selectable s && s.IsShownAndEnabled && s.IsInteractable()) found.Add(s);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, found);
    }

    private void Move(List<Selectable> items, int step)
    {
        if (items.Count == 0) return;
        int at = Focused is { } f ? items.IndexOf(f) : -1;
        _focus = items[at < 0 ? 0 : (at + step + items.Count) % items.Count];
    }

    private static void Press(Selectable? item)
    {
        switch (item)
        {
            case Button button: button.Clicked.Invoke(); break;
            case InputField field: field.ActivateInputField(); break;
            case Dropdown dropdown when dropdown.Options.Count > 0: dropdown.Value = (dropdown.Value + 1) % dropdown.Options.Count; break;
        }
    }

    private void Back()
    {
        var l = lobby!;
        if (l.kickPlayerPanel is { Shown: true } kick) kick.SetShown(false);
        else if (Open(l.createRoomPanel) || Open(l.roomListPanel)) l.BackButton();
        else if (Open(l.playerListPanel)) l.LeaveRoom();
        else if ((Open(l.loginPanel) || Open(l.selectionPanel)) && manager is not null) manager.OpenMenu(manager.sceneSelectMenu);
    }

    private static bool Open(SceneObject? panel) => panel is { Shown: true };

    /// <summary>An amber frame around the focused element, made as four bars just outside its edges.</summary>
    private void ShowRing()
    {
        if (Focused is not { } focus)
        {
            if (_ring is { IsAlive: true }) _ring.SetShown(false);
            return;
        }
        if (_ring is not { IsAlive: true }) _ring = BuildRing(focus.Transform);
        else if (_ring.Transform.Parent != focus.Transform) _ring.Transform.SetParent(focus.Transform, false);
        _ring.Transform.SetAsLastSibling();
        _ring.SetShown(true);
    }

    private static SceneObject BuildRing(Transform parent)
    {
        var ring = Ui.CreateRect(parent, "Focus Ring");
        ring.Stretch(-5, -5, -5, -5);
        var color = Palette.Gold;
        (AnchorPreset Preset, Vector2 Size)[] bars =
        [
            (AnchorPreset.StretchTop, new Vector2(0, 3)), (AnchorPreset.StretchBottom, new Vector2(0, 3)),
            (AnchorPreset.StretchLeft, new Vector2(3, 0)), (AnchorPreset.StretchRight, new Vector2(3, 0)),
        ];
        foreach (var (preset, size) in bars)
        {
            var bar = Ui.CreatePanel(ring.Transform, "Bar", color, 1);
            bar.ElementRect.Place(preset, Vector2.Zero, size);
            bar.TakesPointer = false;
        }
        return ring.SceneObject;
    }
}
