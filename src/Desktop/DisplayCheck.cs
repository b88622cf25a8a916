// DisplayCheck: whether the window library will find an X display, asked before it is started. Its
// own start dereferences a display it failed to open and takes the process down with nothing said, so
// the answer here must come first: the display is named in DISPLAY and its server answers.
using System.Net.Sockets;

namespace MixCrew.Desktop;

public static class DisplayCheck
{
    const string SocketDir = "/tmp/.X11-unix";

    /// <summary>Null when a window can be tried; else one sentence saying what is missing.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), SocketDir) : null;

    /// <summary>The check for a DISPLAY value, with the folder of the local servers' sockets.</summary>
    public static string? Problem(string? display, string socketDir)
    {
        if (string.IsNullOrWhiteSpace(display))
            return "no display: DISPLAY is not set, and the window needs an X display (use --headless to run without a window)";
        // [host]:number[.screen]
        var colon = display.LastIndexOf(':');
        var host = colon > 0 ? display[..colon] : "";
        var numberText = colon >= 0 ? display[(colon + 1)..].Split('.')[0] : "";
        if (colon < 0 || !int.TryParse(numberText, out var number) || number is < 0 or > 59535)
            return $"no display: DISPLAY is \"{display}\", not an X display such as \":0\" (use --headless to run without a window)";
        var reached = host is "" or "unix" ? ReachLocal(socketDir, number) : ReachTcp(host, number);
        return reached ? null : $"no display: the X display \"{display}\" does not answer (use --headless to run without a window)";
    }

    static bool ReachLocal(string socketDir, int number)
    {
        var path = Path.Combine(socketDir, "X" + number);
        // The file first, then the abstract name Linux servers also listen on.
        return Connect(new UnixDomainSocketEndPoint(path)) || (OperatingSystem.IsLinux() && Connect(new UnixDomainSocketEndPoint("\0" + path)));
    }

    static bool Connect(UnixDomainSocketEndPoint at)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(at);
            return true;
        }
        catch (SocketException) { return false; }
    }

    static bool ReachTcp(string host, int number)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException) { return false; }
    }
}
