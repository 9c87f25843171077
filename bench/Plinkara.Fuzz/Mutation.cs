/*
 * Turns a valid document into a damaged one as a list of mutations directs, with no randomness of
 * its own, so the same seed and mutations give the same bytes. JsonMutator.Apply parses the seed,
 * runs the tree-level kinds on its nodes, writes the tree as text and then runs the byte-level
 * kinds on the encoded result. Very deep nesting and repeated names travel through the tree as
 * marker strings, which are expanded only once the tree is text.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Plinkara.Fuzz;

/// <summary>What a mutation does to a document.</summary>
public enum MutationKind
{
    /// <summary>
    /// The order matters: ApplyTree casts 0 to 3 to this enum to choose the value of a repeated
    /// key, so the first four must stay kinds that Replacement answers with a plain value.
    /// </summary>
    WrongType, HugeNumber, NegativeNumber, LongString, DeepNesting, DropMember, UnknownMember, DuplicateElement,
    RepeatKey, CutOff, FlipByte, InsertByte,
}

/// <summary>One change to a valid document: <see cref="Where"/> picks the node (or byte), <see cref="Pick"/> the variant.</summary>
public readonly record struct Mutation(MutationKind Kind, int Where, int Pick)
{
    /// <summary>
    /// Both numbers start at 0, so the remainders taken from them are valid indexes. This field
    /// must stay above Several, whose initializer reads it.
    /// </summary>
    public static readonly Gen<Mutation> Gen =
        CsCheck.Gen.Select(CsCheck.Gen.Enum<MutationKind>(), CsCheck.Gen.Int[0, int.MaxValue], CsCheck.Gen.Int[0, int.MaxValue],
            (k, w, p) => new Mutation(k, w, p));

    /// <summary>One to four mutations: mostly a single one, so a failure points at one change.</summary>
    public static readonly Gen<Mutation[]> Several = Gen.Array[1, 4];

    public bool IsByteLevel => Kind is MutationKind.CutOff or MutationKind.FlipByte or MutationKind.InsertByte;
}

/// <summary>Applies mutations to JSON documents: tree changes first, then the bytes.</summary>
public static class JsonMutator
{
    /// <summary>
    /// Chosen around type limits: 2147483648 is one past int, 4294967296 one past uint, 9.3e18 is
    /// beyond long and 3.5e38 beyond float, while 1e-320 is too small for a float to hold.
    /// </summary>
    private static readonly double[] huge = [1e308, -1e308, 9.3e18, -9.3e18, 2147483648, 4294967296, 1e39, 3.5e38, 1e-320, 123456789012];
    private static readonly double[] negative = [-1, -0.0, -2147483648, -1e6, -0.5, -1e30];
    private static readonly string[] strings = ["", " ", "NaN", "Infinity", "-1", "null", "\u0000", "\ud800", "../../etc", "%s%n", "🙂", "1e309"];

    public static byte[] Apply(byte[] seed, Mutation[] mutations)
    {
        JsonNode? root;
        // A seed that does not parse is kept as it is: its tree mutations are skipped and only the
        // byte-level ones apply.
        try { root = JsonNode.Parse(seed, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException) { root = null; }
        byte[] bytes = seed;
        if (root != null)
        {
            // A replacement of the root can make it null; the remaining tree mutations then have
            // nothing to work on, and the text becomes "null".
            foreach (var m in mutations)
                if (!m.IsByteLevel && root != null) root = ApplyTree(root, m);
            // Expansion waits until every tree mutation is done, because its output is never
            // parsed back into a tree.
            bytes = Encoding.UTF8.GetBytes(ExpandRepeats(ExpandNesting(root?.ToJsonString() ?? "null")));
        }
        foreach (var m in mutations)
            if (m.IsByteLevel) bytes = ApplyBytes(bytes, m);
        return bytes;
    }

    public static byte[] ApplyBytes(byte[] bytes, Mutation m)
    {
        if (bytes.Length == 0) return bytes;
        int at = m.Where % bytes.Length;
        switch (m.Kind)
        {
            case MutationKind.CutOff:
                // The offset is at most the length minus one, so a cut drops at least one byte and
                // may leave none.
                return bytes[..at];
            case MutationKind.FlipByte:
                {
                    // Works on a copy, since the array may still be the caller's seed. Pick 10
                    // gives 10 % 8 = 2, so the bit of value 4 flips.
                    var copy = (byte[])bytes.Clone();
                    copy[at] ^= (byte)(1 << (m.Pick % 8));
                    return copy;
                }
            default:
                {
                    var copy = new byte[bytes.Length + 1];
                    Array.Copy(bytes, copy, at);
                    // Only the low eight bits of Pick count: 300 inserts 44. The new byte goes
                    // before an existing one, never after the last.
                    copy[at] = (byte)m.Pick;
                    Array.Copy(bytes, at, copy, at + 1, bytes.Length - at);
                    return copy;
                }
        }
    }

    private static JsonNode? ApplyTree(JsonNode root, Mutation m)
    {
        var nodes = new List<JsonNode?>();
        Collect(root, nodes);
        // The list is in document order with the root at index 0, so Where 0 is the whole
        // document.
        var target = nodes[m.Where % nodes.Count];
        if (m.Kind == MutationKind.RepeatKey)
        {
            // A member again under the same name, with its own value or another: written as text,
            // since no JSON tree holds a name twice.
            if (target is JsonObject o && o.Count > 0)
            {
                var (name, value) = o.ElementAt(m.Pick % o.Count);
                // The name gets a marker because assigning under the real name would overwrite the
                // member. With three members, Pick 5 takes the third (5 % 3 = 2); being odd, it
                // takes a new value of kind 5 / 2 % 4 = 2, a negative number. An even Pick clones
                // the value, since a node can have only one parent.
                o[RepeatMark + name + "@@" + m.Pick] = m.Pick % 2 == 0 ? value?.DeepClone() : Replacement(m with { Kind = (MutationKind)(m.Pick / 2 % 4) });
            }
            return root;
        }
        if (m.Kind is MutationKind.DropMember or MutationKind.UnknownMember or MutationKind.DuplicateElement)
        {
            switch (target)
            {
                case JsonObject o when m.Kind == MutationKind.DropMember && o.Count > 0:
                    o.Remove(o.ElementAt(m.Pick % o.Count).Key);
                    break;
                case JsonObject o when m.Kind == MutationKind.UnknownMember:
                    o["zz" + (m.Pick % 1000)] = m.Pick;
                    break;
                // UnknownMember lands here too when the target is an array, and appends a copy of
                // an element as DuplicateElement does. Empty containers and plain values stay
                // unchanged.
                case JsonArray a when a.Count > 0:
                    if (m.Kind == MutationKind.DropMember) a.RemoveAt(m.Pick % a.Count);
                    else a.Add(a[m.Pick % a.Count]?.DeepClone());
                    break;
            }
            return root;
        }
        var replacement = Replacement(m);
        // A null node has no parent to look up, so a JSON null is left alone. The root has no
        // parent either, so its replacement is returned as the new root.
        if (target == null || target == root) return target == root ? replacement : root;
        Replace(target, replacement);
        return root;
    }

    /// <summary>
    /// Pick is split by remainder and quotient: for WrongType, 12 has remainder 0 and takes
    /// strings[12 / 6], "NaN". A null result becomes a JSON null. The last arm serves DeepNesting,
    /// with depths from 64 to 2063.
    /// </summary>
    private static JsonNode? Replacement(Mutation m) => m.Kind switch
    {
        MutationKind.WrongType => (m.Pick % 6) switch
        {
            0 => JsonValue.Create(strings[m.Pick / 6 % strings.Length]),
            1 => JsonValue.Create(m.Pick % 2 == 0),
            2 => null,
            3 => new JsonArray(JsonValue.Create(1), JsonValue.Create("x")),
            4 => new JsonObject { ["a"] = 1 },
            _ => JsonValue.Create(m.Pick / 6 % 1000 - 500),
        },
        MutationKind.HugeNumber => JsonValue.Create(huge[m.Pick % huge.Length]),
        MutationKind.NegativeNumber => JsonValue.Create(negative[m.Pick % negative.Length]),
        MutationKind.LongString => JsonValue.Create(new string((char)('a' + m.Pick % 26), 1000 + m.Pick % 200_000)),
        _ => Nest(m.Pick % 2 == 0, 64 + m.Pick % 2000),
    };

    // Written as text after the tree is serialised: deeper than any JSON writer or reader allows
    // on purpose, so the reader must say so, not crash.
    private const string NestMark = "@@nest:";

    private static JsonNode Nest(bool arrays, int depth) => JsonValue.Create($"{NestMark}{(arrays ? 'a' : 'o')}{depth}@@");

    private static string ExpandNesting(string text)
    {
        int at;
        while ((at = text.IndexOf('"' + NestMark, StringComparison.Ordinal)) >= 0)
        {
            int end = text.IndexOf("@@\"", at + NestMark.Length + 1, StringComparison.Ordinal);
            bool arrays = text[at + NestMark.Length + 1] == 'a';
            int depth = int.Parse(text.AsSpan(at + NestMark.Length + 2, end - at - NestMark.Length - 2));
            // An object level takes five characters to open and one to close, plus the single 1 in
            // the middle.
            var sb = new StringBuilder(depth * 6 + 1);
            for (int i = 0; i < depth; i++) sb.Append(arrays ? "[" : "{\"d\":");
            sb.Append('1');
            for (int i = 0; i < depth; i++) sb.Append(arrays ? ']' : '}');
            text = string.Concat(text.AsSpan(0, at), sb.ToString(), text.AsSpan(end + 3));
        }
        return text;
    }

    private const string RepeatMark = "@@repeat:";

    // "@@repeat:name@@123" becomes "name" again once the tree is text.
    private static string ExpandRepeats(string text)
    {
        int at;
        while ((at = text.IndexOf('"' + RepeatMark, StringComparison.Ordinal)) >= 0)
        {
            // Searches backwards from the end of the key, so a name that itself contains @@ stays
            // whole. A key marked twice loses one mark per pass, as each pass searches from the
            // start.
            int end = text.LastIndexOf("@@", text.IndexOf("\":", at + 1, StringComparison.Ordinal), StringComparison.Ordinal);
            int close = text.IndexOf('"', end);
            text = string.Concat(text.AsSpan(0, at + 1), text.AsSpan(at + 1 + RepeatMark.Length, end - at - 1 - RepeatMark.Length), text.AsSpan(close));
        }
        return text;
    }

    private static void Collect(JsonNode? node, List<JsonNode?> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o) Collect(kv.Value, into);
                break;
            case JsonArray a:
                foreach (var e in a) Collect(e, into);
                break;
        }
    }

    private static void Replace(JsonNode target, JsonNode? with)
    {
        // Assigning by name or index keeps the node's place among its siblings.
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = with;
                break;
            case JsonArray a:
                a[target.GetElementIndex()] = with;
                break;
        }
    }
}
