using System.Diagnostics;
using System.Text;

namespace Kartwheel.Desktop.Tests.Online;

/// <summary>A kartwheel process run from the built executable, its output collected as it comes.</summary>
internal sealed class KartwheelProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder stdout = new(), stderr = new();
    readonly object gate = new();

    public KartwheelProcess(string dataDir, params string[] args)
    {
        var psi = KartwheelExecutable.StartInfo([.. args, "--data-dir", dataDir]);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Stdout { get { lock (gate) return stdout.ToString(); } }
    public string Stderr { get { lock (gate) return stderr.ToString(); } }

    public bool HasExited => process.HasExited;

    /// <summary>Waits until the text shows on either stream; false when the time ran out or the process ended first.</summary>
    public bool WaitFor(string text, TimeSpan timeout)
    {
        Eventually.Holds(() => Shows(text) || process.HasExited, timeout, TimeSpan.FromMilliseconds(50));
        // Ended first: what it wrote last may still be on its way from the pipes.
        if (!Shows(text) && process.HasExited) process.WaitForExit();
        return Shows(text);
    }

    bool Shows(string text) => Stdout.Contains(text, StringComparison.Ordinal) || Stderr.Contains(text, StringComparison.Ordinal);

    /// <summary>Waits for the end; the exit code, or null when it had to be killed.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill();
            return null;
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Ends it at once, without a goodbye (a crash, a pulled cable).</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
