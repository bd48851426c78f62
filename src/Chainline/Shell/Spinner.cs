using System.Numerics;
using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>A loading indicator that turns 10 degrees every frame.</summary>
public sealed class Spinner : Behaviour
{
    public float rotation;

    protected override void Update()
    {
        transform.localEulerAngles = new Vector3(0, 0, rotation);
        rotation -= 10f;
    }
}
