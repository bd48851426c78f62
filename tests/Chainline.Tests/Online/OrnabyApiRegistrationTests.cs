/*
 * Checks which OrnabyAPI object serves the game and what a score entry takes from it. The first
 * client added to a scene registers itself and GetInstance returns it from then on; with none
 * registered, GetInstance logs an error and hands out a fresh object whose requests fail. The
 * entry builder goes through the same lookup for the player's name, so it works in both
 * situations. No request in these tests reaches a server.
 */
using Chainline.Engine;
using Chainline.Online;

namespace Chainline.Tests.Online;

/// <summary>The one process-wide client: registration, the fallback without one, and entries built from it.</summary>
public sealed class OrnabyApiRegistrationTests : IDisposable
{
    private readonly OnlineFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_second_client_warns_and_refuses_while_the_first_keeps_serving()
    {
        OrnabyAPI first = fx.AddClient("http://127.0.0.1:1");
        OrnabyAPI second = fx.AddClient("http://127.0.0.1:1", name: "Duplicate");
        string? failure = null;

        // The second client has a usable address, so the failure can only come from its not being
        // registered. It arrives inside the call, with no frame stepped.
        second.FindScore(Leaderboard.NORMAL, _ => Assert.Fail("no answer expected"), e => failure = e);

        Assert.True(first.initialized);
        Assert.False(second.initialized);
        Assert.Same(first, OrnabyAPI.GetInstance());
        Assert.Equal("Not API Client initialized", failure);
        Assert.Single(fx.log.Entries, e => e is { Level: LogLevel.Warning, Message: "OrnabyAPI client already instantiated!" });
    }

    [Fact]
    public void Without_a_registered_client_each_lookup_logs_and_hands_out_a_client_that_fails_at_once()
    {
        OrnabyAPI a = OrnabyAPI.GetInstance();
        OrnabyAPI b = OrnabyAPI.GetInstance();
        var failures = new List<string>();

        a.ReadLeaderboard(Leaderboard.NORMAL, 0, 100, _ => Assert.Fail("no answer expected"), failures.Add);
        a.SubmitScore(Leaderboard.NORMAL, new LeaderboardScore(), _ => Assert.Fail("no answer expected"), failures.Add);
        // Callbacks are optional: with both null the request still fails, but must do so without
        // an exception. That is why three requests leave only two failures in the list.
        a.ReadLeaderboard(Leaderboard.NORMAL, 0, 100, null, null);

        Assert.NotSame(a, b);
        Assert.False(a.initialized);
        Assert.Equal(["Not API Client initialized", "Not API Client initialized"], failures);
        // The two errors come from the two GetInstance calls; the failed requests add none.
        Assert.Equal(2, fx.log.Messages(LogLevel.Error).Count(m => m == "OrnabyAPI client not inserted in the scene!"));
    }

    [Fact]
    public void The_builder_stamps_the_entry_with_this_installation_and_the_clients_player_name()
    {
        // The clock stands at 900 ms past the second. The expected stamp is second 5, not 6, so
        // the fraction is cut off and not rounded.
        WallClock.Override(null, () => new DateTimeOffset(2026, 1, 2, 3, 4, 5, 900, TimeSpan.Zero));
        OrnabyAPI api = fx.AddClient("http://127.0.0.1:1");
        api.SetPlayerName("Ana");

        // The static build() opens the builder and the one at the end of the chain produces the
        // entry. The position stays empty, since the builder is given none.
        LeaderboardScore entry = LeaderboardScore.build().withLevel(4).withTime(83.4567f).withScore(-83456).build();

        Assert.Equal(fx.engine.Device.deviceUniqueIdentifier, entry._uid);
        Assert.Equal(fx.engine.Device.deviceModel, entry.device);
        Assert.Equal((int)new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero).ToUnixTimeSeconds(), entry._ts);
        Assert.Equal(("Ana", 4, 83.4567f, -83456, ""), (entry.name, entry.level, entry.time, entry.score, entry._position));
        Assert.True(entry.IsThePlayer());
    }

    [Fact]
    public void Building_an_entry_without_a_client_logs_the_error_and_takes_the_default_name()
    {
        // A missing client costs the entry only its player name, which becomes "Player"; the
        // identifier comes from the device and is still filled in.
        LeaderboardScore entry = LeaderboardScore.build().withScore(10).build();

        Assert.Equal("Player", entry.name);
        Assert.Equal(fx.engine.Device.deviceUniqueIdentifier, entry._uid);
        Assert.True(fx.log.Contains(LogLevel.Error, "OrnabyAPI client not inserted in the scene!"));
    }

    /// <summary>
    /// The identifier is known only at run time, so "own" and "OWN" are markers that the test swaps
    /// for the real value and its upper-case copy. The upper-case copy must not match, which makes
    /// the comparison case-sensitive. Empty and null identifiers give false without throwing.
    /// </summary>
    [Theory]
    [InlineData("own", true)]
    [InlineData("someone-else", false)]
    [InlineData("OWN", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_an_entry_with_this_installations_identifier_is_the_player(string? uid, bool expected)
    {
        string own = fx.engine.Device.deviceUniqueIdentifier;
        string? value = uid switch
        {
            "own" => own,
            "OWN" => own.ToUpperInvariant(),
            _ => uid,
        };

        Assert.Equal(expected, new LeaderboardScore { _uid = value! }.IsThePlayer());
    }

    [Fact]
    public void The_client_takes_its_address_and_credentials_from_the_settings_file_and_outlives_a_scene_load()
    {
        // The file has to be in the engine's data directory before the client is added, as the
        // client takes its values from there.
        File.WriteAllText(Path.Combine(fx.dataDirectory, "settings.json"),
            "{\"leaderboardUrl\":\"https://scores.example.com\",\"leaderboardClient\":\"desk\",\"leaderboardSecret\":\"k3y\",\"leaderboardTimeoutSeconds\":4}");
        fx.engine.Scenes.Register("Next", _ => { });
        // The client is created directly because the fixture's AddClient would overwrite the
        // address, credentials and time-out under test.
        OrnabyAPI api = new GameObject(fx.engine, "OrnabyAPI").AddComponent<OrnabyAPI>();

        // The new scene is empty, so the client found afterwards can only be the one from before
        // the load.
        fx.engine.LoadSceneNow("Next");

        Assert.Equal(("https://scores.example.com", "desk", "k3y", 4), (api.HOST, api.client, api.secret, api.timeout));
        Assert.False(api.destroyed);
        Assert.Same(api, OrnabyAPI.GetInstance());
    }
}
