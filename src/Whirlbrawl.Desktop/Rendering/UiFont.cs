using System.Diagnostics;
using Raylib_cs;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>The UI's font: a vector font found on the system (fontconfig on Linux), else raylib's built-in one.</summary>
internal sealed unsafe class UiFont : IDisposable
{
    /// <summary>Glyphs are rasterised at this height and scaled, with mipmaps for small text.</summary>
    public const int BaseSize = 96;

    private readonly bool owned;
    private bool sharp;

    private UiFont(Font font, bool owned, string source)
    {
        Font = font;
        this.owned = owned;
        sharp = !owned;
        Source = source;
    }

    public Font Font { get; private set; }

    /// <summary>The font file, or "built-in".</summary>
    public string Source { get; }

    public static UiFont Load(Log log)
    {
        string? file = FindSystemFont();
        if (file != null)
        {
            int[] codepoints = Codepoints();
            var font = Raylib.LoadFontEx(file, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && Raylib.IsFontValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                log.Info($"UI font {file}");
                return new UiFont(font, owned: true, file);
            }

            log.Warning($"UI font {file} did not load; using the built-in font");
        }
        else
        {
            log.Info("no system font found (fontconfig: fc-match sans); using the built-in font");
        }

        return new UiFont(Raylib.GetFontDefault(), owned: false, "built-in");
    }

    /// <summary>
    /// Gives the atlas its mipmaps, so that small text stays crisp. Not done at load: a software
    /// renderer spends about as long on the 2048² atlas's mipmaps as on the rest of the first
    /// frame, so the window shows its first frame with plain filtering and sharpens from the next.
    /// </summary>
    public void Sharpen()
    {
        if (sharp)
        {
            return;
        }

        sharp = true;
        var font = Font;
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(&tex);
        font.Texture = tex;
        Font = font;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>Printable ASCII, Latin-1 and a few signs the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        // 160 to 383 runs past Latin-1 to the end of Latin Extended-A; the control codes 127 to
        // 159 are left out.
        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return [.. list];
    }

    /// <summary>The system's UI font file, or null when there is none raylib can read.</summary>
    public static string? SystemFontFile() => FindSystemFont();

    private static string? FindSystemFont()
    {
        if (OperatingSystem.IsWindows())
        {
            string dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return FirstExisting(Path.Combine(dir, "segoeui.ttf"), Path.Combine(dir, "arial.ttf"));
        }

        if (OperatingSystem.IsMacOS())
        {
            return FirstExisting("/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf");
        }

        try
        {
            // The format makes fc-match print the bare path. The arguments go over as a list
            // without a shell, so %{file} needs no quoting.
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans:style=Bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null)
            {
                return null;
            }

            string path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            // fc-match names its nearest match, which may be a collection; that gives null here
            // and so the built-in font.
            return path.Length > 0 && File.Exists(path) && IsLoadable(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig
        }
    }

    // raylib reads TrueType and OpenType files, not collections.
    private static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FirstExisting(params string[] paths) => paths.FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
