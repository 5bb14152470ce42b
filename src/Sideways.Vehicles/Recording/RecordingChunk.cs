namespace Sideways.Vehicles.Recording;

/// <summary>One checked chunk of a recording file: its kind (the file's own numbering) and its payload.</summary>
public readonly record struct RecordingChunk(byte Kind, ReadOnlyMemory<byte> Payload);
