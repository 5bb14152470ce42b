namespace Sideways.Net.Directory;

/// <summary>Where a request goes, or the failure code and message (code 0 = placed).</summary>
[GenerateSerializer, Immutable]
public sealed record PlaceAnswer(
    [property: Id(0)] short Failure,
    [property: Id(1)] string Message,
    [property: Id(2)] string Room,
    [property: Id(3)] string ServerId,
    [property: Id(4)] string Address);
