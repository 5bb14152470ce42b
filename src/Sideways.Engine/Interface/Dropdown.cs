using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// One choice out of <see cref="Options"/>. Clicking opens a list of the options over everything on its canvas;
/// picking one sets <see cref="Value"/>; a click outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IClickTarget
{
    private int _value;
    private SceneObject? _blocker, _list;

    public List<string> Options { get; } = [];
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    public float ItemHeight { get; set; } = 36f;
    public float ItemFontSize { get; set; } = 20f;
    /// <summary>None: the style's panel colour, nearly opaque.</summary>
    public Color4? ListColor { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();
    public bool IsExpanded => _list is { IsAlive: true };
    /// <summary>The open list's option buttons, in option order (empty while closed).</summary>
    public IReadOnlyList<Button> Items { get; private set; } = [];

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Changes the choice without calling the change handlers.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is { IsAlive: true } caption) caption.Value = _value < Options.Count ? Options[_value] : "";
    }

    public void OnClicked(PointerEvent e)
    {
        if (!IsShownAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || ElementRect.RootCanvasOf(SceneObject) is not { } canvas) return;
        var root = canvas.Transform;
        var own = ElementRect.Rect;

        var blocker = Ui.CreatePanel(root, "Blocker", Color4.Transparent);
        blocker.SceneObject.AddComponent<Button>().Clicked.Add(Hide);
        _blocker = blocker.SceneObject;

        var style = Ui.StyleOf(root);
        var list = Ui.CreatePanel(root, "Dropdown List", ListColor ?? style.Panel.WithAlpha(0.97f));
        float height = ItemHeight * Options.Count;
        // Below the dropdown, or above it when the list would leave the bottom of the canvas.
        bool above = own.Y - height < 0 && own.YMax + height <= canvas.Size.Y;
        list.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(own.X, above ? own.YMax : own.Y), new Vector2(own.Width, height));
        list.ElementRect.Pivot = new Vector2(0, above ? 0 : 1);
        _list = list.SceneObject;

        var items = new List<Button>(Options.Count);
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = Ui.CreateButton(list.Transform, $"Item {i}: {Options[i]}", Options[i], () => { Value = index; Hide(); }, fontSize: ItemFontSize);
            item.ElementRect.Place(AnchorPreset.StretchTop, new Vector2(0, -i * ItemHeight), new Vector2(0, ItemHeight));
            if (i == _value && item.TintedGraphic is { } g) g.Color = style.Accent;
            items.Add(item);
        }
        Items = items;
    }

    public void Hide()
    {
        if (_blocker is { IsAlive: true } b) Host.Objects.Destroy(b);
        if (_list is { IsAlive: true } l) Host.Objects.Destroy(l);
        _blocker = _list = null;
        Items = [];
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        RefreshShownValue();
    }
}
