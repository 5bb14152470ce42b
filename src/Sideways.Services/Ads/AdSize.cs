/*
 * Holds a banner's width and height, with 320 by 50 predefined.
 */
namespace Sideways.Services.Ads;

public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
}
