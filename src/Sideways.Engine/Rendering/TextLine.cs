namespace Sideways.Engine.Rendering;

/// <summary>One laid-out line: its text and its slot (measured width × line height; top edge first on screen).</summary>
public readonly record struct TextLine(string Text, UiRect Rect);
