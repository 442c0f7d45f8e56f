/*
 * Gives tests places for their files: TempDir is a scratch directory deleted on Dispose, while
 * Artifacts copies chosen files to a directory that outlives the test.
 */
namespace Whirlbrawl.Desktop.Tests;

/// <summary>A fresh data directory per test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whirlbrawl-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Only IOException is swallowed, so a file still in use leaves the directory behind
        // instead of failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>TestResults/artifacts at the repository root: CI keeps what lands there.</summary>
internal static class Artifacts
{
    public static string Directory
    {
        get
        {
            // Climbs from the test binaries until a directory holds Whirlbrawl.slnx. If none does,
            // dir ends as null and the binaries' own directory serves as the root.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Whirlbrawl.slnx")))
            {
                dir = dir.Parent;
            }

            string root = dir?.FullName ?? AppContext.BaseDirectory;
            string path = System.IO.Path.Combine(root, "TestResults", "artifacts");
            System.IO.Directory.CreateDirectory(path);
            return path;
        }
    }

    public static void Keep(string file, string name) => System.IO.File.Copy(file, System.IO.Path.Combine(Directory, name), overwrite: true);
}
