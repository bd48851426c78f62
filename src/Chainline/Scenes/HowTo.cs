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
        Ui.FullScreen(briefing, "Backdrop", new Color(0.05f, 0.07f, 0.15f, 0.82f), catchesPointer: true);
        return
        [
            Page(briefing, "Page1", "howto_1_title", "howto_1_text", p =>
            {
                Row(p, 120, [0, 0, 0, 1], selectedUpTo: 3);
                Hand(p, -Cell * 1.5f + Cell * 2, 120);
            }),
            Page(briefing, "Page2", "howto_2_title", "howto_2_text", p =>
            {
                Row(p, 200, [1, 2, 1, 2], selectedUpTo: 0);
                Row(p, 200 - Cell, [0, 0, 0, 0], selectedUpTo: 4, line: true);
                Row(p, 200 - 2 * Cell, [2, 1, 2, 1], selectedUpTo: 0);
            }),
            Page(briefing, "Page3", "howto_3_title", "howto_3_text", p =>
            {
                Legend(p, -150, 200, "blocks/bomb", CellColor.LEVELS[2], "howto_3_bomb");
                Legend(p, -150, 90, "blocks/rock_0", Color.white, "howto_3_rock");
                Legend(p, -150, -20, "blocks/tunnel_h", CellColor.LEVELS[0], "howto_3_tunnel");
                Legend(p, -150, -130, "blocks/empty", Color.white, "howto_3_empty");
            }),
            Page(briefing, "Page4", "howto_4_title", "howto_4_text", p =>
            {
                Legend(p, -150, 220, "items/time", Color.white, "howto_4_time");
                Legend(p, -150, 120, "items/hammer", Color.white, "howto_4_hammer");
                Legend(p, -150, 20, "items/fruit_0", Color.white, "howto_4_fruit");
                Legend(p, -150, -80, "items/paintbrush", Color.white, "howto_4_brush");
                Legend(p, -150, -180, "items/rainbow", Color.white, "howto_4_rainbow");
            }),
        ];
    }

    private static Transform Page(GameObject briefing, string name, string titleKey, string textKey, Action<GameObject> draw)
    {
        GameObject page = Ui.Node(briefing, name);
        Ui.Image(page, "Card", 0, 0, 660, 1040, "ui/panel");
        Hud.Label(page, "Title", 0, 440, 600, 80, titleKey, 50, Ui.Colors.Ink, FontWeight.Bold);
        GameObject art = Ui.Node(page, "Art", 0, 60);
        draw(art);
        Hud.Label(page, "Text", 0, -330, 580, 240, textKey, 32, Ui.Colors.Ink, wrap: true);
        Hud.Label(page, "Next", 0, -470, 580, 50, "howto_tap", 26, Ui.Colors.Muted);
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
            Ui.Image(parent, "Cell" + i, x, y, size, size, "blocks/cell", tint);
            Ui.Image(parent, "Shine" + i, x, y, size, size, "blocks/cell_shine");
        }
    }

    private static void Hand(GameObject parent, float x, float y)
    {
        UIImage hand = Ui.Image(parent, "Hand", x + 30, y - 45, 120, 120, "ui/hand");
        hand.transform.localEulerAngles = new Vector3(0, 0, 15);
    }

    private static void Legend(GameObject parent, float x, float y, string art, Color tint, string key)
    {
        Ui.Image(parent, "Icon", x - 90, y, 84, 84, art, tint);
        UIText text = Ui.Text(parent, "Label", x + 170, y, 430, 90, "", 28, Ui.Colors.Ink, TextAlign.Left, wrap: true);
        text.gameObject.AddComponent(new Shell.LocalizedText { key = key });
    }
}
