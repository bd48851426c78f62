using System.Globalization;
using Chainline.Desktop.Hosting;
using Chainline.Gameplay;
using Chainline.Scenes;

namespace Chainline.DrawMeasure;

/// <summary>
/// Runs either the game straight into a busy 6 × 8 game or an empty window that only clears, and reports
/// from inside the process what a frame costs: frames presented per second, CPU per frame, CPU share and
/// resident memory. tools/measure.sh runs both in turn under one virtual display.
/// Usage: empty|game [--size WxH] [--warmup S] [--seconds S] [--memory-at S] [game options]
/// </summary>
public static class MeasureProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("empty" or "game"))
        {
            Console.Error.WriteLine("usage: empty|game [--size WxH] [--warmup S] [--seconds S] [--memory-at S] [game options]");
            return 2;
        }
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
        return DesktopApp.Run(rest, engine =>
        {
            string scene = GameSetup.Register(engine, new GameStartOptions { muted = true, directMode = GameMode.NORMAL, directLevel = 28 });
            engine.Scenes.sceneLoaded += name =>
            {
                if (name == GameScene.NAME)
                {
                    _ = new GameObject(engine, "BonusKeeper").AddComponent<BonusKeeper>();
                }
            };
            return scene;
        }, window => plan.Start(() => window.framesDrawn));
    }
}
