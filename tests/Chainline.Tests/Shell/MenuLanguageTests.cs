/*
 * Checks that the menu's language follows the culture name given to ShellWorld, reading it off the
 * time trial button.
 */
using Chainline.Engine;

namespace Chainline.Tests.Shell;

public sealed class MenuLanguageTests
{
    /// <summary>
    /// Language part decides, whatever its case, region or encoding suffix: "eu-ES" is Basque, so
    /// sharing Spain's region still gives English.
    /// </summary>
    [Theory]
    [InlineData("es", "Contrarreloj · Nivel 1")]
    [InlineData("es-MX", "Contrarreloj · Nivel 1")]
    [InlineData("es_ES.UTF-8", "Contrarreloj · Nivel 1")]
    [InlineData("ES", "Contrarreloj · Nivel 1")]
    [InlineData("en-GB", "Time trial · Level 1")]
    [InlineData("eu-ES", "Time trial · Level 1")]
    [InlineData("", "Time trial · Level 1")]
    public void The_menu_speaks_Spanish_for_any_Spanish_culture_and_English_otherwise(string language, string label)
    {
        using var world = new ShellWorld(language);
        world.LoadMenu();
        world.Frames(1);

        UIText text = world.Find("MainMenu").Find("Menu/GroupTimeTrial/ButtonTimeTrial/Text")!.gameObject.GetComponent<UIText>()!;
        Assert.Equal(label, text.text);
    }
}
