using System.Globalization;
using Kartwheel.Desktop.Rendering;
using Kartwheel.Game.Content.Sounds;

namespace Kartwheel.Desktop.Hosting;

/// <summary>
/// Where the window's memory goes: the process as the system sees it (resident now and at its
/// peak), the managed heap, the synthesised sound, and what drawing holds on the GPU (meshes,
/// textures, render targets, the fonts' glyph atlases) and in the CPU copies kept for upload.
/// What is left is the runtime, native libraries and the driver.
/// </summary>
public readonly record struct MemoryReport(
    long Resident, long PeakResident, long ManagedHeap, long ManagedCommitted, long Sound,
    long GpuMeshes, long CpuMeshes, long GpuTextures, long CpuTextures, long RenderTargets, long Fonts, int Collections)
{
    const double MB = 1024 * 1024;

    internal static MemoryReport Take(SceneRenderer? renderer, FontLibrary? fonts = null)
    {
        var (rss, hwm) = ProcessResident();
        var gc = GC.GetGCMemoryInfo();
        long sound = 0;
        if (SoundLibrary.IsMade)
            foreach (var clip in SoundLibrary.Clips.Values)
                sound += clip.Bytes;
        var r = renderer?.Memory() ?? default;
        return new MemoryReport(rss, hwm, gc.HeapSizeBytes, gc.TotalCommittedBytes, sound, r.gpuMeshes, r.cpuMeshes, r.gpuTextures, r.cpuTextures, r.renderTargets, fonts?.AtlasBytes() ?? 0, GC.CollectionCount(0));
    }

    /// <summary>Resident and peak resident bytes from /proc on Linux; the working set elsewhere.</summary>
    static (long resident, long peak) ProcessResident()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                long rss = 0, hwm = 0;
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kilobytes(line);
                }
                return (rss, hwm);
            }
        }
        catch (IOException) { }
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return (p.WorkingSet64, p.PeakWorkingSet64);
    }

    static long Kilobytes(string line)
    {
        var digits = line.AsSpan(line.IndexOf(':') + 1).Trim();
        var space = digits.IndexOf(' ');
        if (space > 0) digits = digits[..space];
        return long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Resident / MB:0} MB resident (peak {PeakResident / MB:0} MB): managed heap {ManagedHeap / MB:0.0} MB ({ManagedCommitted / MB:0.0} committed), sound {Sound / MB:0.0} MB, meshes {GpuMeshes / MB:0.0} MB on the GPU + {CpuMeshes / MB:0.0} MB kept, textures {GpuTextures / MB:0.0} MB + {CpuTextures / MB:0.0} MB kept, render targets {RenderTargets / MB:0.0} MB, font atlases {Fonts / MB:0.0} MB; {Collections} collections so far");
}
