using System.Numerics;

namespace Sideways.Engine.Interface;

/// <summary>No pointer, no keys: what the interface reads when the host supplies nothing.</summary>
public sealed class NullInterfaceInput : IInterfaceInput
{
    public static readonly NullInterfaceInput Instance = new();
    public Vector2 PointerPosition => new(-1, -1);
    public bool PointerHeld => false;
    public bool PointerPressed => false;
    public bool PointerReleased => false;
    public float WheelDelta => 0;
    public string TypedCharacters => "";
    public bool IsKeyPressed(InterfaceKey key) => false;
    public bool IsButtonHeld(string name) => false;
    public bool WasButtonPressed(string name) => false;
}
