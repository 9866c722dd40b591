namespace Kartwheel.Game.Race;

/// <summary>The results panel the finish line opens when the player's kart finishes.</summary>
public interface IEndScreen
{
    /// <summary>Shows the panel and awards the player's score.</summary>
    void Enable();
}
