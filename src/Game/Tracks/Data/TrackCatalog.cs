using System.Globalization;
using System.Text.Json;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tracks.Data;

/// <summary>
/// The track list: every track file that passes its checks, the game's own in file-name order
/// and then the player's, each registered as a scene from build index 2. A file that fails is
/// left out, its messages in the log and in <see cref="Rejected"/>.
/// </summary>
public static class TrackCatalog
{
    public const int FirstBuildIndex = 2;

    // Scenes of their own that a track's scene must not clash with.
    static readonly string[] MenuSceneNames = { UI.Menu.MenuScene.TitleName, UI.Menu.MenuScene.MenuName };

    static readonly List<TrackInfo> tracks = new();
    static readonly List<RejectedTrack> rejected = new();
    static readonly List<string> problems = new();
    static readonly List<string> folderProblems = new();

    static TrackCatalog() => Engine.RegisterReset(Clear);

    public static IReadOnlyList<TrackInfo> Tracks => tracks;

    /// <summary>Files left out at the last load, in the order they were read.</summary>
    public static IReadOnlyList<RejectedTrack> Rejected => rejected;

    /// <summary>Everything wrong at the last load, one message a line: each rejected file's messages and missing folders.</summary>
    public static IReadOnlyList<string> Problems => problems;

    /// <summary>The game's track folder of the last load.</summary>
    public static string? ShippedFolder { get; private set; }

    /// <summary>The player's track folder of the last load, when there was one to look in.</summary>
    public static string? UserFolder { get; private set; }

    /// <summary>Reads one folder's track files, checks them and registers the good ones as scenes.</summary>
    public static IReadOnlyList<TrackInfo> Load(string folder, bool registerScenes = true) => Load(folder, null, registerScenes);

    /// <summary>
    /// Reads the game's track files and then the player's (a missing user folder is no fault),
    /// checks them and registers the good ones as scenes.
    /// </summary>
    public static IReadOnlyList<TrackInfo> Load(string shippedFolder, string? userFolder, bool registerScenes = true)
    {
        Clear();
        ShippedFolder = Path.GetFullPath(shippedFolder);
        UserFolder = userFolder == null ? null : Path.GetFullPath(userFolder);
        if (UserFolder != null && PathsEqual(UserFolder, ShippedFolder)) UserFolder = null;

        if (!Directory.Exists(ShippedFolder)) ReportFolder($"No track folder at {ShippedFolder}");
        else LoadFolder(ShippedFolder, false, registerScenes);
        if (UserFolder != null && Directory.Exists(UserFolder)) LoadFolder(UserFolder, true, registerScenes);

        var users = 0;
        foreach (var t in tracks) if (t.IsUserTrack) users++;
        var mine = users > 0 ? string.Create(CultureInfo.InvariantCulture, $" ({users} from {UserFolder})") : "";
        Log.Info($"{tracks.Count} track(s) ready{mine}{(rejected.Count > 0 ? $", {rejected.Count} track file(s) left out" : "")}");
        return tracks;
    }

    static void LoadFolder(string folder, bool user, bool registerScenes)
    {
        string[] files;
        try { files = Directory.GetFiles(folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFolder($"Cannot read the track folder {folder}: {e.Message}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            // The player's files are named in full, so a message says which folder to look in.
            var label = user ? path : Path.GetFileName(path);
            var info = Check(path, label, user);
            if (info == null) continue;
            if (registerScenes)
            {
                try { SceneManager.Register(info.BuildIndex, info.Name, TrackSceneBuilder.For(info)); }
                catch (ArgumentException e)
                {
                    Reject(path, label, info.Name, user, $"{label}: name: {e.Message}");
                    continue;
                }
            }
            ResourceStore.Register("Tracks/" + info.Id, info.Data);
            tracks.Add(info);
        }
    }

    /// <summary>The file as a track for the list, or null when it is rejected (and recorded as such).</summary>
    static TrackInfo? Check(string path, string label, bool user)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Reject(path, label, null, user, $"{label}: cannot read: {e.Message}");
            return null;
        }
        AssetLoadResult<TrackFile> loaded;
        try { loaded = DataAssetLoader.Parse<TrackFile>(text, label); }
        catch (Exception e)
        {
            // A checker fault must not take the game down with it.
            Reject(path, label, PeekName(text), user, $"{label}: could not be checked: {e.Message}");
            return null;
        }
        if (loaded.Asset == null)
        {
            Reject(path, label, PeekName(text), user, loaded.Errors);
            return null;
        }
        var id = Path.GetFileNameWithoutExtension(path);
        foreach (var t in tracks)
        {
            if (string.Equals(t.Id, id, StringComparison.OrdinalIgnoreCase))
            {
                var whose = t.IsUserTrack ? t.FilePath : $"{t.FileName} of the game's tracks";
                Reject(path, label, loaded.Asset.name, user, $"{label}: file name: \"{id}\" is already taken by {whose}; rename the file");
                return null;
            }
        }
        foreach (var menu in MenuSceneNames)
        {
            if (!string.Equals(loaded.Asset.name, menu, StringComparison.OrdinalIgnoreCase)) continue;
            Reject(path, label, loaded.Asset.name, user, $"{label}: name: \"{loaded.Asset.name}\" is the name of a menu screen");
            return null;
        }
        var clash = Find(loaded.Asset.name);
        if (clash != null)
        {
            Reject(path, label, loaded.Asset.name, user, $"{label}: name: \"{loaded.Asset.name}\" is already the name of {(clash.IsUserTrack ? clash.FilePath : clash.FileName)}");
            return null;
        }
        return new TrackInfo(loaded.Asset, Path.GetFileName(path), FirstBuildIndex + tracks.Count, path, user);
    }

    /// <summary>The name a file gives, read loosely, so a rejected track can still be asked for by it.</summary>
    static string? PeekName(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    static void Reject(string path, string label, string? name, bool user, string message) => Reject(path, label, name, user, new[] { message });

    static void Reject(string path, string label, string? name, bool user, IReadOnlyList<string> messages)
    {
        rejected.Add(new RejectedTrack(label, path, name, user, messages.ToArray()));
        foreach (var m in messages) Report(m);
        Log.Warning($"{label}: left out of the track list");
    }

    /// <summary>The track list as text: the good tracks of each folder, then every rejected file with its messages.</summary>
    public static void WriteList(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        void Tracks(string heading, string? folder, bool user)
        {
            output.WriteLine(folder == null ? heading + ":" : $"{heading} ({folder}):");
            var any = false;
            foreach (var t in tracks)
            {
                if (t.IsUserTrack != user) continue;
                any = true;
                output.WriteLine(string.Create(inv, $"  {t.Name,-22} {t.FileName,-20} {t.LapLength,6:0} units a lap  {t.Laps} lap{(t.Laps == 1 ? "" : "s")}"));
            }
            if (!any) output.WriteLine(user && folder != null && !Directory.Exists(folder) ? "  none (the folder does not exist yet)" : "  none");
        }
        Tracks("Tracks", ShippedFolder, false);
        if (UserFolder != null) Tracks("Your tracks", UserFolder, true);
        foreach (var p in folderProblems) output.WriteLine(p);
        if (rejected.Count == 0) return;
        output.WriteLine(string.Create(inv, $"Left out ({rejected.Count} file{(rejected.Count == 1 ? "" : "s")}):"));
        foreach (var r in rejected)
        {
            output.WriteLine("  " + r.Label);
            foreach (var m in r.Messages) output.WriteLine("    " + m);
        }
    }

    /// <summary>The track with this name or file name (without ".json"), ignoring case, or null.</summary>
    public static TrackInfo? Find(string nameOrId)
    {
        foreach (var t in tracks)
            if (string.Equals(t.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || string.Equals(t.Id, nameOrId, StringComparison.OrdinalIgnoreCase))
                return t;
        return null;
    }

    /// <summary>The rejected file with this file name (without ".json") or the name it gives, ignoring case, or null.</summary>
    public static RejectedTrack? FindRejected(string nameOrId)
    {
        foreach (var r in rejected)
            if (string.Equals(r.Id, nameOrId, StringComparison.OrdinalIgnoreCase) || string.Equals(r.Name, nameOrId, StringComparison.OrdinalIgnoreCase))
                return r;
        return null;
    }

    /// <summary>
    /// The track asked for by name or file name; otherwise an <see cref="ArgumentException"/> that
    /// says why: the file's own messages when it was rejected, else the names there are.
    /// </summary>
    public static TrackInfo Require(string nameOrId)
    {
        var found = Find(nameOrId);
        if (found != null) return found;
        var bad = FindRejected(nameOrId);
        if (bad != null)
            throw new ArgumentException($"the track file {bad.Label} was left out of the track list:{Environment.NewLine}  {string.Join(Environment.NewLine + "  ", bad.Messages)}");
        var names = new List<string>(tracks.Count);
        foreach (var t in tracks) names.Add(t.Name);
        throw new ArgumentException($"there is no track named \"{nameOrId}\" (tracks: {string.Join(", ", names)})");
    }

    public static TrackInfo? FindByBuildIndex(int buildIndex)
    {
        foreach (var t in tracks)
            if (t.BuildIndex == buildIndex) return t;
        return null;
    }

    static bool PathsEqual(string a, string b)
        => string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b),
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    static void ReportFolder(string message)
    {
        folderProblems.Add(message);
        Report(message);
    }

    static void Report(string message)
    {
        problems.Add(message);
        Log.Error(message);
    }

    static void Clear()
    {
        tracks.Clear();
        rejected.Clear();
        problems.Clear();
        folderProblems.Clear();
        ShippedFolder = null;
        UserFolder = null;
    }
}
