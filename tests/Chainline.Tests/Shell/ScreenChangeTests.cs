using System.Numerics;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Tests.Shell;

/// <summary>
/// Clicks while the screen changes, from the menu's Play to the first frame of the board: each one reaches
/// nothing, and the player is shown so (a busy pointer, the Play button held down), rather than one click
/// opening a menu dialog under the falling cover and others vanishing unseen.
/// </summary>
public sealed class ScreenChangeTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    private void Click(Vector2 at)
    {
        world.engine.Input.PressPointer(at);
        world.Frames(1);
        world.engine.Input.ReleasePointer(at);
        world.Frames(1);
    }

    private static Vector2 ScreenOf(UIButton b) => b.canvas!.CanvasToScreen(b.CanvasCenter);

    [Fact]
    public void Clicks_from_Play_to_the_board_reach_nothing_and_show_that_they_are_not_taken()
    {
        world.LoadMenu();
        world.Seconds(1f);
        Transform root = world.Find("MainMenu");
        UIButton play = root.Find("Menu/ButtonPlay")!.gameObject.GetComponent<UIButton>()!;
        UIButton gear = root.Find("ButtonOptions")!.gameObject.GetComponent<UIButton>()!;
        OptionsModal options = root.gameObject.GetComponentInChildren<OptionsModal>()!;
        UISystem ui = world.engine.UI;
        Assert.False(ui.busy);

        Click(ScreenOf(play));
        Assert.True(world.Menu().fadeToBlack);
        // At once, before the cover has darkened: the gear does not open the options behind the fade.
        Click(ScreenOf(gear));
        Assert.False(options.show);
        Assert.True(ui.busy, "the pointer on the falling cover shows it is not taking clicks");
        Assert.Equal(1, ui.ignoredPresses);
        world.Seconds(1.5f);
        Assert.True(play.pressed, "Play keeps its pressed look while the game it started loads");

        // The game scene, still for its first second: the board is not built, a press there goes nowhere.
        world.Until(() => world.engine.Scenes.activeSceneName == GameScene.NAME, 2f, "the game scene");
        world.Frames(2);
        Vector2 middle = new(world.engine.Screen.width / 2f, world.engine.Screen.height / 2f);
        world.engine.Input.SetPointer(middle);
        world.Frames(1);
        Assert.True(ui.busy);
        world.Seconds(0.5f);
        Click(middle);
        Assert.True(ui.busy);
        Assert.Equal(2, ui.ignoredPresses);

        GameGrid board = world.engine.Objects.Select(o => o.GetComponent<GameGrid>()).First(g => g is not null)!;
        world.Until(() => board.grid is not null, 1f, "the board");
        world.Frames(1);
        Assert.False(ui.busy, "once the board is there the pointer is the player's again");
    }
}
