/*
 * Drives a LeaderboardList against a loopback HTTP service and checks the requests it sends, the
 * rows it builds and how it fails. The constructor registers an OrnabyAPI component pointed at
 * that service; a test then sets the service's answer, builds a list with NewList and starts a
 * load. Answers come over a real socket, so tests poll with StepUntil instead of expecting them
 * after a set number of frames.
 */
using Chainline.Engine;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Tests.Shell;

namespace Chainline.Tests.OnlineViews;

public sealed class LeaderboardListTests : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly FakeLeaderboardService service = new();

    public LeaderboardListTests()
    {
        // Nothing hands this component to the lists: they reach it through OrnabyAPI's static
        // registration, which one test clears again.
        OrnabyAPI client = new GameObject(world.engine, "OrnabyAPI").AddComponent<OrnabyAPI>();
        client.HOST = service.BaseUrl;
        client.client = "c";
        client.secret = "s";
    }

    public void Dispose()
    {
        service.Dispose();
        world.Dispose();
    }

    private string Own => world.engine.Device.deviceUniqueIdentifier;

    /// <summary>
    /// Build takes the limit but not the page, so the page is set here, before a load turns both
    /// into an offset.
    /// </summary>
    private LeaderboardList NewList(LeaderboardList.Mode mode = LeaderboardList.Mode.RANKING_NORMAL, int page = 1, int limit = 100)
    {
        LeaderboardList list = LeaderboardLists.Build(new GameObject(world.engine, "Parent"), "List", mode, limit, 600, 760, dark: false);
        list.page = page;
        world.Frames(1);
        return list;
    }

    /// <summary>
    /// Reads one named child's text from each row under Content, in child order, so a comparison
    /// checks the number and order of rows as well as their text.
    /// </summary>
    private static string[] Column(LeaderboardList list, string child) =>
        [.. list.transform.Find("Content")!.Children.ToArray().Select(row => row.Find(child)!.gameObject.GetComponent<UIText>()!.text)];

    /// <summary>
    /// The count is taken before Load so that a second load in the same test waits for its own
    /// request. A hidden indicator alone could mean that nothing was sent; together the two
    /// conditions mean the service was asked and the list has finished with the answer.
    /// </summary>
    private void LoadAndWait(LeaderboardList list, Action? error = null)
    {
        int before = service.Requests.Count;
        list.Load(error);
        world.StepUntil(() => service.Requests.Count > before && !list.loadingGameObject!.gameObject.activeSelfFlag, "the list never finished loading");
    }

    /// <summary>
    /// The offset is (page - 1) * limit: page 3 of 100 starts at 200, page 2 of 12 at 12. Both time
    /// trial modes read the normal leaders, and AROUND_NORMAL sends the player's id and a limit but
    /// no offset, so its page 4 leaves no trace in the target.
    /// </summary>
    [Theory]
    [InlineData(LeaderboardList.Mode.RANKING_NORMAL, 1, 100, "/leaderboard/normal/leaders?offset=0&limit=100&")]
    [InlineData(LeaderboardList.Mode.RANKING_NORMAL, 3, 100, "/leaderboard/normal/leaders?offset=200&limit=100&")]
    [InlineData(LeaderboardList.Mode.RANKING_TIMETRIAL, 2, 12, "/leaderboard/normal/leaders?offset=12&limit=12&")]
    [InlineData(LeaderboardList.Mode.AROUND_TIMETRIAL, 1, 5, "/leaderboard/normal/leaders?offset=0&limit=5&")]
    [InlineData(LeaderboardList.Mode.AROUND_NORMAL, 4, 3, "/leaderboard/normal/around?_uid={uid}&limit=3&")]
    public void Each_mode_reads_the_normal_board_at_the_offset_of_its_page(LeaderboardList.Mode mode, int page, int limit, string target)
    {
        LeaderboardList list = NewList(mode, page, limit);
        LoadAndWait(list);
        // Attribute arguments must be constants, so the device id replaces {uid} here. Comparing
        // with a one-element list also proves that the load sent a single request.
        Assert.Equal([target.Replace("{uid}", Own, StringComparison.Ordinal)], service.Requests.Select(r => r.Target));
    }

    /// <summary>A second load while the first is on its way (the tab clicked twice): only the last answer fills the list.</summary>
    [Fact]
    public void A_load_that_was_replaced_by_a_later_one_adds_no_rows()
    {
        service.Entries = [FakeLeaderboardService.Entry("1", "Ann", 900, 3), FakeLeaderboardService.Entry("2", "Bob", 800, 2)];
        LeaderboardList list = NewList();
        list.Load(null);
        list.Load(null);
        // Both requests must have reached the service, or the replaced answer could still be on
        // its way when the rows are read. The 30 extra frames give it time to add rows, which
        // would show as a repeated #1 and #2.
        world.StepUntil(() => service.Requests.Count == 2 && !list.loadingGameObject!.gameObject.activeSelfFlag, "the list never finished loading");
        world.Frames(30);
        Assert.Equal(["#1", "#2"], Column(list, "Position"));
    }

    [Fact]
    public void Rows_follow_the_answer_in_order_with_the_players_own_row_highlighted()
    {
        // The entries cover format braces in a name, digit grouping, an empty position (drawn as a
        // bare "#"), an empty name and an empty uid, which must not count as the player's own.
        service.Entries =
        [
            FakeLeaderboardService.Entry("12", "{0} and {1}", 1234567, 1000),
            FakeLeaderboardService.Entry("", "Me", 900, 7, Own),
            FakeLeaderboardService.Entry("14", "", 0, 0, ""),
        ];
        LeaderboardList list = NewList();
        list.Load(null);
        // Checked before any frame runs: Load itself has to show the indicator.
        Assert.True(list.loadingGameObject!.gameObject.activeSelfFlag);
        world.StepUntil(() => !list.loadingGameObject.gameObject.activeSelfFlag, "the list never finished loading");

        Assert.Equal(["#12", "#", "#14"], Column(list, "Position"));
        Assert.Equal(["{0} and {1}", "Me", ""], Column(list, "Name"));
        Assert.Equal(["1,234,567", "900", "0"], Column(list, "Score"));
        Assert.Equal(["1,000", "7", "0"], Column(list, "Level"));
        Assert.Equal([false, true, false],
            list.transform.Find("Content")!.Children.ToArray().Select(row => row.Find("Background")!.gameObject.activeSelfFlag));

        // A failed reload leaves the list empty, hides the indicator and tells the caller.
        service.ListStatus = 503;
        bool failed = false;
        // The three rows of the first load are still in the list here, so the zero row count below
        // proves that a failed load clears them.
        LoadAndWait(list, () => failed = true);
        Assert.True(failed);
        Assert.Equal(0, list.RowCount);
        Assert.Contains(world.log.Messages(LogLevel.Warning), m => m.StartsWith("Couldn't retrieve the leaderboard due 503", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each name holds something a text layer might interpret, strip or choke on: markup tags, a
    /// right-to-left override, zero-width characters, stacked combining marks, a NUL and a line
    /// break, format placeholders, and sheer length.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "<size=100>HUGE</size>",
        "<color=#ff0000>red",
        "<b>unclosed",
        "\u202Egnp.exe",
        "a\u200Bb\u200Cc\u200Dd\uFEFF",
        "e\u0301\u0302\u0303\u0304\u0305",
        "\u0000nul\r\nline",
        "{0}{1:N2}{",
        new string('W', 10000),
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_hostile_name_is_drawn_exactly_as_the_service_sent_it(string name)
    {
        service.Entries = [FakeLeaderboardService.Entry("1", name, 10, 1)];
        LeaderboardList list = NewList();
        LoadAndWait(list);
        Assert.Equal([name], Column(list, "Name"));
    }

    [Fact]
    public void A_fault_while_building_rows_keeps_the_rows_built_so_far_and_takes_the_failure_path()
    {
        service.Entries = [FakeLeaderboardService.Entry("1", "A", 3, 1), FakeLeaderboardService.Entry("2", "B", 2, 1), FakeLeaderboardService.Entry("3", "C", 1, 1)];
        LeaderboardList list = NewList();
        // The working prefab is kept in a local because the replacement calls it; reading
        // list.itemPrefab inside the lambda would make it call itself.
        Prefab row = list.itemPrefab!;
        int made = 0;
        // made++ yields 0 for the first row, which is built normally, and 1 for the second, which
        // throws. Row "C" is never reached, so only "A" remains.
        list.itemPrefab = new Prefab("Breaking", (engine, parent) =>
            made++ == 1 ? throw new InvalidOperationException("row template broke") : row.Instantiate(engine, parent));
        bool failed = false;

        // The service answers 200 here, yet the caller's callback and the warning are the same as
        // for a failed request, with the exception's message where the status would stand.
        LoadAndWait(list, () => failed = true);

        Assert.True(failed);
        Assert.Equal(["A"], Column(list, "Name"));
        Assert.True(world.log.Contains(LogLevel.Warning, "Couldn't retrieve the leaderboard due row template broke"));
    }

    [Fact]
    public void Without_a_registered_client_the_load_fails_at_once()
    {
        // Undoes the registration made in the constructor. No stepping follows Load, so the
        // callback, the hidden indicator and the warning must all be there when it returns.
        OrnabyAPI.ClearRegistration();
        LeaderboardList list = NewList();
        bool failed = false;
        list.Load(() => failed = true);

        Assert.True(failed);
        Assert.False(list.loadingGameObject!.gameObject.activeSelfFlag);
        Assert.True(world.log.Contains(LogLevel.Warning, "Couldn't retrieve the leaderboard due " + OrnabyAPI.NOT_INITIALIZED));
    }

    [Fact]
    public void An_answer_that_arrives_after_the_list_is_gone_is_dropped()
    {
        // An error status is used because a success would not call the callback in any case, and
        // the test would then prove nothing.
        service.ListStatus = 500;
        LeaderboardList list = NewList();
        bool failed = false;
        list.Load(() => failed = true);
        // Destroys the list through its parent while the request is under way. The wait below ends
        // only once a warning is logged, so the callback is checked after the answer was handled.
        world.engine.Destroy(list.transform.parent!.gameObject);
        world.StepUntil(() => service.Requests.Count == 1 && world.log.Messages(LogLevel.Warning).Any(), "the request never came back");
        Assert.False(failed);
    }
}
