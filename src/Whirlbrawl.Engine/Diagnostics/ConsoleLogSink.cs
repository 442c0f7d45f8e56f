namespace Whirlbrawl.Engine.Diagnostics;

/// <summary>
/// Writes to standard error, one prefixed line each, from <see cref="Minimum"/> up: a player's
/// console shows warnings and errors, the log file keeps the rest. Colour markup in a message
/// is drawn in colour on a terminal and dropped everywhere else.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? writer;
    private readonly bool colour;

    /// <param name="minimum">The lowest level shown.</param>
    /// <param name="writer">Where the lines go; standard error by default.</param>
    /// <param name="colour">Whether to draw colours; by default when standard error is a terminal that takes them.</param>
    public ConsoleLogSink(LogLevel minimum = LogLevel.Info, TextWriter? writer = null, bool? colour = null)
    {
        Minimum = minimum;
        this.writer = writer;
        this.colour = colour ?? (writer == null && ConsoleMarkup.TerminalTakesColour());
    }

    public LogLevel Minimum { get; set; }

    private TextWriter Writer => writer ?? Console.Error;

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum)
        {
            return;
        }

        string prefix = level switch
        {
            LogLevel.Warning => "<color=yellow>warning:</color> ",
            LogLevel.Error => "<color=red>error:</color> ",
            _ => string.Empty,
        };
        WriteLine(prefix + message);
    }

    /// <summary>A line below <see cref="Minimum"/> is dropped before it becomes a string.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level >= Minimum)
        {
            Write(level, message.ToString());
        }
    }

    /// <summary>One line whatever the level (the start line), with its markup rendered.</summary>
    public void WriteLine(string text)
    {
        try
        {
            Writer.WriteLine(ConsoleMarkup.Render(text, colour));
        }
        catch (IOException)
        {
            // A closed terminal or pipe: nobody is left to read it, and the game plays on.
        }
    }
}
