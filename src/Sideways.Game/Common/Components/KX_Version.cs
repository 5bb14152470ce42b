namespace Sideways.Game.Common.Components;

public static class KX_Version
{
    // A dedicated server started without --app-version admits this version.
    public const string version = Net.Protocol.ProtocolInfo.GameVersion;
}
