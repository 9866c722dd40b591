namespace Kartwheel.Platform.Ads;

/// <summary>Banner sizes: the full width of the screen, or a fixed 320 x 50 strip.</summary>
public enum AdSize { SmartBanner, Banner }
