namespace Sideways.Vehicles.Recording;

/// <summary>Bytes that do not read as a recording: cut short, damaged, or written by something else.</summary>
public sealed class RecordingFormatException(string message) : Exception(message);
