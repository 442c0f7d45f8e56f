/*
 * Rewrites the markup of a log line in a single regex pass. Render returns a line without '<' as
 * it is, strips the tags when colour is off, and otherwise swaps each tag for an ANSI escape
 * sequence, with ColourCode supplying the colour numbers. Text that Tag does not match, such as an
 * unknown tag, stays in the line.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Whirlbrawl.Engine.Diagnostics;

/// <summary>
/// The rich-text tags log lines carry (<c>&lt;color=yellow&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>), turned into terminal colours or taken out.
/// </summary>
public static partial class ConsoleMarkup
{
    private const string Escape = "\u001b[";

    /// <summary>
    /// Group 1 takes part only in an opening colour tag, which is how Render tells that case from
    /// the others.
    /// </summary>
    [GeneratedRegex(@"<color=(#[0-9A-Fa-f]{6}(?:[0-9A-Fa-f]{2})?|[A-Za-z]+)>|</color>|</?[bi]>")]
    private static partial Regex Tag();

    /// <summary>True when standard error is a terminal and nobody asked for plain text (NO_COLOR, TERM=dumb).</summary>
    public static bool TerminalTakesColour() =>
        !Console.IsErrorRedirected
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))
        && Environment.GetEnvironmentVariable("TERM") is not (null or "" or "dumb");

    /// <summary>The text with its tags drawn as terminal colours (<paramref name="colour"/>) or removed.</summary>
    public static string Render(string text, bool colour)
    {
        if (!text.Contains('<', StringComparison.Ordinal))
        {
            return text;
        }

        if (!colour)
        {
            return Tag().Replace(text, string.Empty);
        }

        var colours = new Stack<string>();
        bool styled = false;
        string drawn = Tag().Replace(text, m =>
        {
            styled = true;
            string tag = m.Value;
            if (m.Groups[1].Success)
            {
                string code = ColourCode(m.Groups[1].Value);
                colours.Push(code);
                return Escape + code + "m";
            }

            if (tag == "</color>")
            {
                // A closing tag with no open colour finds the stack empty and just selects the
                // default foreground, 39.
                if (colours.Count > 0)
                {
                    colours.Pop();
                }

                // Terminals do not nest colours, so the enclosing one is sent again: red, then
                // blue inside it, then two closing tags emit 31, 34, 31, 39.
                return Escape + (colours.Count > 0 ? colours.Peek() : "39") + "m";
            }

            return tag switch
            {
                "<b>" => Escape + "1m",
                "</b>" => Escape + "22m",
                "<i>" => Escape + "3m",
                _ => Escape + "23m",
            };
        });
        // The final reset keeps an unclosed tag from styling later lines.
        return styled ? drawn + Escape + "0m" : drawn;
    }

    private static string ColourCode(string name)
    {
        if (name[0] == '#')
        {
            // The pattern guarantees six hex digits here, and a further two are ignored: #FF8000
            // gives 38;2;255;128;0.
            int rgb = int.Parse(name.AsSpan(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return string.Create(CultureInfo.InvariantCulture, $"38;2;{(rgb >> 16) & 0xFF};{(rgb >> 8) & 0xFF};{rgb & 0xFF}");
        }

        // An unknown name yields 39 and is still pushed, so its closing tag pops its own entry.
        return name.ToLowerInvariant() switch
        {
            "black" => "30",
            "red" => "31",
            "green" or "lime" => "32",
            "yellow" or "orange" => "33",
            "blue" or "navy" => "34",
            "magenta" or "purple" or "fuchsia" => "35",
            "cyan" or "aqua" or "teal" => "36",
            "white" => "97",
            "grey" or "gray" or "silver" => "90",
            _ => "39",
        };
    }
}
