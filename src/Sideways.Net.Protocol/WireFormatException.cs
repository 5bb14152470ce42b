namespace Sideways.Net.Protocol;

/// <summary>A message that does not follow the wire format (truncated, out of bounds, wrong type).</summary>
public sealed class WireFormatException(string message) : Exception(message);
