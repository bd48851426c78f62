/*
 * Pins the wall clock to an instant and checks that the signing timestamp drops the fraction and
 * honours the offset: 15:26:32.5+01:00 and 14:26:32.5Z both give 1798035992. Dispose clears the
 * override for later tests.
 */
using Chainline.Engine;
using Chainline.Online;

namespace Chainline.Tests.Online;

public sealed class UnixTimestampTests : IDisposable
{
    public void Dispose() => WallClock.Override(null);

    [Theory]
    [InlineData("1970-01-01T00:00:01.999Z", 1)]
    [InlineData("2026-12-23T14:26:32.5Z", 1798035992)]
    [InlineData("2026-12-23T15:26:32.5+01:00", 1798035992)]
    public void The_timestamp_is_whole_utc_seconds_cut_toward_zero(string instant, int expected)
    {
        DateTimeOffset at = DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture);
        WallClock.Override(null, () => at);

        Assert.Equal(expected, RequestSigning.GetUnixTimestamp());
    }
}
