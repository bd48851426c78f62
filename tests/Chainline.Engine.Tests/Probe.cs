using System.Collections;

namespace Chainline.Engine.Tests;

/// <summary>A behaviour that writes down what the engine calls on it, and can run a sequence or a frame action.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> calls = [];

    public Action<Probe>? onUpdate;

    public Action<Probe>? onDestroy;

    public int updates;

    protected internal override void Awake() => calls.Add("Awake");

    protected internal override void Start() => calls.Add("Start");

    protected internal override void Update()
    {
        updates++;
        calls.Add("Update");
        onUpdate?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        calls.Add("OnDestroy");
        onDestroy?.Invoke(this);
    }

    protected internal override void OnApplicationPause(bool pause) => calls.Add(pause ? "Pause" : "Resume");

    public static Probe On(GameEngine engine, string name, Transform? parent = null) =>
        new GameObject(engine, name, parent).AddComponent<Probe>();

    /// <summary>A sequence that notes each step it reaches.</summary>
    public static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            log.Add("step " + i);
            yield return waits[i];
        }
        log.Add("done");
    }
}
