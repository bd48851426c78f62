using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Platform;
using Chainline.Scenes.Templates;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// Everything the game registers with the engine before its first scene: visual templates, language
/// files, scenes and platform services. The desktop calls it once and loads the scene it returns.
/// </summary>
public static class GameSetup
{
    public static string Register(GameEngine engine, GameStartOptions options)
    {
        // Read here once; the leaderboard client is handed the same object when its scene is built.
        GameSettings settings = GameSettings.For(engine);
        Persistence.Attach(engine.Device.persistentDataPath, engine.Log);
        engine.Input.keyMap = settings.keys;
        // The player's options share the file but have a reader of their own, which reports only their keys.
        PlayerOptions.languageChosenThisSession = false;
        PlayerOptions.Apply(engine, PlayerOptionsFile.Load(engine.Device.persistentDataPath, engine.Log));
        BlockTemplates.Register(engine);
        GameTexts.Register(engine);
        engine.Scenes.Register(IntroScene.NAME, IntroScene.Build);
        engine.Scenes.Register(MenuScene.NAME, MenuScene.Build);
        engine.Scenes.Register(GameScene.NAME, GameScene.Build);

        engine.Services.advertising = new IntermissionAds(engine, settings.ads, placement => IntermissionScreen.Build(engine, placement));
        engine.Services.analytics = settings.analytics
            ? new JsonLinesAnalytics(engine.Device.persistentDataPath, engine.Log)
            : new NoAnalytics();

        SoundHandler.muted = options.muted;

        if (options.directMode is { } mode)
        {
            MainMenu.choosenGameMode = mode;
            MainMenu.choosenLevel = Math.Max(1, options.directLevel);
            // A direct start is a plain game of its mode, never a daily challenge left over from before.
            MainMenu.choosenDailyDate = null;
            return GameScene.NAME;
        }
        return IntroScene.NAME;
    }
}
