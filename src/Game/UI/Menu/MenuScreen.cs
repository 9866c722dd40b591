namespace Kartwheel.Game.UI.Menu;

/// <summary>The screens of the menu scene.</summary>
public enum MenuScreen { Main, Settings, Controls, Drivers, Tracks, Online, Account }
