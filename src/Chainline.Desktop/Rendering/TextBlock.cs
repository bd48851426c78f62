using System.Numerics;
using Chainline.Engine;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>Draws laid-out lines centred vertically on a point, aligned left, centre or right of it.</summary>
public static class TextBlock
{
    public static void Draw(IDrawTarget target, FontWeight weight, string text, TextLayout layout, Vector2 anchor, TextAlign align, RColor color)
    {
        float y = anchor.Y - layout.height / 2f + (layout.lineHeight - layout.fontSize) / 2f;
        // By index: a foreach over the list's interface would allocate an enumerator per text per frame.
        IReadOnlyList<TextLine> lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine line = lines[i];
            float x = align switch
            {
                TextAlign.Left => anchor.X,
                TextAlign.Right => anchor.X - line.width,
                _ => anchor.X - line.width / 2f,
            };
            target.Text(weight, text, line.start, line.length, new Vector2(x, y), layout.fontSize, color);
            y += layout.lineHeight;
        }
    }
}
