using System.Numerics;
using Chainline.Board;
using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// The how-to pages, drawn with the game's own pictures: press and drag; lines and shrinking; special
/// blocks; items and the bonus. Each picture of a kind carries its name, the dots at the foot tell the
/// page, and with colour assist on the blocks show their symbols as on the board. A press anywhere turns
/// the page; Back and Skip at the foot go back a page and leave, and the prompt between them names what
/// the player is pressing with.
/// </summary>
public static class HowTo
{
    private const float Cell = 92f;
    private const float IconGap = 26f;
    /// <summary>
    /// Must equal the number of Page calls in Build, because the dots are drawn from this count and
    /// not from the array. A sixth page also needs its own arms in both switches in Page, or it
    /// would fall to the default and repeat page five's title and text.
    /// </summary>
    private const int PageCount = 5;

    // The board plate's own navy: the faint empty-slot picture is drawn for a dark board, not a white card.
    private static readonly Color Slot = Color.FromBytes(0x1B, 0x3A, 0x75);

    public static Transform[] Build(GameObject briefing, Func<MainMenu?>? menu = null)
    {
        Widgets.FullScreen(briefing, "Backdrop", new Color(0.05f, 0.07f, 0.15f, 0.82f), catchesPointer: true);
        HowToAssist assist = briefing.AddComponent<HowToAssist>();
        Transform[] pages =
        [
            Page(briefing, "Page1", 1, p =>
            {
                Row(assist, p, 0, [0, 0, 0, 1], selectedUpTo: 3);
                Hand(p, -Cell * 1.5f + Cell * 2, 0);
            }),
            Page(briefing, "Page2", 2, p =>
            {
                Row(assist, p, Cell, [1, 2, 1, 2], selectedUpTo: 0);
                Row(assist, p, 0, [0, 0, 0, 0], selectedUpTo: 4, line: true);
                Row(assist, p, -Cell, [2, 1, 2, 1], selectedUpTo: 0);
            }),
            Page(briefing, "Page3", 3, p => Icons(assist, p,
            [
                new("blocks/bomb", "howto_label_bomb", 2, "blocks/bomb_fuse"),
                new("blocks/rock_0", "howto_label_rock"),
                new("blocks/tunnel_h", "howto_label_tunnel", 0),
                new("blocks/empty", "howto_label_empty", backing: Slot),
            ])),
            Page(briefing, "Page4", 4, p => Icons(assist, p,
            [
                new("items/time", "howto_label_time"),
                new("items/fruit_0", "howto_label_fruit"),
                new("items/hammer", "howto_label_hammer"),
                new("items/paintbrush", "howto_label_brush", overlay: "items/paintbrush_paint", overlayColorIndex: 1),
                new("items/rainbow", "howto_label_rainbow"),
            ])),
            Page(briefing, "Page5", 5, p => Icons(assist, p,
            [
                new("ui/clock", "howto_label_clock"),
                new("ui/stopwatch", "howto_label_trial"),
                new("ui/star", "howto_label_bonus"),
            ])),
        ];
        // Over every page's foot: back one page (not on the first) and leave the pages at once. They are for
        // the pointer: the keys already turn pages with Left and Right and leave with the back key.
        Widgets.Button(briefing, "ButtonBack", -180, -470, 170, 80, "", Widgets.Colors.Muted, () => menu?.Invoke()?.HowToBack(), fontSize: 30).focusable = false;
        Widgets.LocalizeButtonLabel(briefing, "ButtonBack", "howto_back");
        Widgets.Button(briefing, "ButtonSkip", 180, -470, 170, 80, "", Widgets.Colors.Accent, () => menu?.Invoke()?.HideHowTo(), fontSize: 30).focusable = false;
        Widgets.LocalizeButtonLabel(briefing, "ButtonSkip", "howto_skip");
        UIText note = Widgets.Text(briefing, "AssistNote", 0, 545, 640, 60, "", 26, Widgets.Colors.Paper, weight: FontWeight.Bold, shadow: true, wrap: true);
        note.gameObject.AddComponent(new LocalizedText("howto_assist"));
        assist.assistTexts.Add(note);
        return pages;
    }

    private static Transform Page(GameObject briefing, string name, int number, Action<GameObject> draw)
    {
        string titleKey = number switch
        {
            1 => "howto_page1_title",
            2 => "howto_page2_title",
            3 => "howto_page3_title",
            4 => "howto_page4_title",
            _ => "howto_page5_title",
        };
        string textKey = number switch
        {
            1 => "howto_page1_text",
            2 => "howto_page2_text",
            3 => "howto_page3_text",
            4 => "howto_page4_text",
            _ => "howto_page5_text",
        };
        GameObject page = Widgets.Node(briefing, name);
        Widgets.Image(page, "Card", 0, 0, 660, 1120, "ui/panel");
        Widgets.LocalizedLabel(page, "Title", 0, 440, 600, 80, titleKey, 50, Widgets.Colors.Ink, FontWeight.Bold);
        GameObject art = Widgets.Node(page, "Art", 0, 120);
        draw(art);
        Widgets.LocalizedLabel(page, "Text", 0, -228, 580, 250, textKey, 32, Widgets.Colors.Ink, wrap: true);
        Dots(page, number);
        Widgets.LocalizedLabel(page, "Next", 0, -412, 580, 44, "howto_continue", 26, Widgets.Colors.Ink).gameObject.AddComponent<DevicePrompt>();
        page.SetActive(false);
        return page.transform;
    }

    /// <summary>One dot per page, the current one filled: how far the reader is and how far to go.</summary>
    private static void Dots(GameObject page, int number)
    {
        GameObject dots = Widgets.Node(page, "Dots", 0, -372);
        for (int i = 1; i <= PageCount; i++)
        {
            float x = (i - (PageCount + 1) / 2f) * 34f;
            bool current = i == number;
            float size = current ? 20f : 14f;
            Widgets.Image(dots, "Dot" + i, x, 0, size, size, null, current ? Widgets.Colors.Ink : Widgets.Colors.Muted, size / 2f);
        }
    }

    /// <summary>
    /// Draws a line of board cells centred on x = 0. The first selectedUpTo cells count as
    /// selected, so 0 selects none; line only changes the tint of selected cells.
    /// </summary>
    private static void Row(HowToAssist assist, GameObject parent, float y, int[] colours, int selectedUpTo, bool line = false)
    {
        for (int i = 0; i < colours.Length; i++)
        {
            // Four cells give -138, -46, 46 and 138; an odd count puts the middle cell on 0.
            float x = (i - (colours.Length - 1) / 2f) * Cell;
            bool selected = i < selectedUpTo;
            // A selected cell loses its own colour in the tint, so the colour index is passed to
            // the assist separately below.
            Color tint = selected ? (line ? CellColor.LINE_SELECTED : CellColor.SELECTED) : CellColor.ForIndex(colours[i]);
            float size = Cell * (selected ? 0.98f : 0.88f);
            UIImage body = Widgets.Image(parent, "Cell" + i, x, y, size, size, "blocks/cell", tint);
            assist.tinted.Add((body, colours[i], selected));
            Widgets.Image(parent, "Shine" + i, x, y, size, size, "blocks/cell_shine");
            assist.assistOnly.Add(Widgets.Image(parent, "Symbol" + i, x, y, size * 0.5f, size * 0.5f, CellColor.SymbolFor(colours[i])));
            if (selected)
            {
                // At 1.06 of a selected cell the outline is about 95.6 wide, more than the 92
                // between centres, so the outlines of neighbours overlap and join into a chain.
                assist.assistOnly.Add(Widgets.Image(parent, "Outline" + i, x, y, size * 1.06f, size * 1.06f, "blocks/chain_outline"));
            }
        }
    }

    private static void Hand(GameObject parent, float x, float y)
    {
        // Shifted right and down from the given point, so that the fingertip at the picture's
        // upper left, not its middle, points there.
        UIImage hand = Widgets.Image(parent, "Hand", x + 30, y - 45, 120, 120, "ui/hand");
        hand.transform.localEulerAngles = new Vector3(0, 0, 15);
    }

    /// <summary>A row of pictures, centred, the size of board cells, each named underneath.</summary>
    private static void Icons(HowToAssist assist, GameObject parent, Icon[] icons)
    {
        for (int i = 0; i < icons.Length; i++)
        {
            // Centres are 118 apart: five icons run from -236 to 236 and stay inside the 660 wide
            // card. A sixth would reach 295 plus half a cell, past its edge.
            float x = (i - (icons.Length - 1) / 2f) * (Cell + IconGap);
            Icon icon = icons[i];
            // Drawn before the icon so that it lies beneath it.
            if (icon.backing is Color backing)
            {
                Widgets.Image(parent, "Slot" + i, x, 0, Cell * 0.96f, Cell * 0.96f, null, backing, Cell * 0.2f);
            }
            UIImage picture = Widgets.Image(parent, "Icon" + i, x, 0, Cell, Cell, icon.art, icon.colorIndex is int c ? CellColor.ForIndex(c) : Color.white);
            // Tests for a value, not for non-zero: index 0 is a real colour, used by the tunnel,
            // while null leaves the picture white and out of the assist's list.
            if (icon.colorIndex is int index)
            {
                assist.tinted.Add((picture, index, false));
            }
            if (icon.overlay is not null)
            {
                UIImage overlay = Widgets.Image(parent, "Overlay" + i, x, 0, Cell, Cell, icon.overlay,
                    icon.overlayColorIndex is int o ? CellColor.ForIndex(o) : Color.white);
                if (icon.overlayColorIndex is int oi)
                {
                    assist.tinted.Add((overlay, oi, false));
                }
            }
            // Only the icon's own colour earns a symbol. The paintbrush has just an overlay
            // colour, so it is listed as tinted but gets none.
            if (icon.colorIndex is int symbolIndex)
            {
                assist.assistOnly.Add(Widgets.Image(parent, "Symbol" + i, x, -4, Cell * 0.42f, Cell * 0.42f, CellColor.SymbolFor(symbolIndex)));
            }
            // The label is 114 wide against a pitch of 118, which keeps 4 units between
            // neighbouring names.
            Widgets.LocalizedLabel(parent, "Label" + i, x, -Cell / 2f - 26f, Cell + IconGap - 4f, 40f, icon.labelKey, 24, Widgets.Colors.Ink, FontWeight.Bold);
        }
    }

    private sealed record Icon(string art, string labelKey, int? colorIndex = null, string? overlay = null, int? overlayColorIndex = null, Color? backing = null);
}
