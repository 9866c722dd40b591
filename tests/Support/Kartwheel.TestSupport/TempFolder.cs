namespace Kartwheel.TestSupport;

/// <summary>A fresh folder under the system's temporary folder, gone again when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "kartwheel-test") => Path = Directory.CreateTempSubdirectory(prefix + "-").FullName;

    public string Path { get; }

    /// <summary>A path inside this folder.</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public override string ToString() => Path;

    public void Dispose()
    {
        // A file still held open (a log, a crashed child process) must not fail the test.
        try { if (Directory.Exists(Path)) Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
