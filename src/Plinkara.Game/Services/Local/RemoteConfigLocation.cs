using System.Net;
using System.Text;
using Plinkara.Engine.Files;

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

        public override Task<string?> ReadAsync(CancellationToken cancellation = default)
        {
            var file = BoundedFile.Read(path, RemoteConfigDocument.MaxBytes);
            switch (file.Status)
            {
                case FileReadStatus.Read:
                    try { return Task.FromResult<string?>(Decode(file.Bytes, file.Bytes.Length)); }
                    catch (RemoteConfigException e) { return Task.FromException<string?>(e); }
                case FileReadStatus.TooLarge:
                    return Task.FromException<string?>(new RemoteConfigException($"{Path.GetFileName(path)} is larger than {RemoteConfigDocument.MaxBytes} bytes"));
                default:
                    LastFailure = file.Problem;
                    return Task.FromResult<string?>(null);
            }
        }
    }

    private sealed class UrlLocation : RemoteConfigLocation
    {
        private const int MaxRedirects = 5;
        private readonly Uri url;
        private readonly HttpClient client;
        private readonly TimeSpan timeout;

        public UrlLocation(Uri url, HttpMessageHandler? handler, TimeSpan timeout)
        {
            this.url = url;
            this.timeout = timeout;
            // Redirects are followed here, where each target's scheme is checked, not by the transport.
            client = handler == null
                ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = timeout })
                : new HttpClient(handler, disposeHandler: false);
            client.Timeout = Timeout.InfiniteTimeSpan;
        }

        // The query may carry a key; the log gets the address without it.
        public override string Description => url.GetLeftPart(UriPartial.Path);

        public override async Task<string?> ReadAsync(CancellationToken cancellation = default)
        {
            // One deadline for the whole answer, headers and body: a server that trickles its body
            // byte by byte is cut off like one that never answers.
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            deadline.CancelAfter(timeout);
            try
            {
                var at = url;
                for (int redirects = 0; ; redirects++)
                {
                    using var response = await client.GetAsync(at, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                    if (IsRedirect(response.StatusCode))
                    {
                        var location = response.Headers.Location;
                        if (location == null)
                        {
                            LastFailure = $"the server answered {(int)response.StatusCode} without saying where to";
                            return null;
                        }
                        if (!location.IsAbsoluteUri && !Uri.TryCreate(at, location, out location))
                        {
                            LastFailure = "the server redirected to an address that cannot be read";
                            return null;
                        }
                        var next = location;
                        // Only http and https: never a local file or another protocol, and never from https down to http.
                        if ((next.Scheme != Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttp)
                            || (at.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps))
                        {
                            LastFailure = $"the server redirected to a {next.Scheme} address, which is refused";
                            return null;
                        }
                        if (redirects >= MaxRedirects)
                        {
                            LastFailure = $"the server redirected more than {MaxRedirects} times";
                            return null;
                        }
                        at = next;
                        continue;
                    }
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        LastFailure = $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}";
                        return null;
                    }
                    if (response.Content.Headers.ContentLength > RemoteConfigDocument.MaxBytes)
                        throw new RemoteConfigException($"the response is larger than {RemoteConfigDocument.MaxBytes} bytes");
                    await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                    return await ReadLimited(stream, deadline.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                LastFailure = $"{Description} did not answer in full within {timeout.TotalSeconds:0.#} s";
                return null;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UriFormatException)
            {
                LastFailure = $"{Description} cannot be reached: {e.Message}";
                return null;
            }
        }

        private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
            or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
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
        return Decode(buffer, total);
    }

    private static string Decode(byte[] buffer, int total)
    {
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
