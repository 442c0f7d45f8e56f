using Raylib_cs;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>Saves the window's current picture (before the buffers swap) as a PNG.</summary>
internal static class Screenshot
{
    public static bool Save(string path, Log log)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"screenshot: cannot create {dir}: {e.Message}");
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                log.Error($"screenshot: could not write {full}");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        log.Info($"screenshot {full} ({image.Width}x{image.Height})");
        return true;
    }

    /// <summary>screenshot-001.png, -002, ... in <paramref name="directory"/>, the first name not taken.</summary>
    public static string NextFreeName(string directory)
    {
        for (int i = 1; ; i++)
        {
            string path = Path.Combine(directory, $"screenshot-{i:000}.png");
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }
}
