/*
 * Builds leaderboard rows in an engine that opens no window, draws a frame through the UI passes
 * into a recorder, and checks the recorded text. One test fills a list with names in many scripts
 * and shapes each name again to inspect its glyphs. The other draws a single row with and without
 * a text measurer and compares where the name is cut. The shaper behind the drawing metrics is
 * also the one the glyph checks use, so both see the same faces. Rows must be filled and the
 * engine stepped before the passes draw.
 */
using System.Globalization;
using System.Numerics;
using Chainline.Desktop.Rendering;
using Chainline.Online;
using Chainline.Scenes;
using SkiaSharp;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Chainline.Desktop.Tests;

/// <summary>The leaderboard's rows drawn through the UI pass: every name whole, every character a glyph.</summary>
public sealed class LeaderboardNamesTests : IDisposable
{
    /// <summary>
    /// Serves as the data directory of each engine a test builds; xUnit makes a new instance of the
    /// class per test, so tests do not share it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-names-").FullName;
    private readonly TextShaper shaper = new(TextShaper.GameFonts(FontLibrary.DefaultFolder), new SystemFallbackFinder());

    [Fact]
    public void Names_in_many_scripts_are_drawn_whole_with_a_glyph_for_each_character()
    {
        string[] names = ShapedTextTests.NameTable;
        var engine = new Chainline.Engine.Core.GameEngine(new EngineOptions { seed = 1, dataDirectory = dir, language = "en" });
        engine.Screen.Resize(540, 960);
        GameObject canvas = Widgets.Canvas(engine, "Canvas", 10);
        LeaderboardList list = LeaderboardLists.Build(canvas, "List", LeaderboardList.Mode.RANKING_NORMAL, 100, 600, 1400, dark: false);
        engine.Step(1f / 60f);
        Transform content = list.transform.Find("Content")!;
        for (int i = 0; i < names.Length; i++)
        {
            GameObject row = list.itemPrefab!.Instantiate(engine, content);
            // Rows run downwards from the first: row 2 sits two row heights below row 0.
            row.transform.localPosition = new Vector3(0, -i * list.rowHeight, 0);
            row.GetComponent<LeaderboardListItem>()!.SetScore(new LeaderboardScore(names[i], 1000 - i, 3));
        }
        engine.Step(1f / 60f);

        var metrics = new ShapedMetrics(shaper);
        var target = new RecordingTarget();
        new FramePasses(metrics).Draw(engine, target);

        // The match must be unique, so a name listed twice in the table would fail here just as a
        // missing one does.
        foreach (string name in names)
        {
            // One run per name: not cut, not wrapped, not replaced.
            (string text, float size) = Assert.Single(target.runs, r => r.text == name);
            // The recorder keeps text and size but no glyphs, so the name is shaped again to reach
            // them.
            ShapedLine line = shaper.Shape(FontWeight.Regular, name, 0, name.Length);
            Assert.Equal(0, line.boxes);
            Assert.All(line.runs, r =>
            {
                // Glyph numbers mean something only within their own face, so the question mark is
                // looked up in each run's face. Glyph 0 is a font's missing-character glyph.
                using var font = new SKFont(r.face);
                Assert.DoesNotContain((ushort)0, r.glyphs);
                Assert.DoesNotContain(font.GetGlyph('?'), r.glyphs);
            });
            // Its drawn width grows with the characters it shows.
            int seen = new StringInfo(name).LengthInTextElements;
            // The shaped width is per unit of font size, so the average character must take 0.3 to
            // 1.4 of the size: ten characters at size 20 must span 60 to 280.
            Assert.InRange(line.width * size, 0.3f * seen * size, 1.4f * seen * size);
        }
    }

    public void Dispose()
    {
        shaper.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A name's column takes the room a short score leaves: in the results' narrow rows a name of three
    /// scripts shows whole where the designed column cut it, and a name longer than the row still gets cut.
    /// </summary>
    [Fact]
    public void A_name_takes_the_room_the_score_beside_it_leaves()
    {
        const string NAME = "Ελένη 李明 مرحبا";
        string Drawn(bool measured, string name)
        {
            var engine = new Chainline.Engine.Core.GameEngine(new EngineOptions { seed = 1, dataDirectory = dir, language = "en" });
            engine.Screen.Resize(540, 960);
            var metrics = new ShapedMetrics(shaper);
            if (measured)
            {
                // Gives the UI the same shaped widths the passes draw with; it is set before the
                // row exists so that its layout can use them.
                engine.UI.measureText = (text, weight) => ((IFontMetrics)metrics)[weight].Measure(text, 0, text.Length);
            }
            GameObject canvas = Widgets.Canvas(engine, "Canvas", 10);
            GameObject row = LeaderboardLists.Row(560, dark: false).Instantiate(engine, canvas.transform);
            row.GetComponent<LeaderboardListItem>()!.SetScore(new LeaderboardScore(name, 1200, 3) { verified = true });
            engine.Step(1f / 60f);
            var target = new RecordingTarget();
            new FramePasses(metrics).Draw(engine, target);
            // Keeps the name's runs, whole or cut, and leaves out the score's.
            return string.Concat(target.runs.Where(r => r.text.Contains("Ελ", StringComparison.Ordinal) || r.text.Contains(EllipsisText.MARK, StringComparison.Ordinal)).Select(r => r.text));
        }

        Assert.EndsWith(EllipsisText.MARK, Drawn(measured: false, NAME), StringComparison.Ordinal);
        Assert.Equal(NAME, Drawn(measured: true, NAME));
        // Three copies joined by spaces outgrow the 560-unit row even when measured.
        Assert.EndsWith(EllipsisText.MARK, Drawn(measured: true, NAME + " " + NAME + " " + NAME), StringComparison.Ordinal);
    }

    /// <summary>Keeps each text run the passes put out.</summary>
    private sealed class RecordingTarget : IDrawTarget
    {
        public List<(string text, float size)> runs { get; } = [];

        public void Art(string? art, float pixels, in Quad quad, RColor tint)
        {
        }

        public void Solid(Rectangle r, float radius, RColor color)
        {
        }

        /// <summary>
        /// Stores just the drawn slice, so a name split over several calls would not match as a
        /// whole.
        /// </summary>
        public void Text(FontWeight weight, string text, int start, int length, Vector2 topLeft, float size, RColor color) =>
            runs.Add((text.Substring(start, length), size));

        public void PushTurn(Vector2 pivot, float degrees)
        {
        }

        public void PopTurn()
        {
        }

        public void Clip(Rectangle r)
        {
        }
    }
}
