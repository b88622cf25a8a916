// Remote values from a server that misbehaves: one that accepts and then never answers (or trickles a
// byte a second) holds up no frame of a fixed-step run, and a redirect is a failed fetch with its
// status, never the redirected answer.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Services;
using MixCrew.Services.RemoteConfig;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Services;

/// <summary>
/// The answers are written by hand on raw sockets, so a test decides when each byte leaves and can
/// count the connections. The first test measures real time.
/// </summary>
[Collection(RunAlone.WallClock)]
public class BadServerTests
{
    /// <summary>A TCP server on 127.0.0.1 that runs a handler for each connection until disposed.</summary>
    sealed class RawServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; Url reads the chosen one back from the
        /// listener.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// The token also cancels itself after 60 s, so a hanging handler ends even without a
        /// Dispose.
        /// </summary>
        readonly CancellationTokenSource life = new(TimeSpan.FromSeconds(60));
        /// <summary>
        /// A field and not a property, because Interlocked and Volatile need a reference to it: the
        /// accept loop writes it while the test thread reads it.
        /// </summary>
        public int Connections;

        /// <summary>
        /// Listening starts before the constructor returns, so Url is valid at once and an early
        /// client is not refused.
        /// </summary>
        public RawServer(Func<NetworkStream, CancellationToken, Task> handle)
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (!life.IsCancellationRequested)
                {
                    TcpClient c;
                    // Cancelling or stopping the listener surfaces here as an exception, which is
                    // the normal end of the loop.
                    try { c = await listener.AcceptTcpClientAsync(life.Token); }
                    catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { return; }
                    // Counted before the handler runs, so a connection that is never answered
                    // still counts.
                    Interlocked.Increment(ref Connections);
                    // Each connection gets its own task, otherwise a handler that hangs would stop
                    // further accepts.
                    _ = Task.Run(async () =>
                    {
                        using (c)
                            try { await handle(c.GetStream(), life.Token); }
                            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
                    });
                }
            });
        }

        public Uri Url(string path) => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}");

        public void Dispose()
        {
            // Cancelling releases the accept loop and the handlers that wait on the token.
            life.Cancel();
            listener.Stop();
        }
    }

    static async Task Send(NetworkStream s, string text) => await s.WriteAsync(Encoding.ASCII.GetBytes(text));

    [Theory]
    [InlineData("never answers")]
    [InlineData("trickles a byte a second")]
    public void A_hanging_server_holds_up_no_fixed_step_frame(string how)
    {
        using var server = new RawServer(async (s, stop) =>
        {
            if (how == "never answers") { await Task.Delay(Timeout.Infinite, stop); return; }
            // Promises 100000 bytes but sends one a second, so the body would take more than a day
            // and the fetch stays pending throughout the test.
            await Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n");
            while (true) { await s.WriteAsync("{"u8.ToArray(), stop); await Task.Delay(1000, stop); }
        });
        // The services come from the settings, as in the game, so the fixed-step frame barrier is in place.
        var settings = JsonDocument.Parse($"{{\"services\":{{\"remoteConfig\":{{\"source\":\"{server.Url("/config")}\",\"fetchTimeoutSeconds\":30}}}}}}").RootElement.Clone();
        // The 30 s fetch timeout is far longer than the measured stretch, so a timeout cannot be
        // what lets the frames through.
        using var g = new GameHarness(setup: new GameSetup { Settings = settings });
        g.Boot();

        // The dependency check answers and the fetch goes out.
        var wait = Stopwatch.StartNew();
        // The connection arrives in real time, so short sleeps go between the frames, for 10 s at
        // most.
        while (Volatile.Read(ref server.Connections) == 0 && wait.Elapsed < TimeSpan.FromSeconds(10)) { g.Host.StepFrames(1); Thread.Sleep(5); }
        Assert.True(Volatile.Read(ref server.Connections) == 1, "the fetch never reached the server");

        // Timing starts once the server has the connection, so the fetch is pending during all 180
        // frames.
        var wall = Stopwatch.StartNew();
        g.Host.StepFrames(180); // 3 s of game time
        wall.Stop();

        Assert.False(FirebaseManager.Ins.is_remote_config_done);
        // The limit lies below the 3 s of game time, so frames that waited for the server or ran
        // at real-time pace would fail.
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(2.5), $"180 frames took {wall.Elapsed.TotalSeconds:0.0} s of wall time");
    }

    [Fact]
    public void A_redirect_fails_the_fetch_with_its_status_and_the_redirected_answer_is_not_used()
    {
        using var server = new RawServer(async (s, stop) =>
        {
            var buffer = new byte[4096];
            var n = await s.ReadAsync(buffer, stop);
            var request = Encoding.ASCII.GetString(buffer, 0, n);
            // The space after the path keeps longer paths from matching. Any other request gets a
            // valid answer with 45, so following the redirect would show up in the value.
            if (request.StartsWith("GET /config ", StringComparison.Ordinal))
                await Send(s, "HTTP/1.1 302 Found\r\nLocation: /elsewhere\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            else
                await Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 22\r\nConnection: close\r\n\r\n{\"inter_capping\":45}  ");
        });
        using var run = new ServiceRun(GameServices.With(remoteSource: new HttpConfigSource(server.Url("/config"))));
        run.Settle(30);

        // Done means that the fetch has ended, not that it worked; success is a flag of its own.
        Assert.True(run.Firebase.is_remote_config_done);
        Assert.False(run.Firebase.is_remote_config_success);
        // The value stays at 20; 45 would mean that the redirected answer was applied.
        Assert.Equal(20, RemoteManager.ins.inter_capping);
        // Both answers close the connection, so a request for the redirect target would have
        // needed a second one.
        Assert.Equal(1, server.Connections);
        Assert.Contains(run.Log(LogLevel.Info), l => l.StartsWith("remote config fetch failed: ") && l.Contains("302"));
    }
}
