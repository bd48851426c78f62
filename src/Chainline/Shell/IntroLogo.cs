using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>The intro scene's controller: its sound and the way on to the menu.</summary>
public sealed class IntroLogo : Behaviour
{
    public const string MENU_SCENE = "_Scenes/Menu";

    private AudioSource? sound;

    protected override void Awake()
    {
        engine.Application.runInBackground = false;
        engine.Application.targetFrameRate = 60;
        sound = GetComponent<AudioSource>();
    }

    /// <summary>The logo's sound; it plays whatever the sound switch says.</summary>
    public void Meow() => sound?.Play();

    public void GoToMenu() => engine.Scenes.LoadScene(MENU_SCENE);
}
