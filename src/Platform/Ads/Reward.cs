namespace Kartwheel.Platform.Ads;

/// <summary>What a rewarded ad watched to the end pays out.</summary>
public readonly record struct Reward(string Type, double Amount);
