using Chainline.Board;
using Chainline.Controller;
using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Settings;
using Chainline.Testing.Bot;
using Chainline.Tests.Gameplay;

namespace Chainline.Tests.Replays;

/// <summary>A record made with the player's own keys or reduced motion plays the same on a machine with the defaults.</summary>
public sealed class ReplayPlayerSettingsTests
{
    private static readonly KeyMap Remapped = KeyMap.Default
        .With(InputAction.Left, [Key.J]).With(InputAction.Right, [Key.L])
        .With(InputAction.Up, [Key.I]).With(InputAction.Down, [Key.K])
        .With(InputAction.Press, [Key.F]);

    [Fact]
    public void AGamePlayedWithARemappedKeyMapReplaysIdenticallyWithoutIt()
    {
        Replay record;
        using (var w = new GameWorld(GameMode.TIME_TRIAL, level: 1, seed: 11, beforeScene: w => w.Engine.Input.keyMap = Remapped))
        {
            w.Start();
            var recorder = Assert.IsType<ReplayRecorder>(w.Engine.FrameSource);
            KeyboardCursor cursor = w.Engine.Objects.Select(o => o.GetComponent<KeyboardCursor>()).First(c => c is not null)!;
            // Chains drawn with the player's own keys only.
            for (int move = 0; move < 3; move++)
            {
                w.StepUntil(() => w.Grid.holdRegeneration <= 0 && w.Board.GetConnections(true).Count > 0, 10f);
                List<Cell> cells = w.Board.GetConnections(true)[0].GetCells();
                Walk(w, cursor, cells[0].GetGridPosition());
                w.Engine.Input.HoldKey(Key.F);
                w.Step();
                Walk(w, cursor, cells[^1].GetGridPosition());
                w.Engine.Input.LiftKey(Key.F);
                w.Step(40);
            }
            Assert.True(w.Manager.score > 0, "no keyboard chain exploded");
            w.Step(40);
            record = recorder.Snapshot();
        }
        Assert.Same(Remapped, record.start.keys);

        // The replay runs in a fresh data folder whose settings have the default keys.
        Replay read = ReplayCodec.Decode(ReplayCodec.Encode(record));
        ReplayCheck check = ReplayRunner.Run(read);
        Assert.True(check.matches, check.mismatch);
        Assert.Equal(record.result.score, check.result.score);

        // Without the map the same keys do nothing on the default one: the game does not follow.
        Assert.False(ReplayRunner.Run(read with { start = read.start with { keys = null } }).matches);
    }

    /// <summary>
    /// A wide window moves the board and the buttons in the landscape layout. A record made before that
    /// layout existed (an older rules version) is played in the portrait layout it was made in; one made
    /// since, in the landscape layout. Either one played in the other layout does not follow its record.
    /// </summary>
    [Theory]
    [InlineData(GameMode.NORMAL, 4UL)]
    [InlineData(GameMode.TIME_TRIAL, 4UL)]
    public void AWideGameReplaysInTheLayoutItWasPlayedIn(GameMode mode, ulong seed)
    {
        Replay landscape = BotGame.PlayInWindow(mode, seed, 1280, 720).replay!;
        Replay before = BotGame.PlayInWindow(mode, seed, 1280, 720, landscapeLayout: false).replay! with
        {
            rulesVersion = Replay.LANDSCAPE_RULES_VERSION - 1,
        };
        // The bot aims at cells wherever the layout puts them: the same game, pressed at other places.
        Assert.Equal(landscape.result, before.result);

        foreach (Replay record in new[] { landscape, before })
        {
            Replay read = ReplayCodec.Decode(ReplayCodec.Encode(record));
            Assert.Equal(record.rulesVersion, read.rulesVersion);
            ReplayCheck check = ReplayRunner.Run(read);
            Assert.True(check.matches, check.mismatch);
        }
        // The older record read as a new one plays in the landscape layout, and goes its own way.
        Assert.False(ReplayRunner.Run(before with { rulesVersion = Replay.RULES_VERSION }).matches);
    }

    /// <summary>Reduced motion holds the camera and the board still, which moves where a drag lands and when levels change.</summary>
    [Theory]
    [InlineData(GameMode.NORMAL, 3UL)]
    [InlineData(GameMode.TIME_TRIAL, 3UL)]
    public void AGamePlayedWithReducedMotionReplaysIdenticallyOnAMachineWithout(GameMode mode, ulong seed)
    {
        Replay record = BotGame.Play(mode, seed, new PlayerOptions { reducedMotion = true }).replay!;
        Assert.True(record.start.reducedMotion);

        Replay read = ReplayCodec.Decode(ReplayCodec.Encode(record));
        ReplayCheck check = ReplayRunner.Run(read);
        Assert.True(check.matches, check.mismatch);

        Assert.False(ReplayRunner.Run(read with { start = read.start with { reducedMotion = false } }).matches);
    }

    /// <summary>
    /// Every key the game reads has a code; the map and reduced motion need the newer layout, nothing else
    /// does; a record that says when and on which device it was played (every new one) takes the newest.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 1)]
    [InlineData(true, false, false, 2)]
    [InlineData(false, true, false, 2)]
    [InlineData(false, false, true, 3)]
    [InlineData(true, true, true, 3)]
    public void KeysOfEveryKindRoundTripAndOnlyTheNewStartPartsNeedTheNewerLayout(bool remapped, bool still, bool placed, int version)
    {
        ReplayFrame[] frames =
        [
            new() { units = 167, input = new InputFrame { keysDown = [Key.W, Key.Tab, Key.PadA, Key.Digit7] } },
            new() { units = 167, input = new InputFrame { keysUp = [Key.PadRightShoulder, Key.W] } },
        ];
        Replay replay = ReplayCodecTests.Sample(1) with
        {
            start = ReplayCodecTests.Sample(1).start with
            {
                keys = remapped ? Remapped : null,
                reducedMotion = still,
                startedAt = placed ? new DateTime(2027, 1, 2, 22, 0, 0, DateTimeKind.Utc) : null,
                zoneOffsetMinutes = placed ? 60 : null,
                device = placed ? ReplayStart.DeviceOf("dev") : null,
            },
            frames = frames,
            marks = [],
        };

        byte[] file = ReplayCodec.Encode(replay);
        Replay back = ReplayCodec.Decode(file);

        Assert.Equal(version, file[4] | (file[5] << 8));
        Assert.Equal(frames.Select(f => f.input.keysDown.Concat(f.input.keysUp)).SelectMany(k => k), back.frames.SelectMany(f => f.input.keysDown.Concat(f.input.keysUp)));
        Assert.Equal((remapped, still), (back.start.keys is not null, back.start.reducedMotion));
        foreach (InputAction a in Enum.GetValues<InputAction>())
        {
            Assert.Equal((remapped ? Remapped : KeyMap.Default).KeysOf(a), (back.start.keys ?? KeyMap.Default).KeysOf(a));
        }
        Assert.Equal(placed ? ReplayStart.DeviceOf("dev") : null, back.start.device);
        if (version >= 2)
        {
            // An older layout has none of the newer parts: a file claiming it while carrying them is refused.
            file[4] = (byte)(version - 1);
            Assert.Throws<ReplayFormatException>(() => ReplayCodec.Decode(file));
        }
    }

    private static void Walk(GameWorld w, KeyboardCursor cursor, XY target)
    {
        if (!cursor.shown)
        {
            Tap(w, Key.L);
        }
        for (int guard = 0; guard < 20 && (cursor.place.x != target.x || cursor.place.y != target.y); guard++)
        {
            XY p = cursor.place;
            Tap(w, target.x < p.x ? Key.J : target.x > p.x ? Key.L : target.y < p.y ? Key.I : Key.K);
        }
    }

    private static void Tap(GameWorld w, Key key)
    {
        w.Engine.Input.PressKey(key);
        w.Step();
    }
}
