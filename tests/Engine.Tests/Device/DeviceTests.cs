/*
 * Checks which addresses the URL policy lets through, and that a host's wall clock moves by hand
 * and is what the engine's UTC time reads.
 */
namespace Engine.Tests.Device;

public class UrlPolicyTests
{
    /// <summary>
    /// The scheme is matched without regard to case, and http and https need a host. Control
    /// characters, a leading space, relative forms, empty text and null are refused rather than
    /// trimmed or completed.
    /// </summary>
    [Theory]
    [InlineData("https://pay.example.com/checkout?order=1&x=%20", true)]
    [InlineData("http://127.0.0.1:5000/api", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("mailto:support@example.com?subject=Hi%20there&body=a%26b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,<script>alert(1)</script>", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("example.com/page", false)]
    [InlineData("../relative", false)]
    [InlineData("//example.com/x", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("https://example.com/\nrm -rf", false)]
    [InlineData("https://example.com/\u0007", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_https_and_mailto_addresses_pass(string? url, bool allowed) =>
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url));
}

public class HeadlessDeviceTests
{
    [Fact]
    public void The_host_wall_clock_is_set_and_moved_by_hand()
    {
        var host = new HeadlessHost();
        // The value passed in has no kind of its own; its digits are taken as UTC without a shift
        // from local time.
        var clock = host.UseWallClock(new DateTime(2024, 5, 6, 23, 59, 0));
        Assert.Equal(new DateTime(2024, 5, 6, 23, 59, 0, DateTimeKind.Utc), Time.UtcNow);
        // Two minutes from 23:59 cross midnight, so the date has to move on with the time.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(new DateTime(2024, 5, 7, 0, 1, 0, DateTimeKind.Utc), Time.UtcNow);
        Assert.Equal(DateTimeKind.Utc, Time.UtcNow.Kind);
    }
}
