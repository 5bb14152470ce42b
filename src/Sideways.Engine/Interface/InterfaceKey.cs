using System.Numerics;

namespace Sideways.Engine.Interface;

/// <summary>Editing keys an input field reacts to.</summary>
public enum InterfaceKey { Backspace, Delete, Left, Right, Home, End, Enter, Escape }
