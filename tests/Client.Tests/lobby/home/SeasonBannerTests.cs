/*
 * Checks SeasonBanner without a network: a table of addresses goes through Allowed, and Fetch gets
 * a delegate that stands in for the download. Fetch calls that delegate once the address has
 * passed, and gives null when the download or the picture fails. Both tests share one host list.
 */
using System.Net.Http;
using Home;

namespace Client.Tests.lobby.home;

/// <summary>The season banner's address check and its bounded, checked fetch.</summary>
public class SeasonBannerTests
{
    private static readonly string[] Hosts = { "res.example.test", "127.0.0.1" };

    /// <summary>
    /// Host matching ignores case, as RES shows, and disregards the port, as 18201 shows; a listed
    /// name that merely begins a longer host does not match.
    /// </summary>
    [Theory]
    [InlineData("https://res.example.test/banner/s1.png", true)]
    [InlineData("http://127.0.0.1:18201/banner.png", true)]
    [InlineData("https://RES.example.test/b.png", true)]
    [InlineData("https://evil.example.test/b.png", false)]          // a host the reply names but no resource server is
    [InlineData("https://res.example.test.evil.test/b.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://res.example.test/b.png", false)]
    [InlineData("https://user:pw@res.example.test/b.png", false)]
    [InlineData("banner/s1.png", false)]
    [InlineData("", false)]
    public void OnlyHttpToAResourceHostIsFetched(string url, bool allowed) =>
        Assert.Equal(allowed, SeasonBanner.Allowed(url, Hosts, out _));

    // A picture the content ships.
    private static byte[] Png() => File.ReadAllBytes(Path.Combine(ClientTestHost.ShippedContent, "Art", "Bg", "MonthCard", "lu.png"));

    [Fact]
    public async Task AFailedRefusedOrUndecodableBannerGivesNothing()
    {
        const string url = "https://res.example.test/b.png";
        // The failures in turn: a download that throws, three bytes that are no picture, one byte
        // over the limit, and no array.
        Assert.Null(await SeasonBanner.Fetch(url, Hosts, (_, _) => throw new HttpRequestException("refused")));
        Assert.Null(await SeasonBanner.Fetch(url, Hosts, (_, _) => Task.FromResult(new byte[] { 1, 2, 3 })));
        Assert.Null(await SeasonBanner.Fetch(url, Hosts, (_, _) => Task.FromResult(new byte[SeasonBanner.MAX_BYTES + 1])));
        Assert.Null(await SeasonBanner.Fetch(url, Hosts, (_, _) => Task.FromResult<byte[]>(null)));
        int fetched = 0;
        Assert.Null(await SeasonBanner.Fetch("https://evil.example.test/b.png", Hosts, (_, _) => { fetched++; return Task.FromResult(Png()); }));
        Assert.Equal(0, fetched);                                     // a refused address is never asked for
        // The same address with a real picture succeeds, so the nulls above come from the download
        // and not from the address.
        Assert.NotNull(await SeasonBanner.Fetch(url, Hosts, (_, _) => Task.FromResult(Png())));
    }
}
