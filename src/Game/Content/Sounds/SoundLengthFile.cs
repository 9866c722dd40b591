using System.Text.Json;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Game.Content.Sounds;

/// <summary>
/// The file of clip lengths (sample frames by clip name) that <see cref="SoundLibrary"/> keeps
/// between runs. It holds for one build of the game only: another build's file, or one that
/// cannot be read, counts as no file.
/// </summary>
static class SoundLengthFile
{
    sealed class Contents
    {
        public string build { get; set; } = "";
        public int rate { get; set; }
        public Dictionary<string, int> frames { get; set; } = new();
    }

    /// <summary>This build of the recipes: a rebuilt game may make other sounds.</summary>
    static string Build => typeof(SoundLengthFile).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public static Dictionary<string, int>? Read(string path, int rate)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var c = JsonSerializer.Deserialize<Contents>(File.ReadAllText(path));
            if (c == null || c.build != Build || c.rate != rate) return null;
            var frames = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (name, n) in c.frames) if (n >= 0) frames[name] = n;
            return frames;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Sound lengths: cannot read {path} ({e.Message}); the sounds are made to learn them");
            return null;
        }
    }

    public static void Write(string path, int rate, Dictionary<string, int> frames)
    {
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(temp, JsonSerializer.Serialize(new Contents { build = Build, rate = rate, frames = frames }));
            // Whole or not at all: races side by side may write it at the same moment.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound lengths: cannot write {path} ({e.Message})");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
