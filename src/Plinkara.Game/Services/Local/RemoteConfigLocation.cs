using System.Net;
using System.Text;

namespace Plinkara.Game.Services.Local;

/// <summary>
/// Where the local remote configuration fetches from: nowhere (the default: no network traffic),
/// a JSON file, an http or https address, or a document given in code (tests and scripts).
/// Reading either yields the document's text, yields null when the place cannot be reached (the
/// service then falls back to its cache), or throws <see cref="RemoteConfigException"/> when it
/// answered with something unusable.
/// </summary>
public abstract class RemoteConfigLocation
{
    public static readonly RemoteConfigLocation None = new NoLocation();

    public static RemoteConfigLocation FromFile(string path) => new FileLocation(path);

    /// <summary>An http or https address; anything else is refused here. <paramref name="handler"/>
    /// is the transport (the system's when null).</summary>
    public static RemoteConfigLocation FromUrl(Uri url, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"a remote configuration address must be http or https, not '{url}'", nameof(url));
        return new UrlLocation(url, handler, timeout ?? TimeSpan.FromSeconds(10));
    }

    public static RemoteConfigLocation FromText(string document) => new TextLocation(document);

    /// <summary>For the log.</summary>
    public abstract string Description { get; }

    /// <summary>The reason the last read returned null.</summary>
    public string LastFailure { get; protected set; } = "";

    public abstract Task<string?> ReadAsync(CancellationToken cancellation = default);

    private sealed class NoLocation : RemoteConfigLocation
    {
        public override string Description => "no remote";

        public override Task<string?> ReadAsync(CancellationToken cancellation = default)
        {
            LastFailure = "no remote configuration is set";
            return Task.FromResult<string?>(null);
        }
    }

    private sealed class TextLocation : RemoteConfigLocation
    {
        private readonly string document;
        public TextLocation(string document) { this.document = document; }
        public override string Description => "values given by the run";
        public override Task<string?> ReadAsync(CancellationToken cancellation = default) => Task.FromResult<string?>(document);
    }

    private sealed class FileLocation : RemoteConfigLocation
    {
        private readonly string path;

        public FileLocation(string path)
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            this.path = path;
        }

        public override string Description => path;

        public override async Task<string?> ReadAsync(CancellationToken cancellation = default)
        {
            try
            {
                await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
                if (stream.Length > RemoteConfigDocument.MaxBytes)
                    throw new RemoteConfigException($"{Path.GetFileName(path)} is larger than {RemoteConfigDocument.MaxBytes} bytes");
                return await ReadLimited(stream, cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                LastFailure = $"{path} does not exist";
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LastFailure = $"{path} cannot be read: {e.Message}";
                return null;
            }
        }
    }

    private sealed class UrlLocation : RemoteConfigLocation
    {
        private readonly Uri url;
        private readonly HttpClient client;

        public UrlLocation(Uri url, HttpMessageHandler? handler, TimeSpan timeout)
        {
            this.url = url;
            client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
            client.Timeout = timeout;
        }

        // The query may carry a key; the log gets the address without it.
        public override string Description => url.GetLeftPart(UriPartial.Path);

        public override async Task<string?> ReadAsync(CancellationToken cancellation = default)
        {
            try
            {
                using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    LastFailure = $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}";
                    return null;
                }
                if (response.Content.Headers.ContentLength > RemoteConfigDocument.MaxBytes)
                    throw new RemoteConfigException($"the response is larger than {RemoteConfigDocument.MaxBytes} bytes");
                await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
                return await ReadLimited(stream, cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                LastFailure = $"{Description} cannot be reached: {e.Message}";
                return null;
            }
        }
    }

    /// <summary>Reads at most one byte past the limit, so an endless stream cannot fill the memory.</summary>
    private static async Task<string> ReadLimited(Stream stream, CancellationToken cancellation)
    {
        var buffer = new byte[RemoteConfigDocument.MaxBytes + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(total), cancellation).ConfigureAwait(false);
            if (read == 0) break;
            total += read;
        }
        if (total > RemoteConfigDocument.MaxBytes)
            throw new RemoteConfigException($"the response is larger than {RemoteConfigDocument.MaxBytes} bytes");
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total);
        }
        catch (DecoderFallbackException e)
        {
            throw new RemoteConfigException("the response is not UTF-8 text", e);
        }
    }
}
