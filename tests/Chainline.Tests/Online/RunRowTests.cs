using System.Text.Json;
using Chainline.Online;

namespace Chainline.Tests.Online;

/// <summary>The run hash the service adds to its rows: read when it is text, never breaking a row, never sent back.</summary>
public sealed class RunRowTests
{
    private static readonly string Sha = new('a', 64);

    [Theory]
    [InlineData("", null)]
    [InlineData("\"replay\":\"" + "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa" + "\",", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("\"replay\":null,", null)]
    [InlineData("\"replay\":5,", null)]
    [InlineData("\"replay\":{\"sha\":[\"x\"]},", null)]
    [InlineData("\"replay\":[\"a\"],", null)]
    // Keys a later service may add are skipped, as this game's rows were by the games before it.
    [InlineData("\"watchers\":{\"count\":[1,2]},\"replay\":\"x\",", "x")]
    public void A_rows_run_hash_is_read_only_from_text_and_the_rest_of_the_row_still_reads(string field, string? expected)
    {
        string json = "{\"scores\":[{\"_uid\":\"a\",\"_ts\":1,\"_position\":\"1\",\"name\":\"Ana\",\"score\":900,\"time\":1.5,\"level\":7,\"device\":\"x\",\"verified\":true," + field + "\"z\":0}]}";
        LeaderboardScore row = Assert.Single(JsonSerializer.Deserialize(json, LeaderboardJson.Default.LeaderboardScoreList)!.GetScores());
        Assert.Equal((expected, true, "Ana", 900, 7), (row.replay, row.verified, row.name, row.score, row.level));
    }

    [Fact]
    public void An_entry_read_with_a_run_goes_back_without_it()
    {
        var entry = new LeaderboardScore { _uid = "u", _ts = 5, name = "Bo", score = 5, level = 1, device = "d", replay = Sha };
        Assert.Equal("{\"_uid\":\"u\",\"_ts\":5,\"_position\":\"\",\"name\":\"Bo\",\"score\":5,\"time\":0,\"level\":1,\"device\":\"d\"}",
            JsonSerializer.Serialize(entry.SentForm(), LeaderboardJson.Default.LeaderboardScore));
        Assert.Equal(Sha, entry.replay);
    }
}
