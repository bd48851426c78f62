/*
 * Pins the text forms that request signing rests on, percent-encoding, query building and hashing,
 * against literal expected values.
 */
using Chainline.Online;

namespace Chainline.Tests.Online;

public sealed class RequestSigningTests
{
    /// <summary>
    /// The emoji is two UTF-16 units but one code point of four UTF-8 bytes, so encoding each unit
    /// separately would fail.
    /// </summary>
    [Theory]
    [InlineData("Az09-._~", "Az09-._~")]
    [InlineData("a b", "a%20b")]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("?&=+#%", "%3F%26%3D%2B%23%25")]
    [InlineData("ñ", "%C3%B1")]
    [InlineData("\U0001F600", "%F0%9F%98%80")]
    [InlineData("", "")]
    public void Values_are_percent_encoded_per_utf8_byte_with_upper_case_hex(string value, string expected) =>
        Assert.Equal(expected, RequestSigning.PercentEncode(value));

    /// <summary>
    /// An ampersand follows each pair, the last included; with no pairs only the question mark
    /// remains.
    /// </summary>
    [Fact]
    public void The_query_keeps_parameter_order_encodes_keys_and_values_and_ends_with_an_ampersand()
    {
        Assert.Equal("?offset=0&limit=100&", RequestSigning.BuildQuery([new("offset", "0"), new("limit", "100")]));
        Assert.Equal("?_uid=a%20b%2Fc&my%20key=1&", RequestSigning.BuildQuery([new("_uid", "a b/c"), new("my key", "1")]));
        Assert.Equal("?", RequestSigning.BuildQuery([]));
    }

    /// <summary>
    /// Literal digests keep the check independent of the hashing call under test.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    public void The_hash_is_sha256_as_lower_case_hex(string text, string expected) =>
        Assert.Equal(expected, RequestSigning.ComputeSHA256Hash(text));
}
