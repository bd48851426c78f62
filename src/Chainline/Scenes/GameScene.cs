using System.Numerics;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// The game scene: camera, scrolling background, the board with its backing plate, pointer handler, sound,
/// pop-out text, hint hand, the display (score, clock, level, hammers, bonus meter, flash, cover, pause
/// menu), the reward and name dialogs, and the game manager that links them.
/// </summary>
public static class GameScene
{
    public const string NAME = "_Scenes/Game";

    // World layout: the camera shows 11.59 units high and 6.52 wide; the board sits a little below centre.
    public const float BoardY = -0.35f;

    private const float OpeningZoom = 6.0f;

    public static void Build(GameEngine engine)
    {
        // Before anything draws a random number: the game's record starts with the seed.
        Replays.GameRecording.BeginGame(engine);

        // The view opens slightly wider than the board's and eases in; no wider, or the nearest background
        // layer (as wide as the normal view) would show its edges during the game's paused first second.
        // With reduced motion the view starts where it ends, with no zoom at all.
        Camera cam = CommonObjects.MainCamera(engine, PlayerOptions.current.reducedMotion ? CommonObjects.WORKING_ZOOM : OpeningZoom);

        BackgroundHandler background = CommonObjects.Background(engine);

        var boardRoot = new GameObject(engine, "BoardRoot");
        boardRoot.transform.localPosition = new Vector3(0, BoardY, 0);
        var boardObject = new GameObject(engine, "Board", boardRoot.transform);
        GameGrid gameGrid = boardObject.AddComponent(new GameGrid { cam = cam });
        CommonObjects.BoardPlate(boardRoot, gameGrid);

        new GameObject(engine, "MouseHandler").AddComponent(new MouseHandler { gameGrid = gameGrid });
        CommonObjects.KeyboardCursor(boardObject, gameGrid);

        SoundHandler sound = CommonObjects.Sound(engine);

        Text3D bonusText = CommonObjects.PopOutText(engine, new Vector3(0, 1.2f, -3));

        var handObject = new GameObject(engine, "HintPointer");
        handObject.transform.localPosition = new Vector3(0, 0, -1);
        // The fingertip sits at the picture's upper left, so the pivot puts it on the cell. The hand starts
        // unseen: the game begins paused, and a paused game holds the tween that would fade it out.
        handObject.AddComponent(new SpriteRenderer { sprite = new Sprite("ui/hand", 1.1f, 1.1f, 0.33f, 0.9f), sortingOrder = 500, color = new Color(1, 1, 1, 0) });
        HintPointer hint = handObject.AddComponent<HintPointer>();

        GameObject canvas = Widgets.Canvas(engine, "Canvas", 0);
        GameManager? manager = null;
        GameObject dialogs = Widgets.Canvas(engine, "Dialogs", 10);
        OptionsModal options = OptionsScreen.Build(dialogs);
        UI ui = Hud.Build(canvas, bonusText, hint, () => manager, options, boardRoot.transform);

        RewardModal reward = Dialogs.Reward(dialogs, () => manager);
        // The results screen lies under the name prompt, which opens above it when a name is due.
        ResultsPanel results = ResultsScreen.Build(dialogs, sound, () => manager);
        PlayerNamePromptModal namePrompt = Dialogs.NamePrompt(dialogs);
        results.above = namePrompt;

        CommonObjects.EnsureServices(engine);

        var gmObject = new GameObject(engine, "GameManager");
        manager = gmObject.AddComponent(new GameManager
        {
            sound = sound,
            gameGrid = gameGrid,
            background = background,
            rewardModal = reward,
            playerNamePromptModal = namePrompt,
            ui = ui,
            results = results,
        });
        new GameObject(engine, "ContrastKeeper").AddComponent<ContrastKeeper>();
        new GameObject(engine, "BoardShownNote").AddComponent(new BoardShownNote { board = gameGrid });
    }
}
