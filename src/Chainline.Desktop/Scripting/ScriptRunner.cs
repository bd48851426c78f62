using System.Numerics;
using Chainline.Engine;

namespace Chainline.Desktop.Scripting;

/// <summary>
/// Plays a parsed script into the engine's input. <see cref="Tick"/> runs before each engine step: waits
/// are measured on the loop's clock, log waits look at the lines written since the previous log
/// wait was met, and each input command gets a frame of its own, as a player's would.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    private readonly GameEngine engine;
    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly List<string> lines = [];
    private int index;
    private int lineCursor;
    private double? waitStartedAt;
    private Vector2? pendingRelease;
    private string? screenshotRequest;

    private readonly Func<double> clock;

    /// <summary>
    /// <paramref name="clock"/> gives the seconds the waits count in; by default the engine's real clock,
    /// which stands still while the game is paused, so the window hands its own loop clock instead.
    /// </summary>
    public ScriptRunner(GameEngine engine, IReadOnlyList<ScriptCommand> commands, Func<double>? clock = null)
    {
        this.engine = engine;
        this.commands = commands;
        this.clock = clock ?? (() => engine.Time.unscaledTimeAsDouble);
        engine.Log.LineWritten += OnLine;
    }

    public ScriptState state { get; private set; } = ScriptState.Running;

    public string? failure { get; private set; }

    /// <summary>
    /// The file a screenshot line asked for, once: the window captures the frame it draws next.
    /// </summary>
    public string? TakeScreenshotRequest()
    {
        string? path = screenshotRequest;
        screenshotRequest = null;
        return path;
    }

    public void Tick()
    {
        if (state != ScriptState.Running)
        {
            return;
        }
        if (pendingRelease is Vector2 at)
        {
            pendingRelease = null;
            Target.ReleasePointer(at);
            return;
        }
        double now = clock();
        while (index < commands.Count)
        {
            ScriptCommand c = commands[index];
            switch (c.verb)
            {
                case ScriptVerb.Wait:
                    waitStartedAt ??= now;
                    if (now - waitStartedAt.Value + 1e-6 < c.seconds)
                    {
                        return;
                    }
                    Next();
                    continue;
                case ScriptVerb.WaitLog:
                    waitStartedAt ??= now;
                    if (TakeLine(c.text))
                    {
                        Next();
                        continue;
                    }
                    if (now - waitStartedAt.Value >= c.seconds)
                    {
                        state = ScriptState.Failed;
                        failure = "Script line " + c.line + ": no log line containing \"" + c.text + "\" within " + c.seconds + " s.";
                    }
                    return;
                case ScriptVerb.Quit:
                    state = ScriptState.Quit;
                    return;
                default:
                    Apply(c);
                    Next();
                    return;
            }
        }
        state = ScriptState.Finished;
    }

    public void Dispose() => engine.Log.LineWritten -= OnLine;

    private void Next()
    {
        index++;
        waitStartedAt = null;
    }

    /// <summary>Where the script's input goes: a replay on screen takes it, as it takes the window's.</summary>
    private InputState Target => Chainline.Replays.ReplayWatch.current?.controls ?? engine.Input;

    private void Apply(ScriptCommand c)
    {
        InputState input = Target;
        switch (c.verb)
        {
            case ScriptVerb.Down:
                input.PressPointer(Point(c));
                break;
            case ScriptVerb.Move:
                input.SetPointer(Point(c));
                break;
            case ScriptVerb.Up:
                input.ReleasePointer(Point(c));
                break;
            case ScriptVerb.Click:
                Vector2 p = Point(c);
                input.PressPointer(p);
                pendingRelease = p;
                break;
            case ScriptVerb.Key:
                input.PressKey(c.key);
                break;
            case ScriptVerb.KeyDown:
                input.HoldKey(c.key);
                break;
            case ScriptVerb.KeyUp:
                input.LiftKey(c.key);
                break;
            case ScriptVerb.Type:
                input.Type(c.text);
                break;
            case ScriptVerb.Screenshot:
                screenshotRequest = c.text;
                break;
        }
    }

    private Vector2 Point(ScriptCommand c)
    {
        ScreenInfo s = engine.Screen;
        float x = c.x.percent ? s.viewportX + c.x.value * s.viewportWidth : c.x.value;
        float y = c.y.percent ? s.viewportY + c.y.value * s.viewportHeight : c.y.value;
        return new Vector2(x, y);
    }

    private bool TakeLine(string text)
    {
        for (int i = lineCursor; i < lines.Count; i++)
        {
            if (lines[i].Contains(text, StringComparison.Ordinal))
            {
                lineCursor = i + 1;
                return true;
            }
        }
        return false;
    }

    private void OnLine(LogLevel level, string message)
    {
        if (state == ScriptState.Running)
        {
            lines.Add(message);
        }
    }
}
