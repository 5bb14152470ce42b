using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// Builds interface elements in the colours of the host's <see cref="WidgetStyle"/> where none is given.
/// Each element fills its parent (or has a default size) until placed with <see cref="ElementRect.Place"/>.
/// </summary>
public static class Ui
{
    /// <summary>The style of <paramref name="parent"/>'s host: its interface's, else the plain one.</summary>
    public static WidgetStyle StyleOf(Transform parent) => parent.SceneObject.Host.Interface?.Style ?? WidgetStyle.Plain;

    /// <summary>The element's rectangle (added when the object has none).</summary>
    public static ElementRect Rect(this Component component) =>
        component.GetComponent<ElementRect>() ?? component.SceneObject.AddComponent<ElementRect>();

    /// <summary>A root canvas on a new object in the running host's active scene.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<ElementRect>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element that fills <paramref name="parent"/>.</summary>
    public static ElementRect CreateRect(Transform parent, string name)
    {
        var obj = SceneObject.Create(name, parent);
        return obj.AddComponent<ElementRect>().Stretch();
    }

    public static Image CreatePanel(Transform parent, string name, Color4? color = null, float cornerRadius = 0)
    {
        var rect = CreateRect(parent, name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color ?? StyleOf(parent).Panel;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A label filling its parent; labels are not raycast targets, so clicks reach what lies under them.</summary>
    public static Text CreateText(Transform parent, string name, string value, float fontSize = 24, TextAlignment align = TextAlignment.Center, Color4? color = null, bool bold = false)
    {
        var rect = CreateRect(parent, name);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = align;
        text.Color = color ?? StyleOf(parent).Text;
        text.Bold = bold;
        text.TakesPointer = false;
        return text;
    }

    /// <summary>A 200 × 50 button at the parent's centre with a centred label.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Action? onClick = null, float fontSize = 24, Color4? color = null)
    {
        var background = CreatePanel(parent, name, color ?? StyleOf(parent).Button, 6);
        background.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(200, 50));
        var button = background.SceneObject.AddComponent<Button>();
        button.TintedGraphic = background;
        CreateText(background.Transform, "Text", label, fontSize);
        if (onClick is not null) button.Clicked.Add(onClick);
        return button;
    }

    /// <summary>A box with a checkmark and a label to its right, 260 × 40.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn = false, float fontSize = 22)
    {
        var style = StyleOf(parent);
        var root = CreateRect(parent, name).Place(AnchorPreset.Center, Vector2.Zero, new Vector2(260, 40));
        // An invisible hit area, so a click on the label flips the toggle too.
        root.SceneObject.AddComponent<Image>().Color = Color4.Transparent;
        var box = CreatePanel(root.Transform, "Background", style.Button, 4);
        box.ElementRect.Place(AnchorPreset.Left, Vector2.Zero, new Vector2(36, 36));
        var check = CreatePanel(box.Transform, "Checkmark", style.Accent, 3);
        check.ElementRect.Stretch(7, 7, 7, 7);
        check.TakesPointer = false;
        var text = CreateText(root.Transform, "Label", label, fontSize, TextAlignment.MiddleLeft);
        text.Rect().Stretch(left: 48);
        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.TintedGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.UpdateCheckmark();
        return toggle;
    }

    /// <summary>A 300 × 24 horizontal slider: track, fill and handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var style = StyleOf(parent);
        var track = CreatePanel(parent, name, style.Button, 4);
        track.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(300, 24));
        var fill = CreatePanel(track.Transform, "Fill", style.Accent, 4);
        fill.TakesPointer = false;
        var handleArea = CreateRect(track.Transform, "Handle Slide Area");
        var handle = CreatePanel(handleArea.Transform, "Handle", Color4.White, 4);
        handle.ElementRect.AnchorMin = new Vector2(0, 0);
        handle.ElementRect.AnchorMax = new Vector2(0, 1);
        handle.ElementRect.SizeBeyondAnchors = new Vector2(14, 8);
        handle.TakesPointer = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.TintedGraphic = track;
        slider.FillRect = fill.ElementRect;
        slider.HandleRect = handle.ElementRect;
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A 260 × 44 dropdown showing the chosen option.</summary>
    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, float fontSize = 22)
    {
        var background = CreatePanel(parent, name, StyleOf(parent).Button, 6);
        background.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(260, 44));
        var caption = CreateText(background.Transform, "Label", "", fontSize, TextAlignment.MiddleLeft);
        caption.Rect().Stretch(left: 12, right: 36);
        CreateText(background.Transform, "Arrow", "v", fontSize, TextAlignment.MiddleRight).Rect().Stretch(right: 12);
        var dropdown = background.SceneObject.AddComponent<Dropdown>();
        dropdown.TintedGraphic = background;
        dropdown.CaptionText = caption;
        dropdown.ItemFontSize = fontSize;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A 300 × 44 one-line text field with a placeholder.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder = "", int characterLimit = 0, float fontSize = 22)
    {
        var style = StyleOf(parent);
        var background = CreatePanel(parent, name, style.Button, 6);
        background.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(300, 44));
        var hint = CreateText(background.Transform, "Placeholder", placeholder, fontSize, TextAlignment.MiddleLeft, style.Placeholder);
        hint.Rect().Stretch(left: 12, right: 12);
        hint.Wrapping = TextWrapping.None;
        var text = CreateText(background.Transform, "Text", "", fontSize, TextAlignment.MiddleLeft);
        text.Rect().Stretch(left: 12, right: 12);
        text.Wrapping = TextWrapping.None;
        var field = background.SceneObject.AddComponent<InputField>();
        field.TintedGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>
    /// A scrolling list filling <paramref name="parent"/>: a clipped viewport and a content element that stacks its
    /// children top to bottom and grows with them. Add lines under <paramref name="content"/>.
    /// </summary>
    public static ScrollRect CreateScrollList(Transform parent, string name, out ElementRect content, float spacing = 4, Color4? color = null)
    {
        var background = CreatePanel(parent, name, color ?? StyleOf(parent).Panel, 6);
        var viewport = CreateRect(background.Transform, "Viewport");
        viewport.SceneObject.AddComponent<RectMask>();
        content = CreateRect(viewport.Transform, "Content").Place(AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 0));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = Padding.All(4);
        layout.FitHeightToContent = true;
        var scroll = background.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        return scroll;
    }
}
