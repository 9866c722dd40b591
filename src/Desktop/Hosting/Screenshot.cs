using System.Globalization;
using System.Runtime.InteropServices;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;
using Raylib_cs;

namespace Kartwheel.Desktop.Hosting;

/// <summary>Writes what the window shows as a PNG. Call after drawing and before the frame is presented.</summary>
public static unsafe class Screenshot
{
    /// <summary>Captures the window to a file (made atomically); throws IOException when it cannot be written.</summary>
    public static void Save(string path)
    {
        var bytes = CapturePng();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, true);
    }

    /// <summary>The window's current picture as PNG bytes.</summary>
    public static byte[] CapturePng()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (data == null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A fresh file name in the pictures folder for a screenshot taken now.</summary>
    public static string NextPath()
    {
        var dir = AppPaths.PicturesDir;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"kartwheel-{stamp}.png");
        for (var i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"kartwheel-{stamp}-{i}.png");
        return path;
    }

    /// <summary>The F12 key: saves to the pictures folder and says where in the log.</summary>
    public static void SaveToPictures()
    {
        var path = NextPath();
        try
        {
            Save(path);
            Log.Info($"Screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save a screenshot to {path}: {e.Message}");
        }
    }
}
