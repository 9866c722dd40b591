/*
 * Starts the game through SelfProcess as a child process, lets it run one fixed race, and turns a
 * line of the child's log into rows of frame times and memory. Run checks for a display, hands a
 * temporary data folder to RaceLine, matches the line it returns with Figures and prints each
 * value through BenchRunner.Row. When no line comes back, or it does not match, a message is
 * printed and nothing is thrown. The pattern must keep step with the wording the game logs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// A whole window race as a player runs it, in a process of its own so that nothing of the other
/// benchmarks counts: meadow at 1280 x 720 for 30 s, then the frame times and where the memory
/// went, read from the line that the game's --log-frames writes at its end.
/// </summary>
public static partial class WindowRaceBench
{
    /// <summary>
    /// 1800 frames over the 30 s named above is 60 frames a second. The count is fixed and not the
    /// time, so a slower machine takes longer.
    /// </summary>
    const int Frames = 1800;

    public static void Run(TextWriter output)
    {
        output.WriteLine("window race, meadow at 1280 x 720, whole process");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            output.WriteLine("  skipped: no display");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "kartwheel-bench-race-" + Environment.ProcessId);
        try
        {
            var line = RaceLine(dir);
            if (line == null)
            {
                output.WriteLine("  skipped: the race did not run (see the log in " + dir + ")");
                return;
            }
            var m = Figures().Match(line);
            if (!m.Success)
            {
                output.WriteLine("  the race's figures could not be read: " + line);
                return;
            }
            // Parsed invariantly because the log uses a point for decimals. A name that is no
            // group of Figures gives an empty value, and double.Parse throws.
            double F(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
            BenchRunner.Row(output, "frame time, median", F("median"), "ms");
            BenchRunner.Row(output, "frame time, 95th percentile", F("p95"), "ms");
            BenchRunner.Row(output, "frame time, 99th percentile", F("p99"), "ms");
            BenchRunner.Row(output, "frame time, worst frame", F("worst"), "ms");
            BenchRunner.Row(output, "memory at the peak", F("peak"), "MB (budget 250)");
            BenchRunner.Row(output, "memory at the end", F("rss"), "MB");
            BenchRunner.Row(output, "  managed heap", F("heap"), "MB");
            BenchRunner.Row(output, "    of it synthesised sound", F("sound"), "MB");
            BenchRunner.Row(output, "  meshes on the GPU + kept for upload", F("gpuMesh") + F("cpuMesh"), "MB");
            BenchRunner.Row(output, "  textures + their kept copies", F("gpuTex") + F("cpuTex"), "MB");
            BenchRunner.Row(output, "  render targets", F("targets"), "MB");
            BenchRunner.Row(output, "  font atlases", F("fonts"), "MB");
            // What the resident size leaves once the counted parts are taken off: 200 MB resident
            // with heap 60, meshes 20, textures 30, targets 15 and fonts 5 leaves 70. Sound is not
            // subtracted because it is already part of the heap; the kept copies are not
            // subtracted either.
            var rest = F("rss") - F("heap") - F("gpuMesh") - F("gpuTex") - F("targets") - F("fonts");
            BenchRunner.Row(output, "  runtime, native libraries and the GL driver", rest, "MB");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Runs the race and returns its last figures line, or null.</summary>
    static string? RaceLine(string dir)
    {
        Directory.CreateDirectory(dir);
        var psi = Hosting.SelfProcess.StartInfo(new[] { "--data-dir", dir, "--track", "meadow", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--width", "1280", "--height", "720", "--log-frames" });
        using var p = Process.Start(psi);
        if (p == null) return null;
        // Both pipes are drained without waiting, as a child that fills an unread pipe would block
        // and not exit. StartInfo must redirect both streams, or these properties throw.
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill();
            return null;
        }
        var log = Path.Combine(dir, "kartwheel.log");
        if (!File.Exists(log)) return null;
        string? last = null;
        // Figures are logged once a minute and again at exit, so the last match is the one for the
        // whole race; null when none was written.
        foreach (var l in File.ReadLines(log)) if (l.Contains("Frames: ", StringComparison.Ordinal)) last = l;
        return last;
    }

    [GeneratedRegex(@"median (?<median>[\d.]+) ms, 95th (?<p95>[\d.]+) ms, 99th (?<p99>[\d.]+) ms, worst (?<worst>[\d.]+) ms; memory: (?<rss>\d+) MB resident \(peak (?<peak>\d+) MB\): managed heap (?<heap>[\d.]+) MB \([\d.]+ committed\), sound (?<sound>[\d.]+) MB, meshes (?<gpuMesh>[\d.]+) MB on the GPU \+ (?<cpuMesh>[\d.]+) MB kept, textures (?<gpuTex>[\d.]+) MB \+ (?<cpuTex>[\d.]+) MB kept, render targets (?<targets>[\d.]+) MB, font atlases (?<fonts>[\d.]+) MB")]
    private static partial Regex Figures();
}
