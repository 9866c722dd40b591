using Kartwheel.Platform.Audio;

namespace Kartwheel.Game.Content.Sounds;

/// <summary>Writes every clip of the sound set to WAV files, for listening to and measuring them.</summary>
public static class SoundSetExport
{
    /// <summary>Writes "{name}.wav" for each clip into the folder; returns the files written.</summary>
    public static List<string> WriteAll(string folder, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var (name, clip) in SoundLibrary.Clips)
        {
            var path = Path.Combine(folder, name + ".wav");
            WavFile.Write(path, clip, format);
            files.Add(path);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
