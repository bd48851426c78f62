/*
 * Checks the transform tree: lookup by name and path, world values worked out through parents,
 * active state, and reparenting. The tests often read a world value, change something higher up
 * and read again, because a remembered result that was not refreshed would only show on the second
 * read. Tree builds the small hierarchy shared by the lookup tests, and AssertClose compares
 * vectors where rotation leaves rounding errors.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

public class TransformTests
{
    private static GameObject Tree(GameEngine engine)
    {
        // Dialog ─ Panel ─ Score
        //        │       └ Label
        //        └ Score (a second one, higher up)
        var dialog = new GameObject(engine, "Dialog");
        var panel = new GameObject(engine, "Panel", dialog.transform);
        // The two objects named Score are told apart by their local X, 1 for the deeper and 2 for
        // the higher.
        new GameObject(engine, "Score", panel.transform).transform.localPosition = new Vector3(1, 0, 0);
        _ = new GameObject(engine, "Label", panel.transform);
        new GameObject(engine, "Score", dialog.transform).transform.localPosition = new Vector3(2, 0, 0);
        return dialog;
    }

    [Theory]
    [InlineData("Panel", "Panel")]
    [InlineData("Panel/Score", "Score@1")]
    [InlineData("Score", "Score@2")]
    [InlineData("Panel//Label/", "Label")]
    [InlineData("Label", null)]
    [InlineData("Panel/Missing", null)]
    [InlineData("Panel/Score/Deeper", null)]
    [InlineData("", null)]
    public void Find_by_name_or_path(string path, string? expected)
    {
        GameEngine engine = TestEngine.Make();
        GameObject dialog = Tree(engine);

        // Find takes one level per path segment and does not search deeper: Score gives the direct
        // child, and Label alone gives null. Empty segments are skipped, so Panel//Label/ still
        // works, but a wholly empty path finds nothing.
        Transform? found = dialog.transform.Find(path);

        string? shown = found is null ? null : found.name == "Score" ? "Score@" + found.localPosition.X : found.name;
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void FindDeep_searches_every_level_nearest_first()
    {
        GameEngine engine = TestEngine.Make();
        GameObject dialog = Tree(engine);

        // Panel comes before the higher Score among the children, so a depth-first search would
        // return the one at X 1. Getting 2 shows that a whole level is searched before the next.
        Assert.Equal(2f, dialog.transform.FindDeep("Score")!.localPosition.X);
        Assert.Equal("Label", dialog.transform.FindDeep("Label")!.name);
        // The starting transform is not a candidate for its own search.
        Assert.Null(dialog.transform.FindDeep("Dialog"));
    }

    [Fact]
    public void World_values_follow_the_parents_and_the_matrices_invert_each_other()
    {
        GameEngine engine = TestEngine.Make();
        var board = new GameObject(engine, "board");
        board.transform.localPosition = new Vector3(1, 2, 0);
        board.transform.localScale = new Vector3(2, 2, 1);
        board.transform.localEulerAngles = new Vector3(0, 0, 90);
        var cell = new GameObject(engine, "cell", board.transform);
        cell.transform.localPosition = new Vector3(1, 0, 0);

        // Scale applies first, then rotation, then position: (1, 0) doubles to (2, 0), turns by 90
        // degrees to (0, 2), and moves by (1, 2) to (1, 4).
        AssertClose(new Vector3(1, 4, 0), cell.transform.position);
        board.transform.localPosition = Vector3.Zero;
        AssertClose(new Vector3(0, 2, 0), cell.transform.position);

        // Setting the world position works backwards through the parent: (-4, 0) turned by -90
        // degrees is (0, 4), and halved it is (0, 2).
        cell.transform.position = new Vector3(-4, 0, 0);
        AssertClose(new Vector3(0, 2, 0), cell.transform.localPosition);
        AssertClose(new Vector3(3, -5, 0), cell.transform.InverseTransformPoint(cell.transform.TransformPoint(new Vector3(3, -5, 0))));
        Assert.Equal(new Vector3(2, 2, 1), cell.transform.lossyScale);
        Assert.Equal(90f, cell.transform.worldRotationZ);
    }

    [Fact]
    public void Whether_an_object_is_active_follows_every_change_above_it_after_it_was_asked()
    {
        GameEngine engine = TestEngine.Make();
        var root = new GameObject(engine, "root");
        var middle = new GameObject(engine, "middle", root.transform);
        var leaf = new GameObject(engine, "leaf", middle.transform);
        var other = new GameObject(engine, "other");

        // The answer is read after each change on purpose, so that a remembered one would have to
        // be dropped the next time something above changes.
        Assert.True(leaf.activeInHierarchy);
        root.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        // Moves the leaf's parent out from under the inactive root, so the leaf becomes active
        // without any SetActive call.
        middle.transform.SetParent(other.transform);
        Assert.True(leaf.activeInHierarchy);
        other.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        other.SetActive(true);
        Assert.True(leaf.activeInHierarchy);
        engine.DestroyImmediate(other);
        // Destroying an ancestor also makes the leaf inactive.
        Assert.False(leaf.activeInHierarchy);
        Assert.True(root.transform.childCount == 0 && !root.activeInHierarchy);
    }

    [Fact]
    public void A_deep_child_follows_every_move_above_it_whichever_matrices_were_read_between()
    {
        GameEngine engine = TestEngine.Make();
        var root = new GameObject(engine, "root");
        var middle = new GameObject(engine, "middle", root.transform);
        var leaf = new GameObject(engine, "leaf", middle.transform);
        var other = new GameObject(engine, "other");
        leaf.transform.localPosition = new Vector3(1, 0, 0);

        for (int step = 1; step <= 3; step++)
        {
            // Moves that find the root already dirty, a middle read on its own, the leaf read last.
            root.transform.localPosition = new Vector3(step, 0, 0);
            // Second move with no read between, so it finds the world values below already out of
            // date and must still leave them marked that way.
            root.transform.localPosition = new Vector3(step * 10, 0, 0);
            // Reads the middle only. The leaf stays out of date while its parent is fresh, and the
            // scale change on the next line must still reach it.
            AssertClose(new Vector3(step * 10, 0, 0), middle.transform.position);
            root.transform.localScale = new Vector3(step, step, 1);
            // The leaf's local X of 1 is scaled by step and added to the root's X: 11, 22, then
            // 33.
            AssertClose(new Vector3(step * 10 + step, 0, 0), leaf.transform.position);
        }
        // A dirty subtree moved under another parent that moves next.
        root.transform.localPosition = Vector3.Zero;
        middle.transform.SetParent(other.transform, worldPositionStays: false);
        other.transform.localPosition = new Vector3(0, 5, 0);
        // The root's scale of 3 no longer applies after the move, so the leaf is at its local (1,
        // 0) plus the new parent's (0, 5).
        AssertClose(new Vector3(1, 5, 0), leaf.transform.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_place_turn_and_size_or_the_local_values(bool worldStays)
    {
        GameEngine engine = TestEngine.Make();
        var board = new GameObject(engine, "board");
        board.transform.localPosition = new Vector3(3, 0, 0);
        board.transform.localScale = new Vector3(2, 2, 1);
        board.transform.localEulerAngles = new Vector3(0, 0, 90);
        var item = new GameObject(engine, "item");
        item.transform.localPosition = new Vector3(1, 1, 0);
        item.transform.localEulerAngles = new Vector3(0, 0, 30);

        // The board is moved, doubled and turned, so keeping the world values and keeping the
        // local values give different results.
        item.transform.SetParent(board.transform, worldStays);

        if (worldStays)
        {
            AssertClose(new Vector3(1, 1, 0), item.transform.position);
            Assert.Equal(30f, item.transform.worldRotationZ, 4);
            // To keep a world size of one under a board scaled by 2, the local scale has to
            // change.
            AssertClose(Vector3.One, item.transform.lossyScale);
        }
        else
        {
            AssertClose(new Vector3(1, 1, 0), item.transform.localPosition);
            // The unchanged local (1, 1) doubles to (2, 2), turns to (-2, 2), and moves by 3 to
            // (1, 2).
            AssertClose(new Vector3(1, 2, 0), item.transform.position);
        }
        Assert.Same(board.transform, item.transform.parent);
        Assert.Equal([item.transform], board.transform.Children);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        GameEngine engine = TestEngine.Make();
        var a = new GameObject(engine, "a");
        var b = new GameObject(engine, "b", a.transform);

        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        // The refused call must leave the tree as it was, with a still at the top.
        Assert.Null(a.transform.parent);
    }

    [Fact]
    public void Children_and_components_are_found_below()
    {
        GameEngine engine = TestEngine.Make();
        GameObject dialog = Tree(engine);
        GameObject label = dialog.transform.Find("Panel/Label")!.gameObject;
        UIText text = label.AddComponent<UIText>();
        // Hides the label through its parent, so the searches below depend on its state in the
        // hierarchy, not on its own switch.
        dialog.transform.Find("Panel")!.gameObject.SetActive(false);

        Assert.Same(text, dialog.GetComponentInChildren<UIText>());
        Assert.Null(dialog.GetComponentInChildren<UIText>(includeInactive: false));
        // Components can also be looked up by an interface they implement; inactive objects are
        // included by default.
        Assert.Equal([text], dialog.GetComponentsInChildren<IFadeable>());
        Assert.Empty(dialog.GetComponentsInChildren<IFadeable>(includeInactive: false));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // A NaN distance makes the comparison false, so broken matrix values fail here too.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
