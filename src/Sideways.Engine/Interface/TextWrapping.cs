namespace Sideways.Engine.Interface;

/// <summary>Whether a label breaks its lines at its width (they always break at newlines).</summary>
public enum TextWrapping { Wrap, None }
