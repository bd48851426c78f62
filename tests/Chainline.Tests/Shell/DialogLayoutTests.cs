using System.Numerics;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Platform;
using Chainline.Shell;
using Chainline.Tests.Gameplay;

namespace Chainline.Tests.Shell;

/// <summary>Where the dialogs' buttons sit and how their labels read, in both scenes that hold dialogs.</summary>
public sealed class DialogLayoutTests
{
    // The panel picture's rim and shadow: a button closer to the edge than this sits on the rim.
    private const float Rim = 24f;

    // The dialogs whose side-by-side buttons are held to one text size (the leaderboard's are laid out
    // with its list).
    private static readonly string[] EvenRows = ["RewardModal", "PlayerNamePromptModal", "QuitModal"];

    private static void CheckDialogs(IEnumerable<GameObject> objects)
    {
        int checkedDialogs = 0;
        foreach (GameObject dialog in objects.Where(o => o.GetComponent<Modal>() is not null))
        {
            Transform? panel = dialog.transform.Find("Panel");
            UIImage? background = panel?.Find("Background")?.gameObject.GetComponent<UIImage>();
            if (panel is null || background is null)
            {
                continue;
            }
            checkedDialogs++;
            Vector2 half = background.size / 2 - new Vector2(Rim);
            var buttons = Enumerable.Range(0, panel.childCount).Select(panel.GetChild).Select(c => (c, button: c.gameObject.GetComponent<UIButton>())).Where(b => b.button is not null).ToList();
            foreach ((Transform t, UIButton? button) in buttons)
            {
                Vector3 p = t.localPosition;
                Vector2 b = button!.size / 2;
                Assert.True(
                    MathF.Abs(p.X) + b.X <= half.X && MathF.Abs(p.Y) + b.Y <= half.Y,
                    $"{dialog.name}/{t.gameObject.name} reaches over its panel's rim");
            }
            // Buttons side by side read at one size.
            foreach (var row in buttons.GroupBy(b => b.c.localPosition.Y).Where(g => g.Count() > 1 && EvenRows.Contains(dialog.name)))
            {
                float[] sizes = [.. row.Select(b => b.c.Find("Text")!.gameObject.GetComponent<UIText>()!.fontSize).Distinct()];
                Assert.True(sizes.Length == 1, $"{dialog.name}: the buttons of one row use text sizes {string.Join(", ", sizes)}");
            }
        }
        Assert.True(checkedDialogs >= 2);
    }

    [Fact]
    public void GameDialogsKeepTheirButtonsInsideThePanel()
    {
        using var w = new GameWorld();
        CheckDialogs(w.Engine.Objects);
    }

    [Fact]
    public void MenuDialogsKeepTheirButtonsInsideThePanel()
    {
        using var world = new ShellWorld();
        world.LoadMenu();
        CheckDialogs(world.engine.Objects);
    }

    [Fact]
    public void IntermissionHidesEverythingBehindIt()
    {
        using var w = new GameWorld();
        var ads = new IntermissionAds(w.Engine, enabled: true, placement => Chainline.Scenes.IntermissionScreen.Build(w.Engine, placement));
        ads.Show("rewardedVideo", _ => { });
        GameObject canvas = w.Engine.Objects.First(o => o.name == "Intermission" && !o.destroyed);
        UIImage backdrop = canvas.transform.Find("Backdrop")!.gameObject.GetComponent<UIImage>()!;
        Assert.Equal(1f, backdrop.color.a);
        Assert.True(backdrop.raycastTarget);
    }
}
