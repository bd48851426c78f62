/*
 * Runs the game's leaderboard client, lists, dialog and menu against a service process started for
 * each test, then against a port where nothing listens. The service starts first, its settings are
 * handed to a ShellWorld, and requests go out from that world. Answers arrive only while the world
 * is stepped, so the tests start a request, step until a callback, a row count or a text shows its
 * end, and then read the rows. Entries of other players are submitted under made-up ids, so that
 * this device's own entry can be told from them by rank and highlight.
 */
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Shell;
using Chainline.Tests.Online;
using Chainline.Tests.Shell;

namespace Chainline.Tests.OnlineViews;

/// <summary>The leaderboard screens and the game's client against the real reference service.</summary>
public sealed class ReferenceServiceTests : IDisposable
{
    private readonly ReferenceService service = new();
    private readonly ShellWorld world;

    public ReferenceServiceTests()
    {
        // The settings hold the port the service chose when it started, so the service must be up
        // before the world is built; its field initialiser has already run by now.
        world = new ShellWorld(settingsJson: service.SettingsJson);
    }

    public void Dispose()
    {
        world.Dispose();
        service.Dispose();
    }

    /// <summary>
    /// The id this device's entry is stored under. Submitting with it makes the row that the lists
    /// highlight and FindScore returns.
    /// </summary>
    private string Own => world.engine.Device.deviceUniqueIdentifier;

    private OrnabyAPI Client() => new GameObject(world.engine, "OrnabyAPI").AddComponent<OrnabyAPI>();

    /// <summary>
    /// Turns a callback request into a return value by stepping the world until one of the two
    /// callbacks has run. T is a class so that null can mean "no answer yet", and a failure's text
    /// becomes the message of the failed assertion.
    /// </summary>
    private T Wait<T>(Action<Action<T>, Action<string>> request) where T : class
    {
        T? answer = null;
        string? failure = null;
        request(a => answer = a, f => failure = f);
        world.StepUntil(() => answer is not null || failure is not null, "the service never answered");
        Assert.True(failure is null, failure);
        return answer!;
    }

    /// <summary>
    /// Fills in the whole entry by hand, because the uid may belong to another device; the
    /// timestamp still comes from the client.
    /// </summary>
    private void Submit(OrnabyAPI client, string uid, string name, int score, int level = 2) =>
        Wait<LeaderboardScoreResponse>((ok, fail) => client.SubmitScore(Leaderboard.NORMAL,
            new LeaderboardScore { _uid = uid, _ts = client.GetUnixTimestamp(), name = name, score = score, level = level, time = 30f, device = "test" }, ok, fail));

    /// <summary>
    /// Takes the hidden loading indicator as the end of a load, so the load must have been started
    /// before this is called. It does not tell how many rows came.
    /// </summary>
    private static void WaitForRows(ShellWorld world, LeaderboardList list) =>
        world.StepUntil(() => !list.loadingGameObject!.gameObject.activeSelfFlag, "the list never finished loading");

    private static string[] Column(LeaderboardList list, string child) =>
        [.. list.transform.Find("Content")!.Children.ToArray().Select(row => row.Find(child)!.gameObject.GetComponent<UIText>()!.text)];

    private static bool[] Highlights(LeaderboardList list) =>
        [.. list.transform.Find("Content")!.Children.ToArray().Select(row => row.Find("Background")!.gameObject.activeSelfFlag)];

    /// <summary>
    /// Stores 500, 400, 300, 200 and 100 points under five different ids, so an own score of 250
    /// ranks fourth, between Cid and Dee.
    /// </summary>
    private void SeedOthers(OrnabyAPI client)
    {
        string[] names = ["Ann", "Bob", "Cid", "Dee", "Eve"];
        for (int i = 0; i < names.Length; i++)
        {
            Submit(client, "other-" + i, names[i], 500 - i * 100);
        }
    }

    [Fact]
    public void Pages_neighbours_and_the_own_entry_come_back_as_submitted()
    {
        OrnabyAPI client = Client();
        world.Frames(1);
        SeedOthers(client);
        client.SetPlayerName("Me");
        // The builder is given neither a name nor an id: the name in the answer comes from
        // SetPlayerName above, and the last lookup finds the entry under this device's id.
        LeaderboardScoreResponse stored = Wait<LeaderboardScoreResponse>((ok, fail) =>
            client.SubmitScore(Leaderboard.NORMAL, LeaderboardScore.build().withScore(250).withLevel(4).withTime(31.5f).build(), ok, fail));
        Assert.Equal("Me", stored.GetScore()!.name);

        // With two rows to a page, page 2 holds ranks 3 and 4, which are Cid with 300 and the own
        // 250.
        LeaderboardList page = LeaderboardLists.Build(new GameObject(world.engine, "Parent"), "List", LeaderboardList.Mode.RANKING_NORMAL, 2, 600, 700, dark: false);
        page.page = 2;
        world.Frames(1);
        page.Load(null);
        WaitForRows(world, page);
        Assert.Equal(["#3", "#4"], Column(page, "Position"));
        Assert.Equal(["Cid", "Me"], Column(page, "Name"));
        Assert.Equal(["300", "250"], Column(page, "Score"));
        Assert.Equal([false, true], Highlights(page));

        LeaderboardList around = LeaderboardLists.Build(new GameObject(world.engine, "Parent"), "Around", LeaderboardList.Mode.AROUND_NORMAL, 3, 600, 700, dark: true);
        world.Frames(1);
        around.Load(null);
        WaitForRows(world, around);
        Assert.Contains("Me", Column(around, "Name"));
        Assert.Equal(1, Highlights(around).Count(h => h));
        // The rank is read from the row where "Me" stands, so the check does not depend on where
        // the neighbourhood places that row.
        Assert.Equal("#4", Column(around, "Position")[Array.IndexOf(Column(around, "Name"), "Me")]);

        LeaderboardScore found = Wait<LeaderboardScoreResponse>((ok, fail) => client.FindScore(Leaderboard.NORMAL, ok, fail)).GetScore()!;
        // The entry carries the bare rank "4"; the "#" seen in the rows is not part of it.
        Assert.Equal((Own, "Me", 250, 4, "4"), (found._uid, found.name, found.score, found.level, found._position));
    }

    [Fact]
    public void A_rename_updates_the_one_entry_of_this_device_and_the_dialog_shows_it()
    {
        // Stored before the menu is loaded, this is the name the prompt is expected to offer
        // further down.
        Persistence.SetPlayerName("Old");
        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        OrnabyAPI client = OrnabyAPI.GetInstance();
        SeedOthers(client);
        Submit(client, Own, "Old", 250, 4);

        menu.ShowScores();
        LeaderboardModal dialog = world.Find("Leaderboard").gameObject.GetComponent<LeaderboardModal>()!;
        // Five seeded entries and the own one make six.
        world.StepUntil(() => dialog.leaderboard!.RowCount == 6, "the dialog's list never showed the six entries");
        dialog.ChangePlayerName();
        PlayerNamePromptModal prompt = world.Find("PlayerNamePromptModal").gameObject.GetComponent<PlayerNamePromptModal>()!;
        Assert.Equal("Old", prompt.input!.text);
        prompt.input.text = "Renamed";
        prompt.Submit();

        // Two waits, because the entry is updated on the service first and the dialog shows the
        // new name only after its list has been loaded again.
        world.StepUntil(() => world.log.Contains(LogLevel.Info, "Existing score updated!"), "the entry was never updated");
        world.StepUntil(() => Column(dialog.leaderboard!, "Name").Contains("Renamed"), "the reloaded list never showed the new name");
        string[] names = Column(dialog.leaderboard!, "Name");
        // Still six rows: the rename changed the own entry and did not add a seventh under the new
        // name.
        Assert.Equal(6, names.Length);
        Assert.DoesNotContain("Old", names);
        Assert.Equal(1, Highlights(dialog.leaderboard!).Count(h => h));
        Assert.Equal("Renamed", Persistence.GetPlayerName());
        LeaderboardScore found = Wait<LeaderboardScoreResponse>((ok, fail) => client.FindScore(Leaderboard.NORMAL, ok, fail)).GetScore()!;
        // A rename must leave the score and level of the entry as they were.
        Assert.Equal(("Renamed", 250, 4), (found.name, found.score, found.level));
    }

    [Fact]
    public void A_fresh_start_shows_the_neighbourhood_once_this_device_has_an_entry_and_the_best_result_before()
    {
        // The result is saved before Clear and is still the text expected below, so it has to
        // outlast that call.
        Persistence.SetLastGameStats(world.Game(GameMode.NORMAL, 3, 250));
        Persistence.Clear();
        world.LoadMenu();
        world.Frames(1);
        UIText last = world.Find("MainMenu").Find("Menu/GroupScore/LastScoreLocal")!.gameObject.GetComponent<UIText>()!;
        LeaderboardList strip = world.Find("MainMenu").Find("Menu/GroupScore/OnlinePosition")!.gameObject.GetComponent<LeaderboardList>()!;
        // This device has never submitted, so the service knows no neighbourhood for it.
        world.StepUntil(() => last.gameObject.activeSelfFlag, "the menu never fell back to the best result");
        Assert.Equal("Your best: 250 points · Level 3", last.text);
        Assert.False(strip.gameObject.activeSelfFlag);

        OrnabyAPI client = OrnabyAPI.GetInstance();
        SeedOthers(client);
        Submit(client, Own, "Me", 250, 3);
        world.Menu().UpdateScore(false);
        // The strip is visible as soon as the update is asked for, before its rows arrive, and
        // must still be visible once they have.
        Assert.True(strip.gameObject.activeSelfFlag);
        WaitForRows(world, strip);
        Assert.True(strip.gameObject.activeSelfFlag);
        Assert.False(last.gameObject.activeSelfFlag);
        Assert.Contains("Me", Column(strip, "Name"));
        Assert.Equal(1, Highlights(strip).Count(h => h));
    }
}

/// <summary>A menu whose service cannot be reached at all.</summary>
public sealed class UnreachableServiceTests
{
    [Fact]
    public void A_refused_connection_leaves_the_menu_on_the_best_local_result()
    {
        // Nothing listens on this port, so the connection is refused at once and no HTTP answer
        // comes.
        string settings = "{ \"leaderboardUrl\": \"http://127.0.0.1:" + ScriptedHttpServer.ClosedPort() + "\", \"leaderboardClient\": \"c\", \"leaderboardSecret\": \"s\" }";
        using var world = new ShellWorld(settingsJson: settings);
        Persistence.SetLastGameStats(world.Game(GameMode.NORMAL, 6, 123456));
        Persistence.Clear();
        world.LoadMenu();
        world.Frames(1);
        UIText last = world.Find("MainMenu").Find("Menu/GroupScore/LastScoreLocal")!.gameObject.GetComponent<UIText>()!;

        world.StepUntil(() => last.gameObject.activeSelfFlag, "the menu never fell back to the best result");

        Assert.Equal("Your best: 123,456 points · Level 6", last.text);
        // Without an answer there is no HTTP status, and the warning shows 0 in its place.
        Assert.Contains(world.log.Messages(LogLevel.Warning), m => m.StartsWith("Couldn't retrieve the leaderboard due 0 ", StringComparison.Ordinal));
    }
}
