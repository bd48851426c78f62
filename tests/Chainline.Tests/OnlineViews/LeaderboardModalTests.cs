/*
 * Opens the dialog through the main menu and follows its list loads, failure notice, verified
 * seals and name prompt down to the HTTP requests the service records. The service is created
 * before the world because its address goes into the settings the world starts with. Submitting a
 * new name stores it on the device at once, then finds the player's entry and posts it back under
 * that name. The service's properties set each answer, so they must be changed before the action
 * that sends the request.
 */
using System.Text.Json;
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;
using Chainline.Tests.Online;
using Chainline.Tests.Shell;

namespace Chainline.Tests.OnlineViews;

/// <summary>The menu's leaderboard dialog and its change of name, against a stand-in service.</summary>
public sealed class LeaderboardModalTests : IDisposable
{
    private readonly FakeLeaderboardService service = new();
    private readonly ShellWorld world;
    private readonly MainMenu menu;

    /// <summary>
    /// The settings alone configure the online client: no test here adds an OrnabyAPI component,
    /// they only fetch the instance that exists once the menu is loaded.
    /// </summary>
    public LeaderboardModalTests()
    {
        world = new ShellWorld(settingsJson: service.SettingsJson);
        menu = world.LoadMenu();
        world.Frames(1);
        service.Entries = [FakeLeaderboardService.Entry("1", "Top", 5000, 9), FakeLeaderboardService.Entry("2", "Next", 4000, 8)];
    }

    public void Dispose()
    {
        service.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Found by object name at each use, so a test holds no reference from before the dialog was
    /// closed and reopened.
    /// </summary>
    private LeaderboardModal Dialog => world.Find("Leaderboard").gameObject.GetComponent<LeaderboardModal>()!;

    private PlayerNamePromptModal Prompt => world.Find("PlayerNamePromptModal").gameObject.GetComponent<PlayerNamePromptModal>()!;

    private GameObject Notice => world.Find("NotAvailable").gameObject;

    /// <summary>
    /// Counts only leaders requests, so a find or a post can't pass for the list's load. The count
    /// from before opening makes a reopened dialog wait for its new request and not accept the
    /// previous one.
    /// </summary>
    private void OpenAndWaitForTheList()
    {
        int before = service.Targets("GET", "/leaderboard/normal/leaders").Length;
        menu.ShowScores();
        world.StepUntil(() => service.Targets("GET", "/leaderboard/normal/leaders").Length > before
            && !Dialog.leaderboard!.loadingGameObject!.gameObject.activeSelfFlag, "the dialog's list never loaded");
    }

    /// <summary>
    /// Runs 0.3 simulated seconds after hiding, so the dialog has time to close before a test
    /// reopens it or looks at the result.
    /// </summary>
    private void Close()
    {
        menu.HideScores();
        world.Seconds(0.3f);
    }

    /// <summary>
    /// A verified entry carries the seal at its name's end (the name gives way to it) and the list explains
    /// the seal under it; a list without a verified entry shows neither.
    /// </summary>
    [Fact]
    public void Verified_rows_carry_the_seal_and_the_legend_shows_while_any_does()
    {
        LeaderboardScore checkedEntry = FakeLeaderboardService.Entry("1", "Top", 5000, 9);
        checkedEntry.verified = true;
        service.Entries = [checkedEntry, FakeLeaderboardService.Entry("2", "Next", 4000, 8)];
        OpenAndWaitForTheList();
        Transform[] rows = [.. Dialog.leaderboard!.transform.Find("Content")!.Children];
        Assert.Equal([true, false], rows.Select(r => r.gameObject.GetComponent<LeaderboardListItem>()!.showsVerified));
        UIText Name(Transform row) => row.Find("Name")!.gameObject.GetComponent<UIText>()!;
        UIElement seal = rows[0].Find("Verified")!.gameObject.GetComponent<UIImage>()!;
        // The centre plus half the width is the name's right edge: a centre of 100 and a width of
        // 60 end at 130, and the seal's left edge must then lie at 130 or beyond.
        float nameRight = Name(rows[0]).CanvasCenter.X + Name(rows[0]).size.X / 2;
        Assert.True(nameRight <= seal.CanvasCenter.X - seal.size.X / 2, "the name runs under the seal");
        // Only the verified row gives up width; the other row's name keeps the full column.
        Assert.True(Name(rows[0]).size.X < Name(rows[1]).size.X);
        Assert.True(world.Find("VerifiedLegend").gameObject.activeInHierarchy);
        Close();

        // Reopening with no verified entry must hide the legend again, and Single also proves that
        // the two earlier rows are gone.
        service.Entries = [FakeLeaderboardService.Entry("1", "Top", 5000, 9)];
        OpenAndWaitForTheList();
        Assert.False(world.Find("VerifiedLegend").gameObject.activeInHierarchy);
        Assert.False(Dialog.leaderboard!.transform.Find("Content")!.Children.Single().gameObject.GetComponent<LeaderboardListItem>()!.showsVerified);
    }

    [Fact]
    public void The_dialog_loads_its_list_each_time_it_opens_and_shows_its_notice_only_after_a_failed_load()
    {
        OpenAndWaitForTheList();
        Assert.Equal(2, Dialog.leaderboard!.RowCount);
        Assert.False(Notice.activeSelfFlag);
        Assert.Contains(world.analytics.Events, e => e.Name == "ActionShowScores");
        Close();

        // The failed load comes between two good ones, so the test sees the notice appear, the old
        // rows go, and both recover on the next opening.
        service.ListStatus = 500;
        OpenAndWaitForTheList();
        Assert.True(Notice.activeSelfFlag);
        Assert.Equal(0, Dialog.leaderboard!.RowCount);
        Close();

        service.ListStatus = 200;
        OpenAndWaitForTheList();
        Assert.False(Notice.activeSelfFlag);
        Assert.Equal(2, Dialog.leaderboard!.RowCount);
        // Three openings make exactly three requests, so closing the dialog sends none.
        Assert.Equal(3, service.Targets("GET", "/leaderboard/normal/leaders").Length);
    }

    [Fact]
    public void A_new_name_is_stored_and_written_into_the_players_entry_keeping_every_other_field()
    {
        Persistence.SetPlayerName("Old");
        // The entry carries this device's id and is what the service's find returns, so it is the
        // one the rename has to send back.
        LeaderboardScore mine = FakeLeaderboardService.Entry("7", "Old", 4321, 6, world.engine.Device.deviceUniqueIdentifier);
        service.Found = mine;
        OpenAndWaitForTheList();

        Dialog.ChangePlayerName();
        Assert.Equal("Old", Prompt.input!.text);
        Prompt.input.text = "New";
        Prompt.Submit();

        // These three are checked before the world is stepped again: the stored name, the closed
        // prompt and the client's name can't depend on the service's answer.
        Assert.Equal("New", Persistence.GetPlayerName());
        Assert.False(Prompt.show);
        Assert.Equal("New", OrnabyAPI.GetInstance().playerName);
        world.StepUntil(() => world.log.Contains(LogLevel.Info, "Existing score updated!"), "the entry was never updated");
        // A single post to the board's bare path, without a query, means the entry was updated
        // once and no replay was uploaded.
        CapturedRequest post = Assert.Single(service.Requests, r => r.Method == "POST");
        Assert.Equal("/leaderboard/normal", post.Target);
        LeaderboardScore sent = JsonSerializer.Deserialize(post.Body, LeaderboardJson.Default.LeaderboardScore)!;
        Assert.Equal("New", sent.name);
        // The posted entry replaces the whole record, so values such as score 4321 and position 7
        // have to travel back as the find returned them.
        Assert.Equal((mine._uid, mine._ts, mine._position, mine.score, mine.time, mine.level, mine.device),
            (sent._uid, sent._ts, sent._position, sent.score, sent.time, sent.level, sent.device));
        // The list is read again so the new name shows.
        world.StepUntil(() => service.Targets("GET", "/leaderboard/normal/leaders").Length == 2, "the list was not reloaded");
    }

    /// <summary>
    /// With no entry there is nothing to update, so nothing is posted and no error is logged. A
    /// failed submit is logged as an error, an unreachable service only as info.
    /// </summary>
    [Theory]
    [InlineData("no entry", null)]
    [InlineData("submit fails", "Couldn't update the score due 500")]
    [InlineData("unreachable", "Problem finding score: ")]
    public void A_failed_rename_keeps_the_new_name_on_this_device_and_only_logs(string failure, string? line)
    {
        service.Found = failure == "no entry" ? null : FakeLeaderboardService.Entry("3", "Old", 10, 1);
        // Set in all three cases, but it matters only in "submit fails", the one case where the
        // find succeeds with an entry and a post follows.
        service.SubmitStatus = 500;
        if (failure == "unreachable")
        {
            // Changed on the live client after the menu has loaded, so the find itself is refused.
            OrnabyAPI.GetInstance().HOST = "http://127.0.0.1:" + ScriptedHttpServer.ClosedPort();
        }

        Dialog.ChangePlayerName();
        Prompt.input!.text = "New";
        Prompt.Submit();

        Assert.Equal("New", Persistence.GetPlayerName());
        if (line is null)
        {
            world.StepUntil(() => service.Targets("GET", "/leaderboard/normal/find").Length == 1, "the entry was never looked for");
            // Nothing marks the end of a rename that finds no entry, so 20 more frames give a
            // wrong post or error time to appear.
            world.Frames(20);
            Assert.DoesNotContain(service.Requests, r => r.Method == "POST");
            Assert.DoesNotContain(world.log.Entries, e => e.Level == LogLevel.Error);
        }
        else
        {
            world.StepUntil(() => world.log.Entries.Any(e => e.Message.StartsWith(line, StringComparison.Ordinal)), "no failure was logged");
            LogLevel level = failure == "unreachable" ? LogLevel.Info : LogLevel.Error;
            Assert.Contains(world.log.Entries, e => e.Level == level && e.Message.StartsWith(line, StringComparison.Ordinal));
        }
        Assert.False(world.log.Contains("Existing score updated!"));
    }

    [Fact]
    public void Closing_the_dialog_closes_an_open_prompt_without_renaming()
    {
        Persistence.SetPlayerName("Kept");
        OpenAndWaitForTheList();
        Dialog.ChangePlayerName();
        // Gives the prompt time to open fully, so the test closes one that is really showing.
        world.Seconds(0.7f);
        Assert.True(Prompt.show);

        Close();
        // The prompt needs longer than Close allows before its object is inactive as well as
        // hidden.
        world.Seconds(0.3f);

        Assert.False(Prompt.show);
        Assert.False(Prompt.gameObject.activeSelfFlag);
        // The callback must be dropped, or a later submit could still run this rename. The empty
        // find list below shows that no rename was started.
        Assert.Null(Prompt.onSubmit);
        Assert.Equal("Kept", Persistence.GetPlayerName());
        Assert.Empty(service.Targets("GET", "/leaderboard/normal/find"));
    }
}
