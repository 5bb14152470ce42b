/*
 * Names the two screen edges a BannerView can be created for.
 */
namespace Sideways.Services.Ads;

public enum AdPosition { Top, Bottom }
