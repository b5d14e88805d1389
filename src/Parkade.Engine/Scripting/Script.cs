/*
 * Turns script text into commands: Parse splits it into lines, Tokenize cuts each line into words,
 * and the first word becomes the command. Tokenize reports a malformed line through its error
 * result, and Parse, which knows the source and line number, throws that as a ScriptException. One
 * bad line therefore rejects the whole text before a Script exists.
 */
using System.Text;

namespace Parkade.Engine.Scripting;

/// <summary>One command of a script, with its line number for messages.</summary>
public sealed record ScriptLine(int Number, string Text, string Command, IReadOnlyList<string> Args);

/// <summary>A parsed automation script: one command a line, "#" starts a comment,
/// arguments separated by spaces, double quotes around an argument that holds spaces.</summary>
public sealed class Script
{
    private Script(string source, IReadOnlyList<ScriptLine> lines)
    {
        Source = source;
        Lines = lines;
    }

    public string Source { get; }

    public IReadOnlyList<ScriptLine> Lines { get; }

    public static Script Parse(string text, string source = "script")
    {
        var lines = new List<ScriptLine>();
        var raw = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            var tokens = Tokenize(raw[i], out var error);
            if (error != null) throw new ScriptException(source, i + 1, raw[i].Trim(), error);
            if (tokens.Count == 0) continue;
            // Only the command is lowercased; arguments keep their case, so Load "My Stage" 2
            // gives load with My Stage and 2. Number counts skipped blank and comment lines too.
            lines.Add(new ScriptLine(i + 1, raw[i].Trim(), tokens[0].ToLowerInvariant(), tokens.GetRange(1, tokens.Count - 1)));
        }
        return new Script(source, lines);
    }

    internal static List<string> Tokenize(string line, out string? error)
    {
        error = null;
        var tokens = new List<string>();
        var sb = new StringBuilder();
        bool inToken = false, quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                // Within quotes a backslash escapes only a quote or another backslash; before any
                // other character it stays in the text.
                if (c == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\')) { sb.Append(line[++i]); continue; }
                if (c == '"') { quoted = false; continue; }
                sb.Append(c);
                continue;
            }
            // Outside quotes this ends the line even in mid-word: ab#c gives ab.
            if (c == '#') break;
            // Setting inToken here lets "" yield an empty argument. Quotes also join onto
            // adjoining text: a"b c"d is the one token ab cd.
            if (c == '"') { quoted = true; inToken = true; continue; }
            if (char.IsWhiteSpace(c))
            {
                if (inToken) { tokens.Add(sb.ToString()); sb.Clear(); inToken = false; }
                continue;
            }
            sb.Append(c);
            inToken = true;
        }
        if (quoted) { error = "a double quote is not closed"; return tokens; }
        if (inToken) tokens.Add(sb.ToString());
        return tokens;
    }
}

/// <summary>A script that cannot run on, with the line where it stopped.</summary>
public sealed class ScriptException(string source, int line, string text, string message)
    : Exception($"{source}:{line}: {text}\n  {message}")
{
    public string ScriptSource { get; } = source;
    public int Line { get; } = line;
    public string Text { get; } = text;
    public string Reason { get; } = message;
}
