/*
 * Checks how X display names are parsed and how a display that cannot be used is described, where
 * null means no problem.
 */
using Kartwheel.Desktop.Hosting;

namespace Kartwheel.Desktop.Tests.Hosting;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// A bare colon, "unix" or a socket path means this machine and gives no host. A screen number
    /// after the dot is dropped, so ":99.0" is display 99.
    /// </summary>
    [Theory]
    [InlineData(":0", null, 0)]
    [InlineData(":99.0", null, 99)]
    [InlineData("unix:12", null, 12)]
    [InlineData("/tmp/launch-x/org.xquartz:0", null, 0)]
    [InlineData("localhost:10.0", "localhost", 10)]
    public void Display_names_give_the_host_and_number(string name, string? host, int number)
    {
        Assert.True(DisplayCheck.TryParse(name, out var h, out var n));
        Assert.Equal(host, h);
        Assert.Equal(number, n);
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void A_name_that_is_not_a_display_is_refused(string name) => Assert.False(DisplayCheck.TryParse(name, out _, out _));

    [Fact]
    public void No_display_and_a_display_nobody_serves_are_named_problems()
    {
        Assert.Equal("no display (DISPLAY is not set)", DisplayCheck.Problem(null, null));
        // An empty DISPLAY does no harm when a Wayland display is named.
        Assert.Null(DisplayCheck.Problem("", "wayland-0"));
        Assert.Equal("cannot connect to the display :5999", DisplayCheck.Problem(":5999", null));
        Assert.Equal("the display name \"bogus\" cannot be read", DisplayCheck.Problem("bogus", null));
    }
}
