using System.Runtime.CompilerServices;

namespace Whirlbrawl.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines end up: standard error, a file, or a test's memory.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>
    /// A line formatted into the log's scratch text, valid only during the call. A sink that
    /// can use the characters as they are (the file, a counter) takes them without a string;
    /// one that keeps the line makes its string here.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>The run's log and error log. Every line goes to every sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();

    /// <summary>Where an interpolated line is formatted, so a battle's log lines leave no garbage.</summary>
    private char[]? scratch = new char[256];

    public Log(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Info([InterpolatedStringHandlerArgument("")] ref LineHandler message) => Write(LogLevel.Info, ref message);

    public void Warning([InterpolatedStringHandlerArgument("")] ref LineHandler message) => Write(LogLevel.Warning, ref message);

    public void Error([InterpolatedStringHandlerArgument("")] ref LineHandler message) => Write(LogLevel.Error, ref message);

    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < sinks.Count; i++)
        {
            sinks[i].Write(level, message);
        }
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        for (int i = 0; i < sinks.Count; i++)
        {
            sinks[i].Write(level, message);
        }
    }

    private void Write(LogLevel level, ref LineHandler message)
    {
        try
        {
            Write(level, message.Text);
        }
        finally
        {
            message.Release(this);
        }
    }

    /// <summary>
    /// Formats an interpolated log line the way a string interpolation would (the same culture
    /// and formats, so the file's text is the same), into the log's scratch text; a line
    /// logged while another is being formatted, or one longer than the scratch, takes pooled
    /// text instead.
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct LineHandler
    {
        private DefaultInterpolatedStringHandler inner;
        private char[]? borrowed;

        public LineHandler(int literalLength, int formattedCount, Log log)
        {
            borrowed = Interlocked.Exchange(ref log.scratch, null);
            inner = borrowed != null
                ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, null, borrowed)
                : new DefaultInterpolatedStringHandler(literalLength, formattedCount);
        }

        internal readonly ReadOnlySpan<char> Text => inner.Text;

        public void AppendLiteral(string value) => inner.AppendLiteral(value);

        public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

        public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);

        public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);

        public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);

        public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);

        public void AppendFormatted(string? value) => inner.AppendFormatted(value);

        internal void Release(Log log)
        {
            inner.Clear();
            if (borrowed != null)
            {
                Volatile.Write(ref log.scratch, borrowed);
                borrowed = null;
            }
        }
    }
}

/// <summary>Keeps every line in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Write(LogLevel level, string message) => lines.Add((level, message));

    public void Clear() => lines.Clear();
}
