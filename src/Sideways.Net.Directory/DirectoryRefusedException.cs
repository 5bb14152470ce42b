namespace Sideways.Net.Directory;

/// <summary>A directory call refused: not signed with the fleet key, replayed, or claiming what cannot be.</summary>
[GenerateSerializer]
public sealed class DirectoryRefusedException(string message) : Exception(message);
