/*
 * Checks what the application services promise about links, identity, version, quitting and the
 * sleep timeout. Most tests build the services through Create, which hands them a recording opener
 * and a list as the log, so no browser starts and both outcomes of a link can be read back. A link
 * passes OpenUrl and then reaches the opener, or is turned down with a log line. The desktop step
 * that rewrites store links and the building of the process start are tested directly on
 * LinkPolicy and SystemLinkOpener.
 */
using System.Runtime.InteropServices;
using Hitch.Platform.Application;

namespace Hitch.Platform.Tests.Application;

public class ApplicationServicesTests
{
    private readonly RecordingLinkOpener opener = new();
    private readonly List<string> log = new();
    private ApplicationServices Create() => new(opener, log.Add);

    /// <summary>
    /// The second case shows that the opener gets the parsed form of the link: scheme and host come
    /// out in lower case, while path and query keep their text.
    /// </summary>
    [Theory]
    [InlineData("https://hitchandhaul.example/store", "https://hitchandhaul.example/store")]
    [InlineData("HTTP://Example.com/a?b=c&d=e", "http://example.com/a?b=c&d=e")]
    [InlineData("market://details?id=com.hitchandhaul.game", "market://details?id=com.hitchandhaul.game")]
    public void Allowed_links_reach_the_opener(string url, string handed)
    {
        var app = Create();
        Assert.True(app.OpenUrl(url));
        Assert.Equal(handed, opener.Last);
        Assert.Empty(log);
    }

    /// <summary>
    /// The refusals cover an empty text, a leading dash, schemes other than http, https and market,
    /// text without a scheme, a space or line break inside the link, and a web link with no host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-https://example.com")]
    [InlineData("--help")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("www.example.com")]
    [InlineData("/relative/path")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--flag")]
    [InlineData("https:///no-host")]
    public void Other_links_are_refused_with_a_log_line(string url)
    {
        var app = Create();
        Assert.False(app.OpenUrl(url));
        Assert.Empty(opener.Opened);
        // Assert.Single also fails on a second line, so one refusal must write exactly one.
        Assert.StartsWith("Link refused: ", Assert.Single(log));
    }

    /// <summary>
    /// A web link passes unchanged. A store link keeps just its id, so "&amp;hl=en" is dropped.
    /// Null means there is no page to open: the id is empty, holds characters such as "/", or the
    /// link is a search.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/x", "https://example.com/x")]
    [InlineData("market://details?id=com.hitchandhaul.game", LinkPolicy.StoreWebPage + "com.hitchandhaul.game")]
    [InlineData("market://details?id=com.maker_games.truck2&hl=en", LinkPolicy.StoreWebPage + "com.maker_games.truck2")]
    [InlineData("market://details?id=", null)]
    [InlineData("market://details?id=a/../../x", null)]
    [InlineData("market://search?q=maker", null)]
    public void A_desktop_opens_store_links_as_the_store_web_page(string link, string? opened)
    {
        Assert.Equal(opened, LinkPolicy.ForDesktop(link));
    }

    [Fact]
    public void The_opener_is_started_without_a_shell_with_the_link_as_one_argument()
    {
        // The link holds characters a shell would act on (&, $, parentheses, semicolon). It must
        // come out as one unchanged entry of the argument list.
        const string link = "https://example.com/a?x=1&y=$(id);rm";
        var linux = SystemLinkOpener.StartInfoFor(link, OSPlatform.Linux);
        Assert.Equal("xdg-open", linux.FileName);
        Assert.Equal([link], linux.ArgumentList);
        Assert.False(linux.UseShellExecute);
        Assert.Equal("open", SystemLinkOpener.StartInfoFor(link, OSPlatform.OSX).FileName);
        var windows = SystemLinkOpener.StartInfoFor(link, OSPlatform.Windows);
        Assert.Equal("rundll32", windows.FileName);
        Assert.Equal(["url.dll,FileProtocolHandler", link], windows.ArgumentList);
        // A leading dash would be read by the started program as an option, so it is refused here
        // too, independently of OpenUrl.
        Assert.Throws<ArgumentException>(() => SystemLinkOpener.StartInfoFor("-x", OSPlatform.Linux));
    }

    [Fact]
    public void Identity_version_and_platform()
    {
        var app = Create();
        Assert.Equal("com.hitchandhaul.game", app.Identifier);
        // The product version is set once for every assembly of the game.
        Assert.Equal("1.4", ApplicationServices.VersionOf(typeof(Engine).Assembly));
        Assert.True(double.TryParse(app.Version, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _));
        // On systems other than Linux the expected value is the actual one, so this line tests
        // something on Linux alone.
        Assert.Equal(OperatingSystem.IsLinux() ? "Linux" : app.Platform, app.Platform);
        Assert.Equal("Android", new ApplicationServices(opener, platform: PlatformNames.Android).Platform);
    }

    [Fact]
    public void Quit_is_requested_once_and_sleep_timeout_takes_only_meaningful_values()
    {
        var app = Create();
        int quits = 0, changes = 0;
        app.Quitting += () => quits++;
        app.SleepTimeoutChanged += _ => changes++;
        app.Quit();
        app.Quit();
        Assert.True(app.QuitRequested);
        Assert.Equal(1, quits);

        Assert.Equal(SleepTimeout.SystemSetting, app.SleepTimeout);
        app.SleepTimeout = SleepTimeout.NeverSleep;
        // -1 repeats the value of NeverSleep and raises no event, so three assignments give two
        // changes.
        app.SleepTimeout = -1;
        app.SleepTimeout = 30;
        Assert.Equal(2, changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => app.SleepTimeout = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => app.SleepTimeout = -3);
        // The refused values 0 and -3 must leave the last accepted value in place.
        Assert.Equal(30, app.SleepTimeout);
    }
}
