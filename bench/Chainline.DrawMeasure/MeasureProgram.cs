using System.Globalization;
using Chainline.Desktop.Hosting;
using Chainline.Gameplay;
using Chainline.Scenes;

namespace Chainline.DrawMeasure;

/// <summary>
/// Runs the game straight into a busy 6 × 8 board nobody touches (game), a game played through its input
/// queue (play), or an empty window that only clears, and reports from inside the process what a frame
/// costs: frames presented per second, CPU per frame, CPU share and resident memory; in play also what
/// the frames painted again and why any was painted whole. tools/measure.sh runs them in turn under one
/// virtual display.
/// Usage: empty|game|play [--size WxH] [--warmup S] [--seconds S] [--memory-at S] [--start-level N] [game options]
/// </summary>
public static class MeasureProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("empty" or "game" or "play"))
        {
            Console.Error.WriteLine("usage: empty|game|play [--size WxH] [--warmup S] [--seconds S] [--memory-at S] [--start-level N] [game options]");
            return 2;
        }
        int startLevel = 10;
        var rest = new List<string>();
        var plan = new MeasurePlan();
        (int w, int h) = (540, 960);
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--warmup":
                    plan.warmup = double.Parse(Next()!, CultureInfo.InvariantCulture);
                    break;
                case "--seconds":
                    plan.seconds = double.Parse(Next()!, CultureInfo.InvariantCulture);
                    break;
                case "--memory-at":
                    plan.memoryAt = double.Parse(Next()!, CultureInfo.InvariantCulture);
                    break;
                case "--start-level":
                    startLevel = int.Parse(Next()!, CultureInfo.InvariantCulture);
                    break;
                case "--size":
                    string size = Next()!;
                    string[] parts = size.Split('x');
                    (w, h) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                    rest.Add(a);
                    rest.Add(size);
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }
        plan.label = args[0] + " " + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);
        if (args[0] == "empty")
        {
            return EmptyWindow.Run(w, h, plan);
        }
        bool play = args[0] == "play";
        Player? player = null;
        return DesktopApp.Run(rest, engine =>
        {
            plan.stop = () => engine.Application.Quit();
            string scene = GameSetup.Register(engine, new GameStartOptions { muted = true, directMode = GameMode.NORMAL, directLevel = play ? startLevel : 28 });
            engine.Scenes.sceneLoaded += name =>
            {
                if (name != GameScene.NAME)
                {
                    return;
                }
                if (play)
                {
                    player = new GameObject(engine, "Player").AddComponent<Player>();
                }
                else
                {
                    _ = new GameObject(engine, "BonusKeeper").AddComponent<BonusKeeper>();
                }
            };
            return scene;
        }, window =>
        {
            if (play)
            {
                // The end-of-level transition plays in the first second of the next level.
                var tally = new FrameTally(window, () => player is { play.framesIntoLevel: < 60 });
                plan.sampling = tally.Sample;
                plan.more = () => tally.Report() + (player is null ? "" : string.Format(CultureInfo.InvariantCulture,
                    "; {0} moves, {1} levels finished", player.play.moves, player.play.levels));
            }
            plan.Start(() => window.framesDrawn);
        });
    }
}
