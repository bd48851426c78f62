using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Settings;
using Chainline.Shell;
using Chainline.Tests.Gameplay;
using Chainline.Tests.Shell;
using Xunit.Abstractions;

namespace Chainline.Tests.Access;

/// <summary>
/// The high-contrast display: every text the menu and the game show, in every dialog, against what the
/// builders put behind it. The world behind the interface is taken at its brightest: the lightest colour
/// of the background art, times the tint the scene gives it.
/// </summary>
public sealed partial class HighContrastTests(ITestOutputHelper output)
{
    private const double Least = 4.5;

    [Fact]
    public void EveryMenuTextReadsInEveryDialog()
    {
        using var w = new ShellWorld(settingsJson: """{ "highContrast": true }""");
        MainMenu menu = w.LoadMenu();
        w.Seconds(3);
        var failures = new List<string>();
        Check(w.engine, "menu", failures);
        for (int page = 0; page < 5; page++)
        {
            menu.ShowHowTo(page);
            w.Seconds(1);
            Check(w.engine, "how-to page " + (page + 1), failures);
        }
        menu.HideHowTo();
        // Every dialog of the menu, whoever added it.
        List<Modal> dialogs = [.. w.engine.Objects.Select(o => o.GetComponent<Modal>()).OfType<Modal>()];
        Assert.True(dialogs.Count >= 4);
        foreach (Modal modal in dialogs)
        {
            modal.Show();
            w.Seconds(1);
            Check(w.engine, modal.gameObject.name, failures);
            modal.Hide();
            w.Seconds(1);
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void EveryGameTextReadsWhilePlayingPausedAndInTheOptions()
    {
        using var g = new GameWorld(beforeScene: x => PlayerOptions.Apply(x.Engine, new PlayerOptions { highContrast = true }));
        g.Start();
        var failures = new List<string>();
        Check(g.Engine, "playing", failures);
        g.Manager.Pause(true);
        g.Step(40);
        Check(g.Engine, "paused", failures);
        OptionsModal options = g.Engine.Objects.Select(o => o.GetComponent<OptionsModal>()).First(m => m is not null)!;
        options.Open();
        g.Step(40);
        Check(g.Engine, "options", failures);
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePopOutTextsAndTheResultsRead(bool timeRunsOut)
    {
        using var g = new GameWorld(beforeScene: x => PlayerOptions.Apply(x.Engine, new PlayerOptions { highContrast = true }));
        g.Start();
        var failures = new List<string>();
        // The bonus text, as a long chain leaves it.
        g.Ui.PopOutText("Bonus<size=150>x3</size>", new Color(0, 1, 0, 1), false);
        g.Ui.targetBonus = 200;
        g.Step(60);
        Assert.True(CheckWorldTexts(g.Engine, "bonus", failures) > 0);
        if (timeRunsOut)
        {
            g.StepUntil(() => g.Ui.bonusField!.text == "Time's up!", 70f);
        }
        else
        {
            g.Manager.GiveUp();
        }
        // Every frame the ending's text is up, as it turns from white to its colour, until the results come.
        string ending = timeRunsOut ? "time's up" : "game over";
        int shown = 0;
        for (int frame = 0; frame < 800 && !g.Engine.Objects.Select(o => o.GetComponent<ResultsPanel>()).Any(r => r is not null && r.show); frame++)
        {
            g.Step();
            shown += CheckWorldTexts(g.Engine, ending, failures);
        }
        Assert.True(shown > 20, ending + " was shown on " + shown + " frames");
        g.Step(60);
        Check(g.Engine, "results", failures);
        Assert.Empty(failures);
    }

    /// <summary>The pop-out texts float over the world: each front text against the world at its brightest; answers how many.</summary>
    private static int CheckWorldTexts(GameEngine engine, string where, List<string> failures)
    {
        Color world = BrightestWorld(engine);
        List<TextMesh> texts = [.. engine.Objects
            .Where(o => !o.destroyed && o.activeInHierarchy && o.name.StartsWith("Front", StringComparison.Ordinal))
            .Select(o => o.GetComponent<TextMesh>())
            .OfType<TextMesh>()
            .Where(t => t.text.Length > 0)];
        foreach (TextMesh text in texts)
        {
            double ratio = Ratio(Contrast.Over(text.color, world, 1f), world);
            if (ratio < Least && !failures.Exists(f => f.StartsWith(where + ":", StringComparison.Ordinal)))
            {
                failures.Add($"{where}: \"{text.text}\" {ratio:F2} : 1");
            }
        }
        return texts.Count;
    }

    [Fact]
    public void SwitchingHighContrastOffGivesTheDesignedLookBack()
    {
        using var w = new ShellWorld();
        w.LoadMenu();
        w.Seconds(2);
        UIText version = w.Find("Version").gameObject.GetComponent<UIText>()!;
        SpriteRenderer sky = w.Find("Sky").gameObject.GetComponent<SpriteRenderer>()!;
        (Color text, Color world) designed = (version.color, sky.color);
        PlayerOptions.Apply(w.engine, new PlayerOptions { highContrast = true });
        w.Frames(2);
        Assert.NotEqual(designed, (version.color, sky.color));
        PlayerOptions.Apply(w.engine, new PlayerOptions());
        w.Frames(2);
        Assert.Equal(designed, (version.color, sky.color));
    }

    [Theory]
    [InlineData(0xE7, 0x1D, 0x36, 0x47, 0x4C, 0x5C)] // the danger red on the darkened sky
    [InlineData(0xFF, 0xFF, 0xFF, 0xFF, 0x9F, 0x1C)] // a white label on the orange button
    [InlineData(0x8D, 0x99, 0xAE, 0xFF, 0xFF, 0xFF)] // the muted grey on a white card
    public void AShortTextIsMadeReadableAndKeepsItsHue(byte r, byte g, byte b, byte br, byte bg, byte bb)
    {
        Color wanted = Color.FromBytes(r, g, b);
        Color behind = Color.FromBytes(br, bg, bb);
        Color shown = ContrastKeeper.Readable(wanted, behind);
        Assert.True(Ratio(shown, behind) >= Least);
        // Lighter or darker, but the same leaning: the largest channel stays the largest.
        int Lead(Color c) => c.r >= c.g && c.r >= c.b ? 0 : c.g >= c.b ? 1 : 2;
        if (r != g || g != b)
        {
            Assert.Equal(Lead(wanted), Lead(shown));
        }
    }

    /// <summary>The small white lines on the light sky reach 4.5 : 1 in the designed look too, not only in high contrast.</summary>
    [Fact]
    public void TheDailyLinesOnTheSkyAreReadableInTheDesignedLook()
    {
        using var w = new ShellWorld();
        w.LoadMenu();
        w.Seconds(2);
        Assert.False(PlayerOptions.current.highContrast);
        var failures = new List<string>();
        Check(w.engine, "menu", failures, t => t.gameObject.name == "Info");
        Assert.Empty(failures);
    }

    private void Check(GameEngine engine, string where, List<string> failures, Func<UIText, bool>? only = null)
    {
        Color world = BrightestWorld(engine);
        List<UIElement> order = [.. engine.UI.CollectDrawOrder()];
        int checkedTexts = 0;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is not UIText text || text.text.Length == 0 || text.color.a * text.GroupAlpha < 0.05f || (only is not null && !only(text)))
            {
                continue;
            }
            Vector2 middle = text.CanvasCenter;
            Color behind = world;
            for (int j = 0; j < i; j++)
            {
                if (order[j] is UIImage image && image.Contains(middle))
                {
                    behind = Contrast.Over(image.color, behind, image.GroupAlpha);
                }
            }
            Color shown = Contrast.Over(text.color, behind, text.GroupAlpha);
            double ratio = Ratio(shown, behind);
            checkedTexts++;
            if (ratio < Least)
            {
                failures.Add($"{where}: \"{text.text}\" ({text.gameObject.name}) {ratio:F2} : 1");
            }
        }
        output.WriteLine($"{where}: {checkedTexts} texts");
        Assert.True(checkedTexts > 0, where + " shows no text at all");
    }

    /// <summary>The background's lightest art colour under the lightest tint the scene gives a background picture.</summary>
    private static Color BrightestWorld(GameEngine engine)
    {
        string folder = Path.Combine(RepositoryRoot(), "src", "Chainline.Desktop", "Assets", "Art", "background");
        Color art = LightestColour([.. Directory.GetFiles(folder, "*.svg").Where(f => !f.EndsWith("board.svg", StringComparison.Ordinal))]);
        // Every background picture: the sky and the layers' shapes (the board plate is not background).
        Color tint = engine.Objects
            .Select(o => o.GetComponent<SpriteRenderer>())
            .OfType<SpriteRenderer>()
            .Where(r => r.sortingOrder <= -100)
            .Select(r => r.color)
            .MaxBy(c => Contrast.Luminance(c));
        return new Color(art.r * tint.r, art.g * tint.g, art.b * tint.b, 1f);
    }

    private static Color LightestColour(string[] files)
    {
        Assert.NotEmpty(files);
        return files
            .SelectMany(f => HexColour().Matches(File.ReadAllText(f)))
            .Select(m => Color.FromBytes(
                byte.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                byte.Parse(m.Groups[2].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                byte.Parse(m.Groups[3].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)))
            .MaxBy(c => Contrast.Luminance(c));
    }

    // The guideline's own formula, written out here rather than taken from the game.
    private static double Ratio(Color x, Color y)
    {
        static double L(Color c) => 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double a = L(x), b = L(y);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Chainline.slnx")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("No repository above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex("#([0-9a-fA-F]{2})([0-9a-fA-F]{2})([0-9a-fA-F]{2})\\b")]
    private static partial Regex HexColour();
}
