using System.Text;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Modes;

/// <summary>The best lap of each track, one ghost file per track in the ghosts folder.</summary>
public sealed class GhostStore
{
    public const string Extension = ".ghost";

    public GhostStore(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = directory;
    }

    /// <summary>The store in the player's data folder (or --data-dir).</summary>
    public static GhostStore Default => new(AppPaths.GhostsDir);

    public string Directory { get; }

    /// <summary>The ghost file of a track; an id that is no plain file name is spelt out safely.</summary>
    public string PathFor(string trackId)
    {
        ArgumentException.ThrowIfNullOrEmpty(trackId);
        var invalid = Path.GetInvalidFileNameChars();
        var name = new StringBuilder(trackId.Length);
        foreach (var c in trackId)
            name.Append(Array.IndexOf(invalid, c) >= 0 || c == '.' && name.Length == 0 ? '_' : c);
        return Path.Combine(Directory, name + Extension);
    }

    /// <summary>The stored best lap of the track, or null (none, or a file that failed its checks).</summary>
    public GhostLap? Load(string trackId) => GhostFile.Read(PathFor(trackId), trackId);

    /// <summary>
    /// Keeps <paramref name="lap"/> when it beats the stored ghost (or there is none, or the stored
    /// one is unusable): true when it was written. A file that cannot be written is logged and
    /// the old ghost stays.
    /// </summary>
    public bool Offer(GhostLap lap)
    {
        ArgumentNullException.ThrowIfNull(lap);
        if (lap.Count == 0 || !(lap.lapSeconds > 0f)) return false;
        var best = Load(lap.trackId);
        if (best != null && best.lapSeconds <= lap.lapSeconds) return false;
        return Save(lap);
    }

    /// <summary>
    /// Writes <paramref name="lap"/> as the track's ghost, for a caller that already knows it is the
    /// best (it holds the stored one); true when written, a failure is logged.
    /// </summary>
    public bool Save(GhostLap lap)
    {
        ArgumentNullException.ThrowIfNull(lap);
        if (lap.Count == 0 || !(lap.lapSeconds > 0f)) return false;
        var path = PathFor(lap.trackId);
        try
        {
            GhostFile.Write(path, lap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the ghost {path}: {e.Message}");
            return false;
        }
        Log.Info($"New best lap on {lap.trackId}: {TimeText.Lap(lap.lapSeconds)}, ghost written to {path}");
        return true;
    }
}
