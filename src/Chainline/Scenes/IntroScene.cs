/*
 * Sets up the camera, the services and the logo picture, then hands the picture and an IntroLogo
 * to IntroAnimation, which runs the scene from there by calling the IntroLogo for the sound and
 * the menu.
 */
using System.Numerics;
using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>The intro: the logo bounces in with its sound, then the menu opens.</summary>
public static class IntroScene
{
    public const string NAME = "Intro";

    public static void Build(GameEngine engine)
    {
        SceneParts.MainCamera(engine);
        SceneParts.EnsureServices(engine);
        GameObject canvas = Ui.Canvas(engine, "Canvas", 0);
        UIImage logo = Ui.Image(canvas, "Logo", 0, 40, 640, 320, "ui/logo");
        // Zero width and height hide the logo until IntroAnimation scales it to 1.
        logo.transform.localScale = new Vector3(0, 0, 1);
        var intro = new GameObject(engine, "IntroLogo");
        intro.AddComponent(new AudioSource { clip = Gameplay.Sounds.SoundBank.Shared.meow });
        IntroLogo logic = intro.AddComponent<IntroLogo>();
        intro.AddComponent(new IntroAnimation { logo = logo, target = logic });
    }
}
