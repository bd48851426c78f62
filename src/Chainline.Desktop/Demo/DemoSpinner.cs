using System.Numerics;
using Chainline.Engine;

namespace Chainline.Desktop.Demo;

/// <summary>Turns its object steadily and bobs it, so the world matrix is seen at work.</summary>
public sealed class DemoSpinner : Behaviour
{
    private Vector3 home;

    public float degreesPerSecond { get; set; } = 45f;

    protected internal override void Start() => home = transform.localPosition;

    protected internal override void Update()
    {
        float t = engine.Time.time;
        transform.localEulerAngles = new Vector3(0, 0, t * degreesPerSecond);
        transform.localPosition = home + new Vector3(0, 0.15f * MathF.Sin(t * 2f), 0);
    }
}
