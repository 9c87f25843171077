using System.Text.Json;

namespace Plinkara.Game.Services.Local;

/// <summary>A response that cannot be used: nothing of it is applied.</summary>
public sealed class RemoteConfigException : Exception
{
    public RemoteConfigException(string message) : base(message) { }
    public RemoteConfigException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// One configuration document: a JSON object of keys and values. Checked as a whole before any of
/// it is used: it must be well-formed JSON, an object with no key given twice, at most
/// <see cref="MaxBytes"/> long, and every key the game reads as a switch must hold true or false.
/// </summary>
public sealed class RemoteConfigDocument
{
    /// <summary>No configuration of this game comes anywhere near this; a longer one is not ours.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly Dictionary<string, bool> booleans;

    private RemoteConfigDocument(Dictionary<string, bool> booleans, string text)
    {
        this.booleans = booleans;
        Text = text;
    }

    public static readonly RemoteConfigDocument Empty = new(new Dictionary<string, bool>(StringComparer.Ordinal), "{}");

    /// <summary>The document as it was received.</summary>
    public string Text { get; }

    public bool TryGetBool(string key, out bool value) => booleans.TryGetValue(key, out value);

    /// <exception cref="RemoteConfigException">The text is not a usable document.</exception>
    public static RemoteConfigDocument Parse(string text, IReadOnlyCollection<string> booleanKeys)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxBytes || System.Text.Encoding.UTF8.GetByteCount(text) > MaxBytes)
            throw new RemoteConfigException($"the response is larger than {MaxBytes} bytes");
        JsonDocument doc;
        try
        {
            // A key given twice is malformed: no guessing which of the two the server meant.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new RemoteConfigException($"the response is not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigException($"the response is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object of keys");
            var values = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                bool wanted = false;
                foreach (var key in booleanKeys)
                    if (string.Equals(key, property.Name, StringComparison.Ordinal)) { wanted = true; break; }
                if (!wanted) continue;
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new RemoteConfigException(
                        $"\"{property.Name}\" holds a {property.Value.ValueKind.ToString().ToLowerInvariant()}, not true or false"),
                };
            }
            return new RemoteConfigDocument(values, text);
        }
    }
}
