namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// One game per data directory: two writers of one prefs.json would each overwrite the other's
/// cash. The lock is an exclusive lock the OS holds on <c>whirlbrawl.lock</c> for as long as the
/// process has the file open, so a killed game leaves no stuck lock behind: the OS drops it
/// with the process. The file itself stays (removing it would race a second game opening it).
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "whirlbrawl.lock";

    private readonly FileStream stream;

    private DataDirectoryLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock of <paramref name="directory"/>, or returns null when another process holds it.</summary>
    /// <exception cref="DataDirectoryException">The lock file can't be created at all.</exception>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            // FileShare.None is an exclusive OS lock (flock on Unix), tested before the open returns.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            return new DataDirectoryLock(stream);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            return null;
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            throw new DataDirectoryException($"Cannot lock the data directory '{directory}': {DataDirectory.OneLine(e.Message)}", e);
        }
    }

    public void Dispose() => stream.Dispose();
}
