/*
 * Checks what the player sees and hears during a game: the score, bonus meter, black cover,
 * pop-out text with its shadow, and muting. Each test calls the interface directly, steps a
 * GameWorld by a known number of frames and compares scales or opacities, so the expected numbers
 * are tied to the animation's rate per frame. Changing a speed or a limit in the interface means
 * working these numbers out again.
 */
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Tests.Gameplay;

public sealed class DisplayTests
{
    [Fact]
    public void PoppedScoreShrinksBackByAFifthPerFrameUnit()
    {
        using var w = new GameWorld();
        w.Start();
        w.Ui.PopOutScore(3, 1);
        Assert.Equal(4f, w.Ui.scoreField!.transform.localScale.X);
        w.Step();
        // A fifth of what exceeds normal size goes each frame: 4 - 0.2 × 3 = 3.4.
        Assert.Equal(3.4f, w.Ui.scoreField.transform.localScale.X, 4);
        w.Step(80);
        Assert.Equal(1f, w.Ui.scoreField.transform.localScale.X, 2);
    }

    /// <summary>
    /// The share is num / max held to 1 at most, so 400 of 180 shows 1. A max below 1 counts as 1,
    /// which is why 0.5 of 0.2 shows 0.5.
    /// </summary>
    [Theory]
    [InlineData(90f, 180f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0.2f, 0.5f)]
    [InlineData(400f, 180f, 1f)]
    public void BonusMeterShowsTheShareLeft(float num, float max, float shown)
    {
        using var w = new GameWorld();
        w.Ui.SetBonusMeter(num, max);
        Assert.Equal(shown, w.Ui.bonusMeter!.transform.localScale.X, 4);
        Assert.Equal(1f, w.Ui.bonusMeter.transform.localScale.Y);
    }

    [Fact]
    public void ScoreUsesThousandsSeparators()
    {
        using var w = new GameWorld();
        w.Ui.UpdateScore(1234567);
        Assert.Equal(1234567.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), w.Ui.scoreField!.text);
        // Seven digits fall into three groups, leaving two separators as the only other
        // characters.
        Assert.Equal(2, w.Ui.scoreField.text.Count(c => !char.IsDigit(c)));
    }

    [Fact]
    public void CoverLiftsDarkensForTheMenuAndFallsAtTheEnd()
    {
        using var w = new GameWorld();
        UIImage black = w.Ui.black!;
        Assert.Equal(1f, black.color.a);
        w.Start();
        Assert.Equal(0f, black.color.a);

        w.Ui.ShowMenu();
        w.Step(10);
        // The cover darkens by 0.03 a frame, so 10 frames give 0.3. Thirty would give 0.9, but the
        // menu's shade stops at 0.5.
        Assert.Equal(0.3f, black.color.a, 3);
        w.Step(20);
        Assert.Equal(0.5f, black.color.a, 3);
        w.Ui.HideMenu();
        w.Step(5);
        // It lifts at the same rate: 0.5 - 5 × 0.03 = 0.35.
        Assert.Equal(0.35f, black.color.a, 3);

        w.Ui.ShowMenu();
        // No frame passes between showing the menu and fading out, so the closing fade starts from
        // 0.35. It also dismisses the menu and darkens more slowly, by 0.01 a frame, until it is
        // fully black.
        w.Ui.FadeOut();
        Assert.False(w.Ui.inMenu);
        Assert.False(w.Ui.menu!.activeSelfFlag);
        float a = black.color.a;
        w.Step(10);
        Assert.Equal(a + 0.1f, black.color.a, 3);
        w.Step(100);
        Assert.Equal(1f, black.color.a, 3);
    }

    [Fact]
    public void PopOutTextGrowsInTintsAndFollowsTheBonus()
    {
        using var w = new GameWorld();
        w.Start();
        Text3D text = w.Ui.bonusField!;
        w.Ui.PopOutText("hello", new Color(0, 1, 0, 1), false);
        Assert.Equal(0f, text.transform.localScale.X);
        // No bonus running: the text is hidden at the next frame.
        w.Step();
        Assert.False(text.gameObject.activeSelfFlag);

        // The last argument makes the text permanent, so it stays up although no bonus is running.
        w.Ui.PopOutText("lasting", new Color(1, 0, 0, 1), true);
        w.Step(60);
        Assert.True(text.gameObject.activeSelfFlag);
        Assert.Equal(1.2f, text.transform.localScale.X, 2);
        Assert.Equal(1f, text.color.a, 2);
        Assert.InRange(text.color.g, 0f, 0.1f);
    }

    [Fact]
    public void ShadowKeepsItsHueAndTakesTheOpacity()
    {
        using var w = new GameWorld();
        Text3D text = w.Ui.bonusField!;
        // Read first, because setting the text's colour below changes the shadow's opacity.
        Color shadow = text.shadow!.color;
        text.color = new Color(1, 0.5f, 0, 0.5f);
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), text.foreground!.color);
        Assert.Equal(new Color(shadow.r, shadow.g, shadow.b, 0.5f), text.shadow.color);
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), text.color);
        // The label gives back the whole string, while the foreground and shadow hold only its
        // first line.
        text.text = "Great!\n<size=100>x4</size>";
        Assert.Equal("Great!\n<size=100>x4</size>", text.text);
        Assert.Equal("Great!", text.foreground.text);
        Assert.Equal("Great!", text.shadow.text);
    }

    [Fact]
    public void MutedGameMakesNoSoundAndTheMenuSaysSo()
    {
        using var w = new GameWorld();
        w.Start();
        AudioSource fx = w.Sound.fx!;
        w.Manager.ToggleSound();
        Assert.True(SoundHandler.muted);
        Assert.Equal("gamemenu_soundoff", w.Ui.toggleSoundButton!.keyString);
        // Counted after the switch, so a sound made by the toggle itself would not matter.
        int plays = fx.playCount;
        // Gives the player a hammer for the next call to use.
        w.Manager.AddHammer(1);
        w.Manager.UseHammer();
        w.Manager.ConsumeItem(new Chainline.Board.GameItem(Chainline.Board.GameItemType.FRUIT, 0));
        w.Sound.Bang();
        w.Step(40);
        Assert.Equal(plays, fx.playCount);
        w.Manager.ToggleSound();
        Assert.Equal("gamemenu_soundon", w.Ui.toggleSoundButton.keyString);
        w.Sound.Bang();
        // The same Bang now adds one play, which shows that muting caused the silence before.
        Assert.Equal(plays + 1, fx.playCount);
    }
}
