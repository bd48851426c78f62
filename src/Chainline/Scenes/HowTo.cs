using System.Numerics;
using Chainline.Board;
using Chainline.Engine;

namespace Chainline.Scenes;

/// <summary>
/// The how-to pages, drawn with the game's own pictures: press and drag; lines and shrinking; special
/// blocks; items and the bonus. A press anywhere turns the page.
/// </summary>
public static class HowTo
{
    private const float Cell = 92f;

    public static Transform[] Build(GameObject briefing)
    {
        Widgets.FullScreen(briefing, "Backdrop", new Color(0.05f, 0.07f, 0.15f, 0.82f), catchesPointer: true);
        return
        [
            Page(briefing, "Page1", 1, p =>
            {
                Row(p, 0, [0, 0, 0, 1], selectedUpTo: 3);
                Hand(p, -Cell * 1.5f + Cell * 2, 0);
            }),
            Page(briefing, "Page2", 2, p =>
            {
                Row(p, Cell, [1, 2, 1, 2], selectedUpTo: 0);
                Row(p, 0, [0, 0, 0, 0], selectedUpTo: 4, line: true);
                Row(p, -Cell, [2, 1, 2, 1], selectedUpTo: 0);
            }),
            Page(briefing, "Page3", 3, p => Icons(p,
            [
                ("blocks/bomb", CellColor.LEVELS[2]),
                ("blocks/rock_0", Color.white),
                ("blocks/tunnel_h", CellColor.LEVELS[0]),
                ("blocks/empty", Color.white),
            ])),
            Page(briefing, "Page4", 4, p => Icons(p,
            [
                ("items/time", Color.white),
                ("items/fruit_0", Color.white),
                ("items/hammer", Color.white),
                ("items/paintbrush", Color.white, "items/paintbrush_paint", CellColor.LEVELS[1]),
                ("items/rainbow", Color.white),
            ])),
            Page(briefing, "Page5", 5, p => Icons(p,
            [
                ("ui/clock", Color.white),
                ("ui/stopwatch", Color.white),
                ("ui/star", Color.white),
            ])),
        ];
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
        Widgets.Image(page, "Card", 0, 0, 660, 1040, "ui/panel");
        Widgets.LocalizedLabel(page, "Title", 0, 440, 600, 80, titleKey, 50, Widgets.Colors.Ink, FontWeight.Bold);
        GameObject art = Widgets.Node(page, "Art", 0, 120);
        draw(art);
        Widgets.LocalizedLabel(page, "Text", 0, -230, 580, 330, textKey, 32, Widgets.Colors.Ink, wrap: true);
        Widgets.LocalizedLabel(page, "Next", 0, -445, 580, 50, "howto_continue", 26, Widgets.Colors.Muted);
        page.SetActive(false);
        return page.transform;
    }

    private static void Row(GameObject parent, float y, int[] colours, int selectedUpTo, bool line = false)
    {
        for (int i = 0; i < colours.Length; i++)
        {
            float x = (i - (colours.Length - 1) / 2f) * Cell;
            bool selected = i < selectedUpTo;
            Color tint = selected ? (line ? CellColor.LINE_SELECTED : CellColor.SELECTED) : CellColor.LEVELS[colours[i]];
            float size = Cell * (selected ? 0.98f : 0.88f);
            Widgets.Image(parent, "Cell" + i, x, y, size, size, "blocks/cell", tint);
            Widgets.Image(parent, "Shine" + i, x, y, size, size, "blocks/cell_shine");
        }
    }

    private static void Hand(GameObject parent, float x, float y)
    {
        UIImage hand = Widgets.Image(parent, "Hand", x + 30, y - 45, 120, 120, "ui/hand");
        hand.transform.localEulerAngles = new Vector3(0, 0, 15);
    }

    /// <summary>A row of pictures, centred, the size of board cells; a picture may carry a tinted overlay.</summary>
    private static void Icons(GameObject parent, Icon[] icons)
    {
        for (int i = 0; i < icons.Length; i++)
        {
            float x = (i - (icons.Length - 1) / 2f) * (Cell + 26);
            Icon icon = icons[i];
            Widgets.Image(parent, "Icon" + i, x, 0, Cell, Cell, icon.art, icon.tint);
            if (icon.overlay is not null)
            {
                Widgets.Image(parent, "Overlay" + i, x, 0, Cell, Cell, icon.overlay, icon.overlayTint);
            }
        }
    }

    private readonly record struct Icon(string art, Color tint, string? overlay = null, Color? overlayTint = null)
    {
        public static implicit operator Icon((string Art, Color Tint) t) => new(t.Art, t.Tint);

        public static implicit operator Icon((string Art, Color Tint, string Overlay, Color OverlayTint) t) =>
            new(t.Art, t.Tint, t.Overlay, t.OverlayTint);
    }
}
