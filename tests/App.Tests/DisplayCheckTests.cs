// The display check that runs before the window library starts (which would crash without one).
using System.Net.Sockets;
using MixCrew.Desktop;

namespace MixCrew.App.Tests;

/// <summary>
/// DisplayCheck.Problem is given a display name and a socket folder, and returns null when a server
/// answers or a message when none does. A temporary folder stands in for the system's socket
/// folder, so the result does not depend on the machine's own display. The test class is
/// constructed anew for each row, so each row gets an empty folder.
/// </summary>
public sealed class DisplayCheckTests : IDisposable
{
    readonly string sockets = Directory.CreateTempSubdirectory("mixcrew-x-").FullName;

    public void Dispose() => Directory.Delete(sockets, true);

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData("nonsense", "not an X display")]
    [InlineData(":x", "not an X display")]
    [InlineData(":58", "\":58\" does not answer")]
    [InlineData(":58.0", "\":58.0\" does not answer")]
    public void A_missing_or_silent_display_is_named_and_points_to_headless(string? display, string hint)
    {
        var problem = DisplayCheck.Problem(display, sockets);
        Assert.NotNull(problem);
        Assert.Contains(hint, problem);
        Assert.Contains("--headless", problem);
    }

    [Theory]
    [InlineData(":57")]
    [InlineData(":57.1")]
    [InlineData("unix:57")]
    public void A_display_whose_server_listens_passes(string display)
    {
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Display 57 maps to the file X57, whether or not the name has a screen suffix or the
        // "unix" host. Listening is enough for a client to connect, so no accept call is needed.
        server.Bind(new UnixDomainSocketEndPoint(Path.Combine(sockets, "X57")));
        server.Listen();
        Assert.Null(DisplayCheck.Problem(display, sockets));
    }
}
