/*
 * Fetches the remote configuration over real sockets from a local server that misbehaves by path.
 * Each test points a RemoteConfigLocation at one path, gives the source a cache that says ads are
 * on, and records the origin of each completed fetch. The one good body says ads are off, so the
 * flag read afterwards shows which answer won. The server accepts and answers on background tasks,
 * which share one cancellation token that Dispose triggers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plinkara.Engine.Diagnostics;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Tests.Services;

/// <summary>The remote configuration against a real server on this machine that answers badly on
/// purpose: a body that trickles, silence, redirects to other schemes and in circles.</summary>
public sealed class RemoteConfigHttpTests : IDisposable
{
    /// <summary>
    /// Hides System.Threading.Timeout by name in this class and in the nested server, which
    /// therefore writes that type out in full.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no two cases share a server or
    /// port.
    /// </summary>
    private readonly BadServer server = new();

    public void Dispose() => server.Dispose();

    [Theory]
    // A body that never ends, one byte at a time: the deadline covers the whole answer, not only the headers.
    [InlineData("/trickle", "did not answer in full")]
    [InlineData("/silent", "did not answer in full")]
    [InlineData("/to-file", "redirected to a file address")]
    [InlineData("/to-ftp", "redirected to a ftp address")]
    [InlineData("/loop", "redirected more than 5 times")]
    [InlineData("/status", "answered 503")]
    public async Task Fetch_ABadAnswer_IsRefusedInTime_AndTheCacheApplies(string path, string failure)
    {
        var location = RemoteConfigLocation.FromUrl(new Uri(server.Url, path), timeout: Timeout);
        var source = new LocalRemoteConfigSource(location, new MemoryRemoteConfigCache("{\"ShowAdsAndroid1\": true}"), new DebugLog());
        var origins = new List<ConfigOrigin>();
        source.FetchCompleted += r => origins.Add(r.RequestOrigin);

        var clock = Stopwatch.StartNew();
        var fetch = source.FetchConfigsAsync(new userAttributes(), new appAttributes());
        // Racing the fetch against a 15 s delay turns a hang into a failed assertion instead of a
        // stuck run. The await below then surfaces any exception the fetch ended with.
        Assert.Same(fetch, await Task.WhenAny(fetch, Task.Delay(TimeSpan.FromSeconds(15))));
        await fetch;

        // Looser than the 1 s timeout to allow for a slow machine, yet far below the roughly 100 s
        // the trickled body would need for its 999 missing bytes at one per 100 ms.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(8));
        // Comparing the whole list also checks that completion was raised exactly once.
        Assert.Equal([ConfigOrigin.Cached], origins);
        Assert.True(source.GetBool(RemoteConfigManager.ShowAdsKey));
        Assert.Contains(failure, location.LastFailure);
    }

    [Fact]
    public async Task Fetch_ARedirectWithinHttp_IsFollowed()
    {
        var location = RemoteConfigLocation.FromUrl(new Uri(server.Url, "/moved"), timeout: Timeout);
        var source = new LocalRemoteConfigSource(location, new MemoryRemoteConfigCache("{\"ShowAdsAndroid1\": true}"), new DebugLog());
        var origins = new List<ConfigOrigin>();
        source.FetchCompleted += r => origins.Add(r.RequestOrigin);

        await source.FetchConfigsAsync(new userAttributes(), new appAttributes());

        Assert.Equal([ConfigOrigin.Remote], origins);
        // False can only come from the body at "/good", since the cached text holds true.
        Assert.False(source.GetBool(RemoteConfigManager.ShowAdsKey));
    }

    /// <summary>An HTTP/1.1 server on 127.0.0.1 with one bad answer per path.</summary>
    private sealed class BadServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port. The real number is known only after Start, so
        /// the constructor builds Url after that call.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public BadServer()
        {
            listener.Start();
            Url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
            _ = Task.Run(Accept);
        }

        public Uri Url { get; }

        public void Dispose()
        {
            // Cancelling ends the waits and delays inside answers already under way, which
            // stopping the listener alone would not do.
            stop.Cancel();
            listener.Stop();
        }

        private async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                // Shutdown can surface as any of these three exceptions, depending on whether the
                // cancelled token or the closed socket is noticed first. Each ends the loop
                // quietly.
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                // Every connection gets its own task, so a silent or trickling answer does not
                // keep the next client waiting.
                _ = Task.Run(() => Answer(client));
            }
        }

        private async Task Answer(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var request = new StringBuilder();
                    var buffer = new byte[1024];
                    // A request may arrive in several reads, so text is gathered until the blank
                    // line that ends the headers. A read of zero bytes means the client has
                    // closed.
                    while (!request.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await stream.ReadAsync(buffer, stop.Token);
                        if (n == 0) return;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    // The request line "GET /loop HTTP/1.1" splits at its spaces, so index 1 is
                    // "/loop".
                    string path = request.ToString().Split(' ')[1];
                    switch (path)
                    {
                        case "/trickle":
                            await Send(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{");
                            // Left only by an exception: the token is cancelled, or a write fails
                            // because the client has gone. The catch below absorbs both.
                            while (true)
                            {
                                await Task.Delay(100, stop.Token);
                                await Send(stream, " ");
                            }
                        case "/silent":
                            await Task.Delay(System.Threading.Timeout.Infinite, stop.Token);
                            break;
                        case "/to-file": await Redirect(stream, "file:///etc/passwd"); break;
                        case "/to-ftp": await Redirect(stream, "ftp://127.0.0.1/remote-config.json"); break;
                        case "/loop": await Redirect(stream, "/loop"); break;
                        case "/moved": await Redirect(stream, "/good"); break;
                        case "/good":
                            const string body = "{\"ShowAdsAndroid1\": false}";
                            // Length counts characters, which equals the byte count here because
                            // the body is plain ASCII.
                            await Send(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
                            break;
                        // "/status" has no case of its own and lands here, as would a mistyped
                        // path.
                        default:
                            await Send(stream, "HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                            break;
                    }
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
            }
        }

        /// <summary>
        /// A target such as "/good" is relative, so the client resolves it against the address it
        /// asked for. Closing the connection makes each hop arrive as a new client.
        /// </summary>
        private Task Redirect(NetworkStream stream, string to) =>
            Send(stream, $"HTTP/1.1 302 Found\r\nLocation: {to}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

        private async Task Send(NetworkStream stream, string text)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);
            await stream.FlushAsync(stop.Token);
        }
    }
}
