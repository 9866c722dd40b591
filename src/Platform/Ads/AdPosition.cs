/*
 * Names the screen edge a BannerView is given when constructed.
 */
namespace Kartwheel.Platform.Ads;

public enum AdPosition { Bottom, Top }
