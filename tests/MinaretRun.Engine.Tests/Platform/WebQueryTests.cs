/*
 * Checks how WebQuery.Build appends escaped name and value pairs to an address.
 */
using MinaretRun.Engine.Platform;

namespace MinaretRun.Engine.Tests.Platform;

public class WebQueryTests
{
    /// <summary>
    /// The separator depends on the address: "?" if there is no query, "&amp;" after an existing
    /// one, nothing after a bare "?". A fragment stays last, and an escaped "&amp;" cannot split a
    /// value.
    /// </summary>
    [Theory]
    [InlineData("https://h/p", "https://h/p?AppID=a%26b&DeviceID=x%20y")]
    [InlineData("https://h/p?v=1", "https://h/p?v=1&AppID=a%26b&DeviceID=x%20y")]
    [InlineData("https://h/p?", "https://h/p?AppID=a%26b&DeviceID=x%20y")]
    [InlineData("https://h/p#top", "https://h/p?AppID=a%26b&DeviceID=x%20y#top")]
    public void Pairs_are_escaped_and_joined(string address, string expected)
    {
        Assert.Equal(expected, WebQuery.Build(address, ("AppID", "a&b"), ("DeviceID", "x y")));
    }

    [Fact]
    public void No_pairs_leave_the_address_alone()
    {
        Assert.Equal("https://h/p", WebQuery.Build("https://h/p"));
    }
}
