/*
 * Turns the text of a valid course file into a damaged one that depends only on the text and the
 * list of mutations, so a failing case can be repeated. Apply parses the text, lets Tree change
 * the JSON nodes in place, serializes the result and then lets Text damage the characters or
 * bytes. Tree changes therefore come before text changes, wherever they stand in the list. Raw
 * text that a JSON tree cannot hold travels through the tree as a marker string, noted in a
 * dictionary the Tree calls share, and is pasted in after serializing.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Parkade.Game.Tests.Fuzz;

/// <summary>One change to a course file. <see cref="Where"/> (0..1) picks the place, <see cref="Pick"/> the variant.</summary>
public readonly record struct Mutation(MutationKind Kind, double Where, int Pick)
{
    public override string ToString() => $"{Kind}@{Where:0.####}/{Pick}";
}

/// <summary>
/// The order matters: Apply sends kinds before BitFlip to the tree and the rest to the text, and
/// the fuzz tests draw from 0 up to RawSurrogate. A new tree kind belongs before BitFlip, a new
/// text kind between BitFlip and RawSurrogate.
/// </summary>
public enum MutationKind { DeleteField, SwapType, ExtremeNumber, NudgeNumber, Surrogate, DeepNesting, DropItem, CopyItem, CopyNumber, EdgeNumber, BitFlip, Truncate, RawSurrogate }

/// <summary>Damages a course file's text: first in its JSON tree (fields, types, numbers, strings), then as bytes.</summary>
public static class CourseMutator
{
    // Stand-ins written into the tree, swapped for text that no JSON tree can hold once it is serialized.
    private const string Mark = "@@fuzz";
    private static readonly string[] Tokens =
    [
        "NaN", "Infinity", "-Infinity", "1e400", "-1e400", "1e39", "-1e39", "3.4028235e38", "-3.4028235e38",
        "2147483648", "-2147483649", "99999999999999999999999", "-0", "1e-400", "0.0000001", "-1",
        "4.9e-324", "1" + new string('0', 400),
    ];
    /// <summary>
    /// The doubled backslash keeps these as six-character escapes of plain ASCII. They are lone
    /// halves, a reversed pair and a high half followed by an ordinary letter.
    /// </summary>
    private static readonly string[] Surrogates = ["\\uD800", "\\uDBFF", "\\uDC00", "\\uDFFF", "a\\uD800b", "\\uDC00\\uD800", "\\uD800\\u0041"];

    public static string Apply(string original, IReadOnlyList<Mutation> mutations)
    {
        var root = JsonNode.Parse(original)!;
        var swaps = new Dictionary<string, string>();
        // Each mutation sees the tree its predecessors left, so a list with one entry dropped can
        // hit other places than before.
        foreach (var m in mutations.Where(m => m.Kind < MutationKind.BitFlip))
            root = Tree(root, m, swaps);
        string text = root.ToJsonString();
        // The quotes are part of the match, so the marker takes its own quotes away with it and
        // number 1 cannot match inside number 10. A marker copied by CopyItem is replaced in both
        // places; one deleted by a later mutation simply matches nothing.
        foreach (var (mark, raw) in swaps) text = text.Replace($"\"{mark}\"", raw);
        foreach (var m in mutations.Where(m => m.Kind >= MutationKind.BitFlip))
            text = Text(text, m);
        return text;
    }

    private static JsonNode Tree(JsonNode root, Mutation m, Dictionary<string, string> swaps)
    {
        var nodes = new List<JsonNode>();
        // The candidate lists are rebuilt for each mutation and overlap: a number inside an array
        // is a place, a number and an item. A number already replaced by a marker now counts as a
        // string.
        Walk(root, nodes);
        // Leaves and containers alike, the root aside: the root's own damage comes from the text changes.
        var places = nodes.Where(n => n.Parent != null).ToList();
        var numbers = places.Where(n => n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number).ToList();
        var strings = places.Where(n => n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String).ToList();
        var items = places.Where(n => n.Parent is JsonArray).ToList();
        var fields = places.Where(n => n.Parent is JsonObject).ToList();
        // Scales Where to an index: 0.5 of 10 nodes gives 5, and 1 would give 10, so it is held at
        // 9. An empty list gives null, which fails the case's guard and leaves the tree unchanged.
        JsonNode? At(List<JsonNode> list) => list.Count == 0 ? null : list[Math.Min(list.Count - 1, (int)(m.Where * list.Count))];
        string Marked(string raw)
        {
            string mark = Mark + swaps.Count;
            swaps[mark] = raw;
            return mark;
        }
        switch (m.Kind)
        {
            case MutationKind.DeleteField when At(fields) is { } f:
                ((JsonObject)f.Parent!).Remove(f.GetPropertyName());
                break;
            case MutationKind.DropItem when At(items) is { } it:
                ((JsonArray)it.Parent!).Remove(it);
                break;
            case MutationKind.SwapType when At(places) is { } p:
                // Pick 9 gives 9 % 7 = 2 and writes false, as 9 is odd; Pick 16 also lands there
                // but writes true. Case 3 keeps the field with a JSON null, unlike DeleteField,
                // which removes it.
                JsonNode? other = (m.Pick % 7) switch
                {
                    0 => JsonValue.Create("x"),
                    1 => JsonValue.Create(m.Pick),
                    2 => JsonValue.Create(m.Pick % 2 == 0),
                    3 => null,
                    4 => new JsonArray(JsonValue.Create(1), new JsonObject()),
                    5 => new JsonObject { ["x"] = 0 },
                    _ => JsonValue.Create(""),
                };
                Replace(p, other);
                break;
            // Three picks in four stay on a number; multiples of 4 may put the token anywhere.
            // Pick 21 takes token 21 % 18 = 3, 1e400, to a number.
            case MutationKind.ExtremeNumber when At(numbers.Count > 0 && m.Pick % 4 != 0 ? numbers : places) is { } p:
                Replace(p, JsonValue.Create(Marked(Tokens[m.Pick % Tokens.Length])));
                break;
            case MutationKind.NudgeNumber when At(numbers) is { } p:
            {
                // Parsing the node's text works for a number read from the file as well as one an
                // earlier mutation created as an int or a double.
                double d = double.Parse(p.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
                double[] ways = [0, -d, d * 2, d + 1, d - 1, d * 0.5, d + 0.001, 1e6, -1e6, 90, -90, 360, 0.2];
                Replace(p, JsonValue.Create(ways[m.Pick % ways.Length]));
                break;
            }
            case MutationKind.Surrogate when At(strings.Count > 0 && m.Pick % 3 != 0 ? strings : places) is { } p:
                // The raw text brings its own quotes because the swap removes the marker's.
                // Written as a normal string value, the backslash would be escaped and the
                // surrogate escape lost.
                Replace(p, JsonValue.Create(Marked("\"" + Surrogates[m.Pick % Surrogates.Length] + "\"")));
                break;
            case MutationKind.CopyItem when At(items) is { } it:
            {
                var list = (JsonArray)it.Parent!;
                // A node can have only one parent, so the copy must be a clone. It lands directly
                // before or after its source.
                list.Insert(it.GetElementIndex() + (m.Pick % 2), it.DeepClone());
                break;
            }
            // With a single number there is nothing else to copy, so the case is skipped. The
            // donor may still be the target itself, which changes nothing.
            case MutationKind.CopyNumber when At(numbers) is { } p && numbers.Count > 1:
                // Another number of the same file: points that meet, a spawn on the bay, a zone on a wall.
                Replace(p, numbers[m.Pick % numbers.Count].DeepClone());
                break;
            case MutationKind.EdgeNumber when At(numbers) is { } p:
            {
                // The limits the reader allows, and just past them.
                double[] edges = [90, -90, 90.001, 120, -120, 360, -360, 0.5, 8, 0.2, 200, 1, 30, 60, 2, 40, 0, 1e-30, 7, 20];
                Replace(p, JsonValue.Create(edges[m.Pick % edges.Length]));
                break;
            }
            case MutationKind.DeepNesting when At(places) is { } p:
            {
                // Depth runs from 1 to 3000 and the brackets balance, so the nesting itself stays
                // well-formed. Pick 4001 gives depth 1002 and, being odd, nested objects around a
                // 0. The marker is one leaf in the tree, so later walks do not descend into the
                // nesting.
                int depth = 1 + m.Pick % 3000;
                string raw = m.Pick % 2 == 0
                    ? new string('[', depth) + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"x\":", depth)) + "0" + new string('}', depth);
                Replace(p, JsonValue.Create(Marked(raw)));
                break;
            }
        }
        return root;
    }

    /// <summary>
    /// Lists a parent before its children, in document order, so a small Where points near the
    /// start of the file. JSON nulls are null references here and never become candidates.
    /// </summary>
    private static void Walk(JsonNode? n, List<JsonNode> into)
    {
        if (n == null) return;
        into.Add(n);
        if (n is JsonObject o) foreach (var kv in o.ToList()) Walk(kv.Value, into);
        if (n is JsonArray a) foreach (var item in a.ToList()) Walk(item, into);
    }

    /// <summary>
    /// The node must still hang in the tree, since its name or index is read from its parent; the
    /// callers pass only nodes that have one.
    /// </summary>
    private static void Replace(JsonNode at, JsonNode? with)
    {
        switch (at.Parent)
        {
            case JsonObject o: o[at.GetPropertyName()] = with; break;
            case JsonArray a: a[at.GetElementIndex()] = with; break;
        }
    }

    private static string Text(string text, Mutation m)
    {
        // Here the end itself is a valid position: at Where 1 Truncate keeps the whole text and
        // RawSurrogate appends. At 0 Truncate leaves an empty string.
        int at = Math.Min(text.Length, (int)(m.Where * text.Length));
        switch (m.Kind)
        {
            case MutationKind.Truncate:
                return text[..at];
            case MutationKind.RawSurrogate:
                return text.Insert(at, m.Pick % 2 == 0 ? "\uD800" : "\uDFFF");
            case MutationKind.BitFlip:
            {
                // The index is scaled again because UTF-8 can have more bytes than the text has
                // chars. A lone surrogate inserted by an earlier mutation becomes the replacement
                // character in this encoding.
                var bytes = Encoding.UTF8.GetBytes(text);
                if (bytes.Length == 0) return text;
                int i = Math.Min(bytes.Length - 1, (int)(m.Where * bytes.Length));
                // Pick 10 flips bit 2, turning the digit 1 (0x31) into 5 (0x35), and as a multiple
                // of 5 is read back as Latin-1.
                bytes[i] ^= (byte)(1 << (m.Pick % 8));
                // Read back as the game reads its files; now and then as Latin-1, which keeps every byte as a char.
                return m.Pick % 5 == 0 ? Encoding.Latin1.GetString(bytes) : Encoding.UTF8.GetString(bytes);
            }
        }
        return text;
    }
}
