namespace Whirlbrawl.Desktop.Hosting;

/// <summary>The executable's exit codes.</summary>
public static class HostExit
{
    public const int Ok = 0;

    /// <summary>Bad arguments, an unusable data directory, or the run failed.</summary>
    public const int Failed = 1;

    /// <summary>No display or no OpenGL context for the window.</summary>
    public const int NoDisplay = 2;

    /// <summary>Another game is playing from the same data directory.</summary>
    public const int DataDirectoryInUse = 2;
}

/// <summary>A run-ending fault with a one-line message for the player (no stack trace).</summary>
public sealed class HostException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
