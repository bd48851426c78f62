/*
 * Tests two aids for the player: the five how-to pages, shown in the menu of a ShellWorld, and the
 * chain hint, timed in a running GameWorld level. The page test finds pictures, dots and labels by
 * the names of their objects, so renaming those objects breaks it. The hint test counts steps in
 * two stretches, first until the hint is chosen and then until it shows.
 */
using Chainline.Engine;
using Chainline.Settings;
using Chainline.Shell;
using Chainline.Tests.Gameplay;
using Chainline.Tests.Shell;

namespace Chainline.Tests.Access;

public sealed class HowToAndHintTests
{
    [Fact]
    public void HowToPagesShowSymbolsOnlyWithTheAssistCarryDotsAndNameEveryPicture()
    {
        using var w = new ShellWorld();
        MainMenu menu = w.LoadMenu();
        w.Seconds(2);
        for (int page = 0; page < 5; page++)
        {
            menu.ShowHowTo(page);
            w.Frames(2);
            Transform art = w.Find("Page" + (page + 1)).Find("Art")!;
            List<UIImage> symbols = [.. Images(art).Where(i => i.gameObject.name.StartsWith("Symbol", StringComparison.Ordinal))];
            // The list is taken once per page and checked again after each switch, so the same
            // pictures have to change in place.
            Assert.All(symbols, s => Assert.False(s.enabled));

            PlayerOptions.Apply(w.engine, new PlayerOptions { colorAssist = true });
            w.Frames(2);
            Assert.All(symbols, s => Assert.True(s.enabled));
            PlayerOptions.Apply(w.engine, new PlayerOptions());
            w.Frames(2);

            // Five dots, and the one of this page stands out.
            List<UIImage> dots = [.. Images(w.Find("Page" + (page + 1)).Find("Dots")!)];
            Assert.Equal(5, dots.Count);
            // The dot of the current page is known by its width: the widest must stand at the
            // index of the page.
            Assert.Equal(page, dots.IndexOf(dots.MaxBy(d => d.size.X)!));

            // Every picture of a kind (pages 3 to 5) carries a name in the language.
            List<Transform> icons = [.. art.Children.Where(c => c.gameObject.name.StartsWith("Icon", StringComparison.Ordinal))];
            foreach (Transform icon in icons)
            {
                // Icon and label are paired by the end of their names, so "Icon2" needs a "Label2"
                // under the same parent.
                UIText label = art.Find("Label" + icon.gameObject.name["Icon".Length..])!.gameObject.GetComponent<UIText>()!;
                Assert.False(string.IsNullOrEmpty(label.text) || label.text.StartsWith('('), "no name under " + icon.gameObject.name);
            }
            // The first two pages (0 and 1) must have no icons, and the other three at least one.
            Assert.Equal(page >= 2, icons.Count > 0);
        }
        // The page of special blocks shows the bomb with its spark and the empty block on a dark slot.
        Transform blocks = w.Find("Page3").Find("Art")!;
        Assert.Equal("blocks/bomb_fuse", blocks.Find("Overlay0")!.gameObject.GetComponent<UIImage>()!.sprite!.art);
        Assert.True(Contrast.Luminance(blocks.Find("Slot3")!.gameObject.GetComponent<UIImage>()!.color) < 0.1);
    }

    [Theory]
    [InlineData(HintDelay.AsDesigned, 1.0f)]
    [InlineData(HintDelay.Longer, 2.0f)]
    [InlineData(HintDelay.Off, 0f)]
    public void TheHintWaitsAsThePlayerChose(HintDelay delay, float factor)
    {
        using var w = new GameWorld(level: 3, beforeScene: g => PlayerOptions.Apply(g.Engine, new PlayerOptions { hintDelay = delay }));
        // The choice is recognised by its log message, so rewording that message breaks the test.
        static bool Chosen(GameWorld g) => g.Log.Entries.Any(e => e.Message.StartsWith("Hint size", StringComparison.Ordinal));
        // This gives 250, so the choice must fall 197 to 201 steps after the timer starts.
        int wait = 3 * 50 + 100;
        // The hint is chosen at the game's own moment whatever the option: 50 units before its wait ends.
        w.StepUntil(() => w.Grid.hintTimer > 0, 5f);
        int chosen = w.StepUntil(() => Chosen(w));
        Assert.InRange(chosen, wait - 50 - 3, wait - 50 + 1);
        if (factor > 0)
        {
            // It shows once the player's wait (the game's, stretched) is over.
            int shown = chosen + w.StepUntil(() => w.Grid.HintShown);
            // A factor of 1 gives the same 197 to 201 steps; a factor of 2 gives 500 - 50, so 447
            // to 451.
            Assert.InRange(shown, wait * factor - 50 - 3, wait * factor - 50 + 1);
            Assert.Contains(w.Grid.hint!.GetCells(), c => c.block?.IsHinted == true);
        }
        else
        {
            // These 1200 steps go far beyond the 451 at which even the longer wait has ended.
            w.Step(40 * 30);
            Assert.False(w.Grid.HintShown);
            Assert.DoesNotContain(w.Board.CellNotNullIterator(), c => c.block?.IsHinted == true);
        }
    }

    /// <summary>
    /// Looks at direct children only and keeps their order, which the check of the dot's index
    /// relies on.
    /// </summary>
    private static IEnumerable<UIImage> Images(Transform root)
    {
        foreach (Transform child in root.Children)
        {
            if (child.gameObject.GetComponent<UIImage>() is { } image)
            {
                yield return image;
            }
        }
    }
}
