/*
 * Fills score tables through LocalScores in the world's data directory, then loads the menu with
 * no service configured and steps through the tables the dialog lists. A second test builds a
 * single row without the dialog and checks its highlight and name settings, which matter to both
 * lists because they share the row.
 */
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;
using Chainline.Shell.Records;
using Chainline.Tests.Shell;

namespace Chainline.Tests.OnlineViews;

/// <summary>The leaderboard dialog's "This computer" tab and the rows it shares with the online list.</summary>
public sealed class LocalScoreListTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Noon UTC keeps the date at the 20th in time zones from twelve hours behind to just under
    /// twelve ahead.
    /// </summary>
    private static LocalScoreEntry Entry(string name, int score, int level, float time) =>
        new() { name = name, score = score, level = level, time = time, date = new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc) };

    private static string[] Column(LocalScoreList list, string name) =>
        [.. list.content!.Children.Select(r => r.Find(name)!.gameObject.GetComponent<UIText>()!.text)];

    [Fact]
    public void Without_a_service_the_dialog_opens_on_this_computer_and_walks_its_tables()
    {
        // The tables are added out of order on purpose of the check below: level 4 before level 2,
        // the 23rd before the 24th. The dialog must list the normal table first, then time trials
        // by rising level, then daily tables with the newest first.
        var scores = new LocalScores(world.dataDirectory, null);
        scores.Add(LocalScores.NORMAL_TABLE, Entry("Ann", 31000, 5, 120f));
        scores.Add(LocalScores.NORMAL_TABLE, Entry("Bob", 9000, 2, 70f));
        scores.Add(LocalScores.TimeTrialTable(4), Entry("Ann", 800, 4, 42.125f));
        scores.Add(LocalScores.TimeTrialTable(2), Entry("Cy", 500, 2, 12.345f));
        scores.Add(LocalScores.DailyTable(new DateOnly(2026, 12, 23)), Entry("Ann", 4000, 2, 60f));
        scores.Add(LocalScores.DailyTable(new DateOnly(2026, 12, 24)), Entry("Bob", 5000, 2, 60f));
        MainMenu menu = world.LoadMenu();
        world.Frames(1);

        menu.ShowScores();
        world.Seconds(0.8f);
        LeaderboardModal dialog = world.Find("Leaderboard").gameObject.GetComponent<LeaderboardModal>()!;
        LocalScoreList list = dialog.localList!;
        Assert.True(dialog.showingLocal);
        Assert.Equal(["normal", "timetrial-2", "timetrial-4", "daily-2026-12-24", "daily-2026-12-23"], list.tables);
        Assert.Equal(["Ann", "Bob"], Column(list, "Name"));
        Assert.Equal(["31,000", "9,000"], Column(list, "Score"));
        Assert.Equal(["#1", "#2"], Column(list, "Position"));
        // The column is written in the machine's culture, so each date is parsed with it and
        // formatted again invariantly; comparing the raw text would fail on other locales.
        Assert.Equal(["12/20/2026", "12/20/2026"], Column(list, "Date").Select(d => DateTime.Parse(d, System.Globalization.CultureInfo.CurrentCulture).ToString("MM/dd/yyyy", System.Globalization.CultureInfo.InvariantCulture)));
        // The normal table is the first of five, so there is nothing to step back to.
        Assert.False(list.previous!.interactable);

        list.Step(1);
        Assert.Equal("Time trial · Level 2", list.tableTitle!.text);
        Assert.Equal("Time", list.scoreHeader!.text);
        // A time trial table shows the time under the score column: 12.345 s, not the entry's
        // score of 500.
        Assert.Equal(["12.345 s"], Column(list, "Score"));
        // Moves from index 1 to index 4, the last table, which is why the next button is off
        // below.
        list.Step(3);
        Assert.Equal("Daily challenge · 2026-12-23", list.tableTitle!.text);
        Assert.Equal(["4,000"], Column(list, "Score"));
        Assert.False(list.next!.interactable);

        // Both tabs are one click away; the online one tells that no service is set up.
        dialog.ShowOnlineTab();
        Assert.False(dialog.showingLocal);
        Assert.True(world.Find("NotAvailable").gameObject.activeSelfFlag);
        Assert.Equal(LocalizationManager.T("leaderboard_notconfigured"), world.Find("NotAvailable").Find("Text")!.gameObject.GetComponent<UIText>()!.text);
    }

    [Fact]
    public void The_own_row_reads_dark_on_its_highlight_and_a_long_name_is_cut_not_shrunk()
    {
        world.LoadMenu();
        GameObject row = Chainline.Scenes.LeaderboardLists.Row(560, dark: true).Instantiate(world.engine, null);
        LeaderboardListItem item = row.GetComponent<LeaderboardListItem>()!;
        UIText name = row.transform.Find("Name")!.gameObject.GetComponent<UIText>()!;
        // Taken before any score is set, to compare with once the highlight has been removed.
        Color plain = name.color;
        Assert.True(name.ellipsis && !name.shrinkToFit);

        // The first flag marks the row as the player's own, which turns the background on and
        // switches the name to the highlight ink.
        item.SetScore(new LeaderboardScore { _position = "3", name = "A very long name indeed", score = 10, level = 2 }, true, false);
        Assert.True(row.transform.Find("Background")!.gameObject.activeSelfFlag);
        Assert.Equal(item.highlightInk, name.color);
        Assert.Equal(1f, row.transform.Find("Background")!.gameObject.GetComponent<UIImage>()!.color.a);

        // Fills the same row again with someone else's entry: SetScore has to undo the highlight
        // too, not just apply it.
        item.SetScore(new LeaderboardScore { _position = "4", name = "Bo", score = 5, level = 1 }, false, false);
        Assert.False(row.transform.Find("Background")!.gameObject.activeSelfFlag);
        Assert.Equal(plain, name.color);
    }
}
