using System.Numerics;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Gameplay.Sounds;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// Keeps three copies of a repeating layer around the camera: however far the background has scrolled,
/// the copies shift by whole tiles so that one always covers the view.
/// </summary>
public sealed class WrapTiles : Behaviour
{
    public float tileHeight = 15f;

    protected override void Update()
    {
        float y = transform.position.Y;
        float shift = -MathF.Round(y / tileHeight) * tileHeight;
        int i = -1;
        foreach (Transform tile in transform.Children)
        {
            tile.localPosition = new Vector3(0, shift + i * tileHeight, 0);
            i++;
        }
    }
}
