using Kartwheel.Game.Core;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Data;

/// <summary>A track in the track list: its name, laps, scene and pictures, for the pickers and the race.</summary>
public sealed class TrackInfo
{
    Texture2D? preview, minimap;
    Sprite? icon;

    internal TrackInfo(TrackFile data, string fileName, int buildIndex, string? filePath = null, bool isUserTrack = false)
    {
        Data = data;
        FileName = fileName;
        BuildIndex = buildIndex;
        FilePath = filePath ?? fileName;
        IsUserTrack = isUserTrack;
    }

    public TrackFile Data { get; }

    /// <summary>The name shown to players; also the scene's name.</summary>
    public string Name => Data.name;

    /// <summary>The file it came from, without ".json" (for example "meadow").</summary>
    public string Id => Path.GetFileNameWithoutExtension(FileName);

    public string FileName { get; }

    /// <summary>Where the file was read from.</summary>
    public string FilePath { get; }

    /// <summary>True for a track from the player's own tracks folder rather than the game's.</summary>
    public bool IsUserTrack { get; }

    public int Laps => Data.laps;

    public int BuildIndex { get; }

    public string Theme => Data.theme;

    public TrackCentreLine CentreLine => Data.CentreLine!;

    /// <summary>Length of one lap.</summary>
    public float LapLength => CentreLine.Length;

    /// <summary>The picture the track picker shows: the circuit from above on its land.</summary>
    public Texture2D Preview => preview ??= TrackPictures.Draw(CentreLine, TrackTheme.Get(Theme), Data.finishLine!.distance, 256, $"{Id} preview", true);

    /// <summary>A small picture for lists and buttons.</summary>
    public Sprite Icon => icon ??= new Sprite(TrackPictures.Draw(CentreLine, TrackTheme.Get(Theme), Data.finishLine!.distance, 96, $"{Id} icon", true));

    /// <summary>The bare road on a clear ground, for the race's minimap.</summary>
    public Texture2D Minimap => minimap ??= TrackPictures.Draw(CentreLine, TrackTheme.Get(Theme), Data.finishLine!.distance, 256, $"{Id} minimap", false);

    /// <summary>The track as the game's track record.</summary>
    public Map CreateMap()
    {
        var map = new Map { name = Name, sceneBuildIndex = BuildIndex, laps = Laps };
        map.DrawIconOnDemand(() => Icon);
        return map;
    }

    public override string ToString() => $"{Name} ({FileName}, build index {BuildIndex})";
}
