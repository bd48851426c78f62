using System.Diagnostics;
using System.Globalization;
using Chainline.Desktop.Rendering;
using Chainline.Scenes;
using Raylib_cs;

namespace Chainline.TextMeasure;

/// <summary>
/// Draws the menu, or the menu with a column of names in many scripts over it, a number of frames in a
/// real window and prints the time per frame spent putting the frame out (the passes and their draw
/// calls) and the whole frame's wall and CPU time. tools/measure-text.sh runs it for two builds in turn.
/// Usage: menu|names [frames]
/// </summary>
public static class TextMeasureProgram
{
    private static readonly string[] Names =
        ["Σοφία", "Дмитрий Ш.", "محمد علي", "שׁוֹשַׁנָּה", "प्रियंका", "李小龙", "さくら", "김민준", "สมชาย", "Ana 🎮🔥", "👩‍🚀 Zoë", "Jürgen 王"];

    public static int Main(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "menu";
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        if (what is not ("menu" or "names") || frames <= 0)
        {
            Console.Error.WriteLine("usage: menu|names [frames]");
            return 2;
        }
        string dir = Directory.CreateTempSubdirectory("chainline-textmeasure-").FullName;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(540, 960, "Chainline text measure");
        Raylib.SetTargetFPS(0);
        Rlgl.DisableBackfaceCulling();
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dir, language = "en" });
        engine.Screen.Resize(540, 960);
        string first = GameSetup.Register(engine, new GameStartOptions { muted = true });
        engine.Services.analytics = new NoAnalytics();
        engine.LoadSceneNow(first);
        // Past the intro and the menu's opening slide, so every frame shows the same still menu.
        for (int i = 0; i < 60 * 6; i++)
        {
            engine.Step(1f / 60f);
        }
        var fonts = new FontLibrary(FontLibrary.DefaultFolder, 1f, engine.Log);
        var renderer = new SceneRenderer(new ArtCache(ArtNames.DefaultRoot, engine.Log), fonts);
        if (what == "names")
        {
            GameObject canvas = Ui.Canvas(engine, "Names", 50);
            for (int i = 0; i < Names.Length; i++)
            {
                Ui.Text(canvas, "Name" + i.ToString(CultureInfo.InvariantCulture), 0, 400 - i * 62, 400, 50, Names[i], 30, Ui.Colors.Ink, TextAlign.Left);
            }
            engine.Step(1f / 60f);
        }
        for (int i = 0; i < 60; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(engine);
            Raylib.EndDrawing();
        }
        using Process self = Process.GetCurrentProcess();
        var submit = new Stopwatch();
        self.Refresh();
        TimeSpan cpu0 = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            submit.Start();
            renderer.Draw(engine);
            submit.Stop();
            Raylib.EndDrawing();
        }
        wall.Stop();
        self.Refresh();
        double cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: put out {1:F3} ms, whole frame {2:F3} ms wall, {3:F3} ms CPU",
            what, submit.Elapsed.TotalMilliseconds / frames, wall.Elapsed.TotalMilliseconds / frames, cpu));
        renderer.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(dir, true);
        return 0;
    }
}
