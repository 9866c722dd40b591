/*
 * Checks that web addresses are filtered before they reach the pluggable opener, and that quitting
 * is announced a single time.
 */
using Kartwheel.Platform.Hosting;

namespace Kartwheel.Platform.Tests.Core;

public sealed class ApplicationTests : EngineTest
{
    /// <summary>
    /// A null in the second column means refusal: OpenURL returns false and the opener is not
    /// called. The second row shows that an accepted address is trimmed and its inner space escaped
    /// before being passed on.
    /// </summary>
    [Theory]
    [InlineData("https://kartwheel.example/community", "https://kartwheel.example/community")]
    [InlineData(" http://kartwheel.example/a b ", "http://kartwheel.example/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("kartwheel.example", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_http_and_https_addresses_reach_the_opener(string? url, string? opened)
    {
        var seen = new List<string>();
        Application.urlOpener = u => { seen.Add(u); return true; };
        Assert.Equal(opened != null, Application.OpenURL(url));
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, seen);
    }

    [Fact]
    public void Without_an_opener_or_when_it_fails_nothing_is_claimed_and_quit_is_asked_once()
    {
        // No opener is set yet, so the answer is false rather than an exception; the same holds
        // when an opener throws.
        Assert.False(Application.OpenURL("https://kartwheel.example"));
        Application.urlOpener = _ => throw new InvalidOperationException("no browser");
        Assert.False(Application.OpenURL("https://kartwheel.example"));
        var quits = 0;
        Application.quitting += () => quits++;
        Application.Quit();
        // A repeated request keeps quitRequested true but must not raise the event again, so
        // handlers run once.
        Application.Quit();
        Assert.True(Application.quitRequested);
        Assert.Equal(1, quits);
    }
}
