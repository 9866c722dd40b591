using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tracks;

/// <summary>
/// The track list: every track file that passes its checks, in file-name order, each registered
/// as a scene from build index 2. A file that fails is left out, its messages in the log.
/// </summary>
public static class TrackCatalog
{
    public const int FirstBuildIndex = 2;

    static readonly List<TrackInfo> tracks = new();
    static readonly List<string> problems = new();

    static TrackCatalog() => Engine.RegisterReset(Clear);

    public static IReadOnlyList<TrackInfo> Tracks => tracks;

    /// <summary>Why files were left out at the last load, one message a line, each naming the file and the field.</summary>
    public static IReadOnlyList<string> Problems => problems;

    /// <summary>Reads the folder's track files, checks them and registers the good ones as scenes.</summary>
    public static IReadOnlyList<TrackInfo> Load(string folder, bool registerScenes = true)
    {
        Clear();
        if (!Directory.Exists(folder))
        {
            Report($"No track folder at {folder}");
            return tracks;
        }
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var label = Path.GetFileName(path);
            AssetLoadResult<TrackFile> loaded;
            try { loaded = DataAssetLoader.LoadFile<TrackFile>(path); }
            catch (Exception e)
            {
                // A checker fault must not take the game down with it.
                Report($"{label}: could not be checked: {e.Message}");
                continue;
            }
            if (loaded.Asset == null)
            {
                foreach (var e in loaded.Errors) Report(e);
                Log.Warning($"{label}: left out of the track list");
                continue;
            }
            var clash = Find(loaded.Asset.name);
            if (clash != null)
            {
                Report($"{label}: name: \"{loaded.Asset.name}\" is already the name of {clash.FileName}");
                continue;
            }
            var info = new TrackInfo(loaded.Asset, label, FirstBuildIndex + tracks.Count);
            if (registerScenes)
            {
                try { SceneManager.Register(info.BuildIndex, info.Name, TrackSceneBuilder.For(info)); }
                catch (ArgumentException e)
                {
                    Report($"{label}: name: {e.Message}");
                    continue;
                }
            }
            ResourceStore.Register("Tracks/" + info.Id, info.Data);
            tracks.Add(info);
        }
        Log.Info($"{tracks.Count} track(s) ready{(problems.Count > 0 ? $", {problems.Count} problem(s) in the track files" : "")}");
        return tracks;
    }

    /// <summary>The track list as text, one track a line, then every problem found in the files.</summary>
    public static void WriteList(TextWriter output)
    {
        foreach (var t in tracks)
            output.WriteLine(FormattableString.Invariant($"{t.Id,-12} {t.Name,-20} {t.Laps} laps  {t.LapLength,6:0} units a lap  {t.Theme,-7} scene {t.BuildIndex}"));
        if (tracks.Count == 0) output.WriteLine("no tracks");
        foreach (var p in problems) output.WriteLine(p);
    }

    /// <summary>The track with this name or file name (without ".json"), ignoring case, or null.</summary>
    public static TrackInfo? Find(string nameOrId)
    {
        foreach (var t in tracks)
            if (string.Equals(t.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || string.Equals(t.Id, nameOrId, StringComparison.OrdinalIgnoreCase))
                return t;
        return null;
    }

    public static TrackInfo? FindByBuildIndex(int buildIndex)
    {
        foreach (var t in tracks)
            if (t.BuildIndex == buildIndex) return t;
        return null;
    }

    static void Report(string message)
    {
        problems.Add(message);
        Log.Error(message);
    }

    static void Clear()
    {
        tracks.Clear();
        problems.Clear();
    }
}
