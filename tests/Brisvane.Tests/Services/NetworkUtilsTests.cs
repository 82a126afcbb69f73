/*
 * Pins down the text formats of the network helpers: the signed query of the first-open report,
 * its MD5 signature, the parsing of link parameters, and the check and path of the report address.
 * The helpers are static and the tests share no state, so each one passes its input straight in.
 * Expected signatures are computed from a written-out string, which shows exactly which characters
 * are signed.
 */
using System.Security.Cryptography;
using System.Text;
using Brisvane.Services.Network;

namespace Brisvane.Tests.Services;

public sealed class NetworkUtilsTests
{
    [Fact]
    public void The_signature_covers_the_app_key_pair_that_is_never_sent()
    {
        var map = new Dictionary<string, string> { ["b"] = "2", ["rd"] = "7", ["a"] = "1" };

        // The extra pair takes the first five characters of the app key as its name and the value
        // of rd as its value, here abcde=7. Pairs are sorted by name before signing, so it lands
        // between a and b; the query then leaves it out and appends sign.
        var query = NetworkUtils.buildSignedFirstOpenEventParam(map, "abcdefgh");

        var signed = "a=1&abcde=7&b=2&rd=7";
        var md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signed)));
        Assert.Equal("a=1&b=2&rd=7&sign=" + md5, query);
        Assert.Matches("^[0-9a-f]{32}$", md5);
        Assert.Equal(md5, NetworkUtils.Md5Sum(signed));
        Assert.Equal(signed, NetworkUtils.buildParamStr(new Dictionary<string, string> { ["rd"] = "7", ["b"] = "2", ["abcde"] = "7", ["a"] = "1" }));
        // The caller's map is left as it was.
        Assert.Equal(3, map.Count);
    }

    [Fact]
    public void Md5_is_rfc_1321_over_utf8_in_lowercase_hex()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", NetworkUtils.Md5Sum(""));
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", NetworkUtils.Md5Sum("The quick brown fox jumps over the lazy dog"));
        // The "ü" takes two bytes in UTF-8, so hashing in another encoding would give a different
        // result here.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("Zürich"))), NetworkUtils.Md5Sum("Zürich"));
    }

    [Fact]
    public void Values_a_query_cannot_carry_are_percent_encoded_in_the_query_but_signed_as_they_are()
    {
        var map = new Dictionary<string, string> { ["os_version"] = "Linux 6.1 #1 SMP", ["device_model"] = "A&B=C", ["rd"] = "5" };

        var query = NetworkUtils.buildSignedFirstOpenEventParam(map, "com.brisvane.game");

        // The signature covers the raw values, while the query escapes them. Unescaped, the "&" in
        // "A&B=C" would start a new parameter. The pair com.b=5 again comes from the first five
        // characters of the key and from rd.
        var sign = NetworkUtils.Md5Sum("com.b=5&device_model=A&B=C&os_version=Linux 6.1 #1 SMP&rd=5");
        Assert.Equal("device_model=A%26B%3DC&os_version=Linux%206.1%20%231%20SMP&rd=5&sign=" + sign, query);
    }

    [Theory]
    [InlineData("brisvane://open?a=1&b=2;a=3", "a=1,3|b=2")]
    [InlineData("brisvane://open?x=1=2", "x=1=2")]
    [InlineData("brisvane://open?flag", "flag=")]
    [InlineData("brisvane://open?=v", "v=")]
    [InlineData("brisvane://open?k==v", "k=v")]
    [InlineData("https://example.test/path?utm_campaign=summer%20sale&&medium=y", "utm_campaign=summer%20sale|medium=y")]
    [InlineData("https://example.test/path", "")]
    [InlineData("brisvane://open?", "")]
    [InlineData("not a link", "")]
    [InlineData("", "")]
    public void Query_parameters_are_read_as_the_links_state_them(string url, string expected)
    {
        // Both "&" and ";" separate pairs, and a repeated key joins its values with a comma, so
        // a=1 and a=3 give "1,3". Empty pieces are dropped, "=v" becomes a key v without a value,
        // and percent escapes stay undecoded.
        var q = NetworkUtils.ParseQueryParameters(url);

        Assert.Equal(expected, string.Join("|", q.Select(p => p.Key + "=" + p.Value)));
    }

    [Theory]
    [InlineData("https://log.example.test", true)]
    [InlineData("https://log.example.test/base/", true)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://localhost:9000", true)]
    [InlineData("http://[::1]:9000", true)]
    [InlineData("http://log.example.test", false)]
    [InlineData("http://10.0.0.1", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("file:///tmp/report", false)]
    [InlineData("https://log.example.test/?x=1", false)]
    [InlineData("log.example.test", false)]
    [InlineData(null, false)]
    [InlineData("  ", false)]
    public void Only_https_or_plain_http_to_loopback_is_accepted_for_the_report(string? url, bool accepted)
    {
        var uri = NetworkUtils.CheckReportUrl(url, out var problem);

        // Exactly one of the two results is set: a Uri when the address is accepted, a problem
        // text when it is refused.
        Assert.Equal(accepted, uri is not null);
        Assert.Equal(accepted, problem is null);
        if (!accepted)
        {
            Assert.StartsWith("first open report: ", problem);
            Assert.EndsWith("nothing is sent", problem);
        }
    }

    /// <summary>
    /// A trailing slash on the base must not double: "/base/" and "/base" style addresses both join
    /// with a single slash.
    /// </summary>
    [Theory]
    [InlineData("https://log.example.test", "https://log.example.test/tracker/firstopen/com.brisvane.game")]
    [InlineData("https://log.example.test/base/", "https://log.example.test/base/tracker/firstopen/com.brisvane.game")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/tracker/firstopen/com.brisvane.game")]
    public void The_report_goes_to_the_first_open_path_of_the_base(string reportBase, string expected) =>
        Assert.Equal(expected, NetworkUtils.FirstOpenUrl(new Uri(reportBase), "com.brisvane.game"));
}
