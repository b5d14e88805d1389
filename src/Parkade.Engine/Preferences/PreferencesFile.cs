using System.Text.Encodings.Web;
using System.Text.Json;

namespace Parkade.Engine.Preferences;

/// <summary>The on-disk form of the store: one indented JSON object, integers as
/// numbers and strings as strings.</summary>
internal static class PreferencesFile
{
    // People edit this file by hand, so be lenient about comments and trailing commas.
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // Relaxed escaping keeps accented names readable in the file; quotes and control
    // characters are still escaped.
    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    internal sealed record Parsed(List<KeyValuePair<string, PrefValue>> Values, List<(string Key, string Reason)> Ignored);

    /// <summary>Reads a whole file's bytes. Null with a reason when the text is not a JSON object.</summary>
    public static Parsed? TryParse(byte[] bytes, out string error)
    {
        var json = new ReadOnlyMemory<byte>(bytes);
        // Some editors on Windows save with a byte-order mark the parser refuses.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];

        // Bytes that are not UTF-8 mean the file itself is damaged, not one member of it.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            error = "the file is not valid UTF-8";
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the top level is {Kind(root)}, not an object";
                return null;
            }

            var values = new List<KeyValuePair<string, PrefValue>>();
            var ignored = new List<(string, string)>();
            int index = 0;
            foreach (var member in root.EnumerateObject())
            {
                index++;
                var v = member.Value;
                // A lone surrogate written as an escape only shows up when the text is decoded:
                // that member is skipped, and the rest of the file still loads.
                string name;
                try { name = member.Name; }
                catch (InvalidOperationException)
                {
                    ignored.Add(($"(member {index})", "its name is not valid text"));
                    continue;
                }
                if (v.ValueKind == JsonValueKind.String)
                {
                    string text;
                    try { text = v.GetString()!; }
                    catch (InvalidOperationException)
                    {
                        ignored.Add((name, "the string is not valid text"));
                        continue;
                    }
                    values.Add(new(name, new PrefValue(text)));
                }
                else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
                    values.Add(new(name, new PrefValue(n)));
                else if (v.ValueKind == JsonValueKind.Number)
                    ignored.Add((name, $"{Shorten(v.GetRawText())} is not a 32-bit integer"));
                else
                    ignored.Add((name, $"{Kind(v)} is neither an integer nor a string"));
            }
            error = string.Empty;
            return new Parsed(values, ignored);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        catch (InvalidOperationException e)
        {
            // Invalid UTF-8 only shows up when a name or string is decoded.
            error = e.Message;
            return null;
        }
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            // Sorted so that successive saves of similar states diff cleanly.
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var v = values[key];
                if (v.IsInt) w.WriteNumber(key, v.Int);
                else w.WriteString(key, v.Text);
            }
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    // A hand-typed number thousands of digits long need not fill the log.
    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };
}
