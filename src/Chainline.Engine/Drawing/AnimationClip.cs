namespace Chainline.Engine.Drawing;

/// <summary>A named animation: a length in seconds and a function that poses the object at a progress 0 to 1.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<GameObject, float> sample)
    {
        this.name = name;
        this.length = length;
        this.sample = sample;
    }

    public string name { get; }

    public float length { get; }

    public Action<GameObject, float> sample { get; }
}
