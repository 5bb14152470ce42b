/*
 * Holds an edited string and a caret index and mirrors the string into a label and a placeholder.
 * A click or ActivateInputField starts an edit, ProcessInput applies one frame's characters and
 * keys to it, and DeactivateInputField ends it and raises OnEndEdit. Assigning Text goes through
 * Set instead, which works with or without focus. Refresh runs after each change and in the Finish
 * layout phase, and Emit places the caret from the label's own laid-out line.
 */
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// One line of editable text. Clicking focuses it; while focused it takes the characters typed on the device and
/// the editing keys; Enter, Escape or a press elsewhere ends the edit (end-edit handlers get the text).
/// </summary>
public sealed class InputField : Selectable, IClickTarget, IInterfaceDrawable, IInterfaceLayout
{
    private string _text = "";
    /// <summary>
    /// Index between characters, from 0 to _text.Length; Insert and Remove rely on that range, so
    /// code that shortens the text must pull it back.
    /// </summary>
    private int _caret;
    private double _caretEpoch;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => Set(value, true);
    }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Changes the text without calling the change handlers.</summary>
    public void SetTextWithoutNotify(string value) => Set(value, false);

    /// <summary>
    /// Null counts as empty, and the limit cuts before the comparison: with a limit of 3, assigning
    /// "abcd" over "abc" changes nothing and calls no handler.
    /// </summary>
    private bool Set(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return false;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
        return true;
    }

    private InterfaceSystem? System => Host.GetSystem<InterfaceSystem>();

    public void ActivateInputField()
    {
        if (IsFocused || !IsShownAndEnabled || !IsInteractable()) return;
        var system = System;
        if (system is null) return;
        system.Focus(this);
        IsFocused = true;
        _caret = _text.Length;
        _caretEpoch = Host.Time.UnscaledTime;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the calls below, so a handler that ends the edit again returns at the
        // guard and OnEndEdit fires once per edit.
        IsFocused = false;
        System?.Unfocus(this);
        OnEndEdit.Invoke(_text);
    }

    public void OnClicked(PointerEvent e) => ActivateInputField();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        DeactivateInputField();
    }

    internal void ProcessInput(IInterfaceInput input)
    {
        if (!IsFocused) return;
        if (!IsShownAndEnabled || !IsInteractable()) { DeactivateInputField(); return; }
        string before = _text;
        foreach (char ch in input.TypedCharacters)
        {
            // Control characters are dropped here because the editing keys arrive through
            // IsKeyPressed below.
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            _text = _text.Insert(_caret, ch.ToString());
            _caret++;
        }
        // Keys act after the frame's characters: "ab" typed into an empty field together with
        // Backspace leaves "a".
        if (input.IsKeyPressed(InterfaceKey.Backspace) && _caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; }
        if (input.IsKeyPressed(InterfaceKey.Delete) && _caret < _text.Length) _text = _text.Remove(_caret, 1);
        if (input.IsKeyPressed(InterfaceKey.Left)) _caret = Math.Max(0, _caret - 1);
        if (input.IsKeyPressed(InterfaceKey.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (input.IsKeyPressed(InterfaceKey.Home)) _caret = 0;
        if (input.IsKeyPressed(InterfaceKey.End)) _caret = _text.Length;
        // Compares the frame's net result, so several characters raise one notification, and
        // moving the caret alone raises none.
        if (_text != before)
        {
            _caretEpoch = Host.Time.UnscaledTime;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        // Comes after the change notification, so handlers see the final text before the edit
        // ends.
        if (input.IsKeyPressed(InterfaceKey.Enter) || input.IsKeyPressed(InterfaceKey.Escape)) DeactivateInputField();
    }

    private void Refresh()
    {
        if (TextComponent is { IsAlive: true } label) label.Value = _text;
        if (Placeholder is { IsAlive: true } placeholder) placeholder.OwnerAlpha = _text.Length == 0 ? 1f : 0f;
    }

    void IInterfaceLayout.Layout(LayoutPhase phase)
    {
        if (phase == LayoutPhase.Finish) Refresh();
    }

    void IInterfaceDrawable.Emit(in DrawContext context, UiRect rect)
    {
        // The caret blinks half a second on, half off, and shows at once after each edit.
        if (!IsFocused || ((context.UnscaledTime - _caretEpoch) % 1.0) >= 0.5) return;
        if (TextComponent is not { IsAlive: true } label || !ElementRect.TryGetPlaced(label.SceneObject, out var textRect, out var labelMap, out _)) return;
        var at = context with { Map = labelMap };
        var measurer = at.Measurer;
        float lineHeight = measurer.LineHeight(label.FontSize);
        float x, top;
        var lines = label.Place(textRect, measurer);
        if (lines.Count > 0)
        {
            // The caret may lie beyond the first laid-out line, so the measured prefix is capped
            // at that line's length.
            x = lines[0].Rect.X + measurer.LineWidth(_text.AsSpan(0, Math.Min(_caret, lines[0].Text.Length)), label.FontSize, label.Bold);
            top = lines[0].Rect.YMax;
        }
        else
        {
            // Alignments run in rows of three, left, centre, right: value 5 gives 2, the right
            // edge.
            int column = (int)label.Alignment % 3;
            x = column == 0 ? textRect.X : column == 1 ? textRect.Center.X : textRect.XMax;
            top = textRect.Center.Y + lineHeight * 0.5f;
        }
        // The caret ends at top: for an empty text centred on 50 with line height 20, top is 60
        // and it spans 40 to 60.
        var caret = new UiRect(x, top - lineHeight, Math.Max(1f, label.FontSize / 12f), lineHeight);
        var color = label.Color.WithAlpha(label.Color.A * at.Alpha);
        at.List.FillRect(at.ToWindow(caret), color, 0, at.Clip);
    }
}
