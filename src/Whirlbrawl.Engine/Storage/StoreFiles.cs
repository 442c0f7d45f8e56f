namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// The few file operations the store makes, behind one seam so tests can make the disk refuse
/// a read, fill up or lose a rename where the real machine (running as root, say) would not.
/// </summary>
internal class StoreFiles
{
    public static readonly StoreFiles Real = new();

    /// <summary>True when anything (a file, or a directory in the way) sits at <paramref name="path"/>.</summary>
    public virtual bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>The file's bytes, at most <paramref name="cap"/> of them.</summary>
    /// <exception cref="DataFileTooLargeException">The file holds more.</exception>
    public virtual byte[] ReadAll(string path, long cap)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("it is a directory, not a file");
        }

        return DataFile.ReadCapped(path, cap);
    }

    /// <summary>Writes a new file and forces it to the disk before returning.</summary>
    public virtual void WriteDurable(string path, ReadOnlySpan<byte> data)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one atomic step.</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Renames what sits at <paramref name="from"/> (file or directory) to a name that must be free.</summary>
    public virtual void MoveAside(string from, string to)
    {
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to, overwrite: false);
        }
    }

    public virtual void Delete(string path) => File.Delete(path);

    public virtual string[] List(string directory, string pattern) => Directory.GetFiles(directory, pattern);
}
