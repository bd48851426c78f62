using Chainline.Board;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>
/// Makes the how-to pictures follow colour assist as the board does: block tints from the palette in use,
/// each block's symbol, and the outline on the blocks of the pictured chain; the note about symbols shows
/// only while the assist is on.
/// </summary>
public sealed class HowToAssist : Behaviour
{
    private bool? shown;

    /// <summary>Tinted pictures: the picture, its colour index, and whether it shows the selection instead.</summary>
    public List<(UIImage Picture, int ColorIndex, bool Selected)> tinted = [];

    /// <summary>Symbols and outlines, shown only while the assist is on.</summary>
    public List<UIImage> assistOnly = [];

    /// <summary>Texts shown only while the assist is on.</summary>
    public List<UIText> assistTexts = [];

    protected override void Update() => Apply();

    private void Apply()
    {
        bool assist = PlayerOptions.current.colorAssist;
        if (shown == assist)
        {
            return;
        }
        shown = assist;
        foreach ((UIImage picture, int index, bool selected) in tinted)
        {
            if (!selected)
            {
                picture.color = CellColor.ForIndex(index);
            }
        }
        foreach (UIImage image in assistOnly)
        {
            image.enabled = assist;
        }
        foreach (UIText text in assistTexts)
        {
            text.enabled = assist;
        }
    }
}
