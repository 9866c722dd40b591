/*
 * Matches typed text against the enum's own names, so a new level parses at once but must be added
 * to All by hand.
 */
namespace Kartwheel.Game.Core;

/// <summary>Reads a difficulty as a player types it ("easy", "Normal", "HARD").</summary>
public static class DifficultyNames
{
    public const string All = "easy, normal, hard";

    public static bool TryParse(string? text, out Difficulty difficulty)
    {
        difficulty = Difficulty.Normal;
        if (string.IsNullOrWhiteSpace(text)) return false;
        foreach (var value in Enum.GetValues<Difficulty>())
        {
            // Only names count: " HARD " gives Hard, but "2" fails, though Enum.TryParse would
            // accept it.
            if (!string.Equals(value.ToString(), text.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            difficulty = value;
            return true;
        }
        return false;
    }
}
