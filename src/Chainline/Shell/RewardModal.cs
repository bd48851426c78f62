/*
 * Puts a localized message, with a friend's name filled in when one is given, into the modal's
 * "Text" label and then opens it; the constants are localization keys for that message.
 */
using System.Globalization;
using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>The offer of extra time for a rewarded video at the end of a normal game.</summary>
public sealed class RewardModal : Modal
{
    public const string MESSAGE_SOCIAL_TOP = "gameui_reward_social_top";
    public const string MESSAGE_SOCIAL_FRIEND_BEAT = "gameui_reward_social_beat";
    public const string MESSAGE_SOCIAL_FRIEND_ALMOST_BEAT = "gameui_reward_social_almostbeat";
    public const string MESSAGE_LOCAL_SELF_BEAT = "gameui_reward_local_beat";
    public const string MESSAGE_LOCAL_SELF_ALMOST_BEAT = "gameui_reward_local_almostbeat";
    public const string MESSAGE_LOCAL_DEFAULT = "gameui_reward_local_default";
    public const string MESSAGE_PREVIOUS_CANCEL = "gameui_reward_previous_cancel";

    public void ShowWithMessage(string? messageKey, string? friendsName)
    {
        // Without this label the message step is skipped, yet the modal still opens.
        UIText? label = transform.Find("Text")?.gameObject.GetComponent<UIText>();
        if (label is not null)
        {
            string text = LocalizationManager.T(messageKey ?? "");
            // Only a non-null name sends the text through string.Format, where it replaces {0};
            // otherwise braces in the translation appear as written.
            label.text = friendsName is null ? text : string.Format(GameFormat.Culture, text, friendsName);
        }
        Show();
    }
}
