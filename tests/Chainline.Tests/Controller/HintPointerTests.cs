/*
 * Tests the hand that demonstrates a hint by moving along a chain. Each test lays a board, puts a
 * HintPointer and a SpriteRenderer on one object, hands it a GridSelection through Show, and then
 * reads the picture's alpha and the transform as frames pass.
 */
using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;

namespace Chainline.Tests.Controller;

public sealed class HintPointerTests
{
    /// <summary>
    /// Both components sit on the same object, so the returned renderer shows the alpha that the
    /// pointer sets.
    /// </summary>
    private static (HintPointer hand, SpriteRenderer picture) Hand(BoardFixture f)
    {
        var go = new GameObject(f.Engine, "Hand");
        SpriteRenderer picture = go.AddComponent<SpriteRenderer>();
        return (go.AddComponent<HintPointer>(), picture);
    }

    /// <summary>
    /// Turns seconds into the nearest whole number of frames, as the fixture can only step full
    /// frames.
    /// </summary>
    private static void Seconds(BoardFixture f, float seconds) => f.Step((int)MathF.Round(seconds / BoardFixture.Frame));

    /// <summary>
    /// One round is a fade in of 0.5 s, a move of 1 s, a fade out of 0.5 s and 0.5 s back at the
    /// start, 2.5 s together. The waits below add 0.025 s to each phase.
    /// </summary>
    [Fact]
    public void HandDemonstratesATwoCellChainEveryTwoAndAHalfSeconds()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B0 B1", "B1 B0 B1", "B0 B1 B0"]);
        f.Step(60);
        var (hand, picture) = Hand(f);
        var chain = new GridSelection(f.Board, f.Board.GetCellAt(0, 0)!, true);
        chain.To(1, 0);
        Vector3 from = f.Board.GetCellAt(0, 0)!.block!.transform.position;
        Vector3 to = f.Board.GetCellAt(1, 0)!.block!.transform.position;
        // The game runs at half speed: the hand keeps its own, real-time pace.
        f.Engine.Time.timeScale = 0.5f;
        hand.Show(chain);
        Assert.True(hand.IsPlaying());

        Seconds(f, 0.525f);
        Assert.Equal(1f, picture.color.a, 2);
        Assert.Equal(from.X, hand.transform.position.X, 2);
        Assert.Equal(-1f, hand.transform.position.Z);
        // The tilt depends on the position: 20 degrees, less 5 for each unit of x and of y.
        Assert.Equal(20f - 5f * from.X - 5f * from.Y, hand.transform.localEulerAngles.Z, 1);

        // Each phase starts on the frame after the one before ends, one frame unit later than on paper.
        Seconds(f, 1.025f);
        Assert.Equal(to.X, hand.transform.position.X, 2);
        Assert.Equal(20f - 5f * to.X - 5f * to.Y, hand.transform.localEulerAngles.Z, 1);
        Seconds(f, 0.525f);
        Assert.Equal(0f, picture.color.a, 2);
        Seconds(f, 0.525f);
        Assert.Equal(from.X, hand.transform.position.X, 2);
        Seconds(f, 0.525f);
        Assert.Equal(1f, picture.color.a, 2);

        // IsPlaying turns false at once, while the picture needs up to a quarter of a second to
        // fade and stays near the first cell.
        hand.Stop();
        Assert.False(hand.IsPlaying());
        Seconds(f, 0.25f);
        Assert.Equal(0f, picture.color.a, 2);
        Assert.Equal(from.X, hand.transform.position.X, 1);
    }

    /// <summary>
    /// Show accepts a chain with nowhere to go, but the hand gives up within two frames and ends
    /// invisible.
    /// </summary>
    [Fact]
    public void ChainOfOneCellStopsTheHand()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B1 B0", "B1 B0 B1", "B0 B1 B0"]);
        var (hand, picture) = Hand(f);
        hand.Show(new GridSelection(f.Board, f.Board.GetCellAt(0, 0)!, true));
        f.Step(2);
        Assert.False(hand.IsPlaying());
        f.Step(20);
        Assert.Equal(0f, picture.color.a, 2);
    }
}
