using Raylib_cs;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>Saves the window's current picture (before the buffers swap) as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>Writes the picture to <paramref name="path"/>; returns null when it was written, else why not (one line).</summary>
    public static string? Save(string path, Log log)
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
            return $"cannot create {dir}: {e.Message}";
        }

        if (Directory.Exists(full))
        {
            return $"{full} is a directory";
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full) || !File.Exists(full))
            {
                return $"could not write {full} (see whirlbrawl.log)";
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        log.Info($"screenshot {full} ({image.Width}x{image.Height})");
        return null;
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
