namespace Kartwheel.Game.Core;

/// <summary>
/// How well the computer drivers race. Easy ones make mistakes; Normal ones keep the field
/// together (trailing karts press on, leaders ease off); Hard ones drift and use items well and
/// get no help.
/// </summary>
public enum Difficulty { Easy = 0, Normal = 1, Hard = 2 }
