/*
 * Checks how a link leaves the game, how a quit request is kept, and how a display is judged
 * before a window opens. A refused address ends in the log, while an accepted one goes to the
 * opener function, whose ProcessStartInfo is handed to StartProcess. Some tests replace
 * StartProcess to record the start without launching anything; others replace the opener function
 * so that a failing program is really started. The display test changes the DISPLAY variable of
 * the whole process and puts it back.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Diagnostics;

public class LinkAddressTests
{
    [Theory]
    [InlineData("https://example.org/privacy")]
    [InlineData("http://example.org")]
    [InlineData("https://example.org/a?b=c&d=e#f")]
    public void Web_addresses_are_opened(string address)
    {
        Assert.True(LinkAddress.IsOpenable(address, out string reason), reason);
    }

    /// <summary>
    /// The expected text is only a fragment of the reason. "example.org" has no scheme, so it does
    /// not count as absolute, while "file:" and "javascript:" parse as addresses and fail on their
    /// scheme instead.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("javascript:alert(1)", "only http and https")]
    [InlineData("--help", "not a valid absolute address")]
    [InlineData("example.org", "not a valid absolute address")]
    [InlineData("https://example.org/a b", "spaces")]
    [InlineData("https://example.org/\n--new-window", "spaces or control characters")]
    public void Anything_else_is_refused_with_the_reason(string address, string reason)
    {
        Assert.False(LinkAddress.IsOpenable(address, out string why));
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }
}

public class DesktopHostServicesTests
{
    [Fact]
    public void The_opener_gets_the_address_as_one_argument_and_no_shell()
    {
        // The address holds an ampersand, a semicolon and a space, which a shell would treat as
        // syntax; as one ArgumentList entry it reaches the program whole.
        var start = DesktopHostServices.OpenerFor("https://example.org/a?x=1&y=2;rm -rf");
        Assert.NotNull(start);
        Assert.False(start!.UseShellExecute);
        Assert.Equal(["https://example.org/a?x=1&y=2;rm -rf"], start.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so this one has to
        // stay empty.
        Assert.Equal("", start.Arguments);
        if (OperatingSystem.IsLinux())
            Assert.Equal("xdg-open", start.FileName);
    }

    [Fact]
    public void Opening_a_link_starts_the_desktop_opener_once()
    {
        var started = new List<ProcessStartInfo>();
        // Returning null means that no new process came of the start, and the failing callback
        // below shows that this is not reported as an error.
        var host = new DesktopHostServices(null, DesktopHostServices.OpenerFor) { StartProcess = s => { started.Add(s); return null; } };

        host.OpenUrl("https://example.org/store", _ => Assert.Fail("reported as not opened"));

        var start = Assert.Single(started);
        Assert.Equal("https://example.org/store", Assert.Single(start.ArgumentList));
    }

    [Fact]
    public void A_refused_address_starts_nothing_and_says_why()
    {
        var log = new List<string>();
        var started = new List<ProcessStartInfo>();
        var host = new DesktopHostServices(log.Add, DesktopHostServices.OpenerFor) { StartProcess = s => { started.Add(s); return null; } };

        var notOpened = new List<string>();

        host.OpenUrl("file:///home/player/.ssh/id_rsa", notOpened.Add);

        Assert.Empty(started);
        // The callback is for an accepted address whose opener fails; a refusal goes to the log
        // alone.
        Assert.Empty(notOpened);
        Assert.Contains(log, l => l.StartsWith("Warning: not opening the link", StringComparison.Ordinal));
    }

    /// <summary>
    /// Swaps only the opener function and leaves StartProcess at its default, so the given program
    /// is really launched. Without the shell, a program that does not exist makes Process.Start
    /// throw, which OpenUrl has to turn into a log line and a callback.
    /// </summary>
    static DesktopHostServices WithOpener(List<string> log, string program) => new(log.Add, url =>
    {
        var s = new ProcessStartInfo(program) { UseShellExecute = false };
        s.ArgumentList.Add(url);
        return s;
    });

    [Fact]
    public void A_missing_opener_is_logged_and_reported_not_thrown()
    {
        var log = new List<string>();
        var notOpened = new List<string>();

        WithOpener(log, "/nonexistent/opener-for-tests").OpenUrl("https://example.org", notOpened.Add);

        Assert.Contains(log, l => l.Contains("could not open the link", StringComparison.Ordinal));
        Assert.Equal(["/nonexistent/opener-for-tests could not be started"], notOpened);
    }

    [Fact]
    public void An_opener_that_gives_up_is_reported_once_it_has_ended()
    {
        // The Unix command "false" ignores its arguments and exits with code 1, the code expected
        // in the log line below.
        if (!OperatingSystem.IsLinux())
            return;
        var log = new List<string>();
        // The opener's end may be noticed on another thread after OpenUrl has returned. The event
        // makes the test wait for it, and it is set only after the reason is stored, so the
        // asserts read the final value.
        using var reported = new ManualResetEventSlim();
        string? reason = null;

        WithOpener(log, "false").OpenUrl("https://example.org", r =>
        {
            reason = r;
            reported.Set();
        });

        Assert.True(reported.Wait(TimeSpan.FromSeconds(20)), "the failed opener was never reported");
        Assert.Equal("false could not open it", reason);
        // Nothing waits after the event, so this line has to be in the log before the callback
        // runs.
        Assert.Contains(log, l => l == "Warning: false could not open the link (exit code 1)");
    }

    [Fact]
    public void Without_a_window_there_is_no_clipboard()
    {
        Assert.False(new DesktopHostServices().SetClipboardText("https://example.org"));
    }

    [Fact]
    public void Quit_is_remembered_for_the_window_loop()
    {
        var host = new DesktopHostServices();
        Assert.False(host.QuitRequested);
        host.Quit();
        Assert.True(host.QuitRequested);
    }
}

public class DisplayCheckTests
{
    /// <summary>
    /// The host is the text before the colon and may be empty; a screen suffix is dropped, so
    /// "localhost:10.0" gives "localhost" and 10.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("unix:3", "unix", 3)]
    public void Display_names_are_read(string display, string host, int number)
    {
        Assert.True(DisplayCheck.TryParseDisplay(display, out string h, out int n));
        Assert.Equal(host, h);
        Assert.Equal(number, n);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wayland-0")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void Other_text_is_not_a_display(string? display)
    {
        Assert.False(DisplayCheck.TryParseDisplay(display, out _, out _));
    }

    [Fact]
    public void A_display_with_no_server_behind_it_cannot_open_a_window()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The variable is shared by the whole process, so finally restores it even when an assert
        // fails. A saved null removes it again.
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // This name parses, so the refusal has to come from finding no server there; the test
            // relies on display 987 being unused.
            Environment.SetEnvironmentVariable("DISPLAY", ":987");
            Assert.False(WindowHost.CanOpenWindow(out string reason));
            Assert.Contains(":987", reason, StringComparison.Ordinal);

            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.False(WindowHost.CanOpenWindow(out reason));
            Assert.Contains("DISPLAY is not set", reason, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
