// Application and PlatformState: opening URLs (refusals, headless recording, the browser started without
// a shell), quit requests and the quitting notice, pause notices, and the facts tests and hosts set.
using System.Diagnostics;

namespace MixCrew.Engine.Tests.Platform;

/// <summary>
/// Calls the static Application members while a HeadlessHost is running and reads the effects back
/// from that host's Runtime.Platform, its log and its data folder. Tests about opening things
/// replace Platform.Launch with a delegate that counts or captures, so the process that would start
/// can be examined without starting it. The others follow quit and pause from the request, through
/// the listeners, to the saved store. Hosts are disposed at the end of their scope, and tests that
/// choose a data folder delete it only after that.
/// </summary>
public class ApplicationTests
{
    /// <summary>
    /// The rows cover other schemes, addresses with no scheme, an http address with no host, and
    /// text that merely contains an https address after something that looks like a command option.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://files.example/a")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/ct-policy.html")]
    [InlineData("ct-policy.html")]
    [InlineData("")]
    [InlineData("http://")]
    [InlineData("-c xdg-open https://x.example")]
    public void OpenURL_refuses_anything_but_http_and_https_with_a_warning(string url)
    {
        using var host = new HeadlessHost();
        var launched = 0;
        host.Runtime.Platform.Launch = _ => { launched++; return true; };

        Application.OpenURL(url);

        // Single also demands exactly one warning, and that warning has to quote the refused
        // address.
        Assert.Contains(url, Assert.Single(host.LogTexts(LogLevel.Warning)));
        Assert.Empty(host.Runtime.Platform.OpenedUrls);
        Assert.Equal(0, launched);
    }

    [Fact]
    public void Headless_OpenURL_records_web_addresses_in_order_and_starts_nothing()
    {
        using var host = new HeadlessHost();
        var launched = 0;
        host.Runtime.Platform.Launch = _ => { launched++; return true; };

        Application.OpenURL("https://policy.example/ct-policy.html");
        Application.OpenURL("HTTP://Upper.Example/Path?q=1");

        // The text is recorded as given: the upper-case scheme is accepted, and neither host nor
        // path is normalised.
        Assert.Equal(new[] { "https://policy.example/ct-policy.html", "HTTP://Upper.Example/Path?q=1" }, host.Runtime.Platform.OpenedUrls);
        Assert.Equal(0, launched);
        Assert.Empty(host.LogTexts(LogLevel.Warning));
    }

    /// <summary>
    /// Headless = false is what lets an open request reach Launch, so tests using this host replace
    /// Launch before they open anything.
    /// </summary>
    static HeadlessHost Windowed() => new(new RuntimeOptions { Headless = false, LogToConsole = false });

    [Fact]
    public void Windowed_OpenURL_starts_the_opener_with_the_url_as_its_only_argument_and_no_shell()
    {
        using var host = Windowed();
        var started = new List<ProcessStartInfo>();
        host.Runtime.Platform.Launch = psi => { started.Add(psi); return true; };
        // Holds a space, semicolon, ampersand, pipe, command substitution and backticks, each of
        // which a shell would act on. They have to arrive as plain characters of one argument.
        const string url = "https://x.example/p?a=1;rm -rf ~&b=$(id)|`id`";

        Application.OpenURL(url);

        var psi = Assert.Single(started);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { url }, psi.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList, and Process.Start throws when
        // both are filled, so the string form has to stay empty.
        Assert.Equal("", psi.Arguments);
        Assert.Equal(new[] { url }, host.Runtime.Platform.OpenedUrls);
    }

    [Fact]
    public void OpenFolder_starts_the_opener_on_an_existing_folder_only_with_its_path_as_one_argument()
    {
        using var host = Windowed();
        var started = new List<ProcessStartInfo>();
        host.Runtime.Platform.Launch = psi => { started.Add(psi); return true; };
        // The spaces, semicolon and $(id) in the name would split or run in a shell; the Guid
        // keeps parallel or repeated runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), $"mixcrew-open $(id); x-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            Application.OpenFolder(dir);
            // This path is never created, so it must give the one warning and leave both started
            // and OpenedFolders with just the first entry.
            Application.OpenFolder(Path.Combine(dir, "missing"));

            var psi = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(new[] { dir }, psi.ArgumentList);
            Assert.Equal(new[] { dir }, host.Runtime.Platform.OpenedFolders);
            Assert.Contains("missing", Assert.Single(host.LogTexts(LogLevel.Warning)));
        }
        finally { Directory.Delete(dir); }
    }

    [Fact]
    public void Windowed_OpenURL_turns_a_failing_opener_into_a_warning()
    {
        using var host = Windowed();
        // Process.Start throws this exception type when the program cannot be started. OpenURL has
        // to catch it, or the test ends here, and pass its message on to the log.
        host.Runtime.Platform.Launch = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");

        Application.OpenURL("https://policy.example/ct-policy.html");

        Assert.Contains("No such file or directory", Assert.Single(host.LogTexts(LogLevel.Warning)));
    }

    [Fact]
    public void Quit_asks_the_host_which_quits_once_after_the_frame_and_notifies_before_the_save()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mixcrew-app-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            // The first host is disposed before the second opens the same folder, so the value
            // read at the end has to come from what was saved on disk.
            using (var host = HeadlessHost.InFolder(dir))
            {
                var quittingHeard = 0;
                var asked = 0;
                // Writing a preference inside the notice proves the order: it survives into the
                // second host only if the save comes after the listeners.
                Application.quitting += () => { quittingHeard++; PlayerPrefs.SetInt("saidGoodbye", 1); };
                host.Runtime.Platform.QuitRequestedChanged += () => asked++;

                Application.Quit();
                // The second request must not raise QuitRequestedChanged again, so asked stays at
                // 1.
                Application.Quit();
                Assert.True(host.Runtime.Platform.QuitRequested);
                Assert.Equal(1, asked);
                Assert.False(host.Runtime.HasQuit); // asking does not quit: the host does, after the frame
                Assert.True(Application.isPlaying);
                Assert.Equal(0, quittingHeard);

                // Steps past the first frame, and the explicit Quit that follows, give a repeated
                // shutdown the chance to raise the notice twice; the count must still be 1.
                host.StepFrames(3);
                Assert.True(host.Runtime.HasQuit);
                host.Quit();
                Assert.Equal(1, quittingHeard);
                Assert.False(Application.isPlaying);
            }
            using (HeadlessHost.InFolder(dir))
                Assert.Equal(1, PlayerPrefs.GetInt("saidGoodbye"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_failing_quitting_listener_is_reported_and_the_store_is_still_saved()
    {
        using var host = new HeadlessHost();
        var later = 0;
        // Subscribed first on purpose: a plain multicast call stops at the first exception, so the
        // second listener is heard only if each is called separately.
        Application.quitting += () => throw new InvalidOperationException("listener broke");
        Application.quitting += () => later++;
        PlayerPrefs.SetInt("gold", 3);

        host.Quit();

        Assert.Equal(1, later);
        Assert.Contains(host.LogTexts(LogLevel.Error), t => t.Contains("listener broke"));
        // Checked while the host is still open, so the file comes from Quit and not from disposal.
        Assert.True(File.Exists(Path.Combine(host.DataDir, KeyValueStore.FileName)));
    }

    [Fact]
    public void Pause_notices_reach_every_listener_in_order_even_past_a_failing_one()
    {
        using var host = new HeadlessHost();
        var heard = new List<bool>();
        host.Runtime.Platform.Paused += _ => throw new InvalidOperationException("bad listener");
        host.Runtime.Platform.Paused += p => heard.Add(p);

        host.Pause();
        Assert.True(host.Runtime.Platform.IsPaused);
        host.Resume();

        Assert.Equal(new[] { true, false }, heard);
        Assert.False(host.Runtime.Platform.IsPaused);
        // The failing listener is called once for the pause and once for the resume, so two errors
        // are expected, one per notice.
        Assert.Equal(2, host.LogTexts(LogLevel.Error).Count(t => t.Contains("bad listener")));
    }

    [Fact]
    public void Facts_come_from_the_options_and_from_what_tests_set()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mixcrew-facts-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(new RuntimeOptions { DataDir = dir, IsEditor = true, LogToConsole = false });
            Assert.True(Application.isEditor);
            Assert.Equal(dir, Application.persistentDataPath);
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);

            // Values flow both ways: reachability and platform are set on the host's state and
            // read through Application, while the frame rate is set through Application and read
            // from the state.
            host.Runtime.Platform.InternetReachability = NetworkReachability.NotReachable;
            host.Runtime.Platform.Platform = RuntimePlatform.Android;
            Application.targetFrameRate = 60;

            Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
            Assert.Equal(RuntimePlatform.Android, Application.platform);
            Assert.Equal(60, host.Runtime.Platform.TargetFrameRate);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
