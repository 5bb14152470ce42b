/*
 * Holds the version text as a constant compiled into its users.
 */
namespace Sideways.Game.Scripts;

public static class KX_Version
{
    public const string version = "V2.2.5";
}
