using Kartwheel.Platform.Rendering;

namespace Kartwheel.Platform.Ads;

/// <summary>One of the game's own cards shown as an ad: a track, a driver or a tip.</summary>
public sealed record HouseAdCard(string Title, string Text, Sprite? Picture = null);
