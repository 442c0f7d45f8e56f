namespace Whirlbrawl.Engine.Storage;

/// <summary>The data directory can't be created or written. The message is one line, fit for the player.</summary>
public sealed class DataDirectoryException : Exception
{
    public DataDirectoryException()
        : base("The data directory cannot be used.")
    {
    }

    public DataDirectoryException(string message)
        : base(message)
    {
    }

    public DataDirectoryException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
