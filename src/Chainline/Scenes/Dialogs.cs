using System.Numerics;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>The dialogs of the game scene and the menu: a backdrop that catches the pointer and a panel.</summary>
public static class Dialogs
{
    /// <summary>A dialog's object: inactive at start, scaled from its centre.</summary>
    public static GameObject Shell(GameObject canvas, string name, float width, float height, out GameObject panel)
    {
        GameObject root = Widgets.Node(canvas, name);
        root.AddComponent(new AudioSource { clip = Gameplay.Sounds.SoundBank.Shared.modalPop });
        Widgets.FullScreen(root, "Backdrop", new Color(0, 0, 0, 0.35f), catchesPointer: true);
        panel = Widgets.Node(root, "Panel");
        Widgets.Image(panel, "Background", 0, 0, width, height, "ui/panel");
        return root;
    }

    public static RewardModal Reward(GameObject canvas, Func<GameManager?> manager)
    {
        // Tall enough that the lower button keeps clear of the panel's rim.
        GameObject root = Shell(canvas, "RewardModal", 600, 620, out GameObject panel);
        Widgets.LocalizedLabel(panel, "Title", 0, 225, 520, 70, "rewardmodal_title", 50, Widgets.Colors.Ink, FontWeight.Bold);
        // The dialog writes its message into its child "Text".
        Widgets.Text(root, "Text", 0, 95, 520, 170, "", 36, Widgets.Colors.Ink, wrap: true);
        Widgets.Button(panel, "Watch", 0, -65, 440, 110, "", Widgets.Colors.Play, () => manager()?.ShowRewardedVideo());
        Widgets.LocalizeButtonLabel(panel, "Watch", "rewardmodal_watch");
        Widgets.Button(panel, "GiveUp", 0, -190, 440, 90, "", Widgets.Colors.Muted, () => manager()?.GiveUp(), fontSize: 34);
        Widgets.LocalizeButtonLabel(panel, "GiveUp", "rewardmodal_decline");
        RewardModal modal = root.AddComponent<RewardModal>();
        root.SetActive(false);
        return modal;
    }

    public static PlayerNamePromptModal NamePrompt(GameObject canvas)
    {
        GameObject root = Shell(canvas, "PlayerNamePromptModal", 600, 500, out GameObject panel);
        Widgets.LocalizedLabel(panel, "Title", 0, 172, 520, 70, "nameprompt_title", 46, Widgets.Colors.Ink, FontWeight.Bold);
        // Two lines rather than one shrunk line: the hint must stay readable in both languages.
        LocalizedText hint = Widgets.LocalizedLabel(panel, "Hint", 0, 98, 500, 76, "nameprompt_text", 28, Widgets.Colors.Ink.WithAlpha(0.7f), wrap: true);
        // A darker rim one step larger than the field, so the white field stands out on the white panel.
        Widgets.Image(panel, "InputBorder", 0, 0, 490, 106, color: Widgets.Colors.Muted, corner: 29);
        GameObject field = Widgets.Node(panel, "Input", 0, 0);
        field.AddComponent(new UIImage { size = new Vector2(480, 96), color = new Color(0.93f, 0.94f, 0.97f, 1), cornerRadius = 24 });
        field.AddComponent(new UIInputField { size = new Vector2(480, 96), characterLimit = 16, fontSize = 44, textColor = Widgets.Colors.Ink });
        PlayerNamePromptModal? modal = null;
        Widgets.Button(panel, "Ok", 110, -150, 240, 100, "", Widgets.Colors.Play, () => modal?.Submit());
        Widgets.LocalizeButtonLabel(panel, "Ok", "nameprompt_ok");
        Widgets.Button(panel, "Cancel", -140, -150, 200, 100, "", Widgets.Colors.Muted, () => modal?.Hide());
        Widgets.LocalizeButtonLabel(panel, "Cancel", "nameprompt_cancel");
        modal = root.AddComponent<PlayerNamePromptModal>();
        modal.hint = hint;
        root.SetActive(false);
        return modal;
    }
}
