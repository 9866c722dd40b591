namespace Kartwheel.Game.Tracks.Data;

/// <summary>A track file that was left out of the track list, with every reason, each naming the file and the field.</summary>
public sealed class RejectedTrack
{
    internal RejectedTrack(string label, string path, string? name, bool isUserTrack, IReadOnlyList<string> messages)
    {
        Label = label;
        FilePath = path;
        Name = name;
        IsUserTrack = isUserTrack;
        Messages = messages;
    }

    /// <summary>How messages name the file: its file name when shipped, its full path when the player's.</summary>
    public string Label { get; }

    public string FilePath { get; }

    public string FileName => Path.GetFileName(FilePath);

    /// <summary>The file name without ".json", as a track is asked for.</summary>
    public string Id => Path.GetFileNameWithoutExtension(FilePath);

    /// <summary>The name the file gives, when it could be read at all.</summary>
    public string? Name { get; }

    public bool IsUserTrack { get; }

    public IReadOnlyList<string> Messages { get; }
}
