/*
 * Creates a uniquely named folder under the system's temporary path and deletes it with its
 * contents on Dispose, where an IOException is swallowed.
 */
namespace Whirlbrawl.Content.Tests;

/// <summary>An empty directory for one test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whirlbrawl-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
