namespace Chainline.Engine.Core;

/// <summary>
/// The engine: scene objects and their components, the clock, input, tweens, timed sequences, resources,
/// scenes, sound, the log, the random source and the device. Several may live in one process (tests, a
/// watched replay, the verifier's threads): each carries the game's own state in its session slot, and
/// <see cref="Current"/> is the engine of the running flow of execution. <see cref="Step"/> runs one frame:
/// UI pointer routing → first-frame starts → behaviours' frame steps (creation order) → tweens → timed
/// sequences → particles and animators → delayed destroys → a requested scene load.
/// The backend draws after the step.
/// </summary>
public sealed class GameEngine
{
    private readonly List<GameObject> objects = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> frameBehaviours = [];
    private readonly List<IWorldDrawable> worldDrawables = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<ParticleEmitter> emitters = [];
    private readonly List<Animator> animators = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Behaviour> pauseScratch = [];
    private readonly List<GameObject> dying = [];
    private readonly List<(GameObject Target, double At)> delayedDestroys = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<IWorldDrawable> worldScratch = [];
    private readonly List<Canvas> canvasScratch = [];
    private long nextId;

    /// <summary>Counts changes of any object's active flag, parent or life; kept answers older than it are asked again.</summary>
    internal long hierarchyChanges;
    private bool stepping;
    private bool destroying;

    // The engine of this flow of execution. It flows with the execution context, so a task started from a
    // game's frame (a leaderboard request, an encoder) sees the game that started it, and two engines on
    // two threads never see each other's.
    private static readonly AsyncLocal<GameEngine?> ambient = new();

    // What the game keeps per engine, one object per kind; the engine never looks inside.
    private object[] sessions = [];
    private object? firstSession;
    private readonly Lock sessionsLock = new();

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Random = new Rng(options.seed);
        Device = new Device(options.dataDirectory, options.language);
        Tweens = new TweenRunner(this);
        Coroutines = new CoroutineRunner(this);
        UI = new UISystem(this);
        Current = this;
    }

    /// <summary>
    /// The engine running on this flow of execution: the last one made, stepped or made current here (and,
    /// during a behaviour's call, that behaviour's). Game code that has no object at hand uses it.
    /// </summary>
    public static GameEngine? Current
    {
        get => ambient.Value;
        private set => ambient.Value = value;
    }

    /// <summary>
    /// The first state the game made for this engine (see <see cref="Session{T}"/>): the quick way for the
    /// game's forwards, which read it many times a frame, to reach their own.
    /// </summary>
    public object? session => Volatile.Read(ref firstSession);

    /// <summary>
    /// The game's state of kind <typeparamref name="T"/> for this engine, made by <paramref name="create"/> on
    /// first use and kept for the engine's life.
    /// </summary>
    public T Session<T>(Func<GameEngine, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (Volatile.Read(ref firstSession) is T first)
        {
            return first;
        }
        if (Find<T>(Volatile.Read(ref sessions)) is { } found)
        {
            return found;
        }
        lock (sessionsLock)
        {
            if (Find<T>(sessions) is { } again)
            {
                return again;
            }
            T made = create(this);
            Volatile.Write(ref sessions, [.. sessions, made]);
            if (firstSession is null)
            {
                Volatile.Write(ref firstSession, made);
            }
            return made;
        }

        static TSession? Find<TSession>(object[] held)
            where TSession : class
        {
            for (int i = 0; i < held.Length; i++)
            {
                if (held[i] is TSession s)
                {
                    return s;
                }
            }
            return null;
        }
    }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public Log Log { get; } = new();

    public Rng Random { get; }

    public Device Device { get; }

    public TweenRunner Tweens { get; }

    public CoroutineRunner Coroutines { get; }

    public ResourceStore Resources { get; } = new();

    public SceneManager Scenes { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public UISystem UI { get; }

    public PlatformServices Services { get; } = new();

    public ApplicationInfo Application { get; } = new();

    public IAudioOutput Audio { get; set; } = new SilentAudio();

    /// <summary>A factor from 0 to 1 on the volume of every sound played through an audio source.</summary>
    public float effectsVolume { get; set; } = 1f;

    /// <summary>A recorder or player of frames, or none (see <see cref="IFrameSource"/>).</summary>
    public IFrameSource? FrameSource { get; set; }

    /// <summary>
    /// The wall clock in ticks, as the game's rules may read it: through the frame source, so that a
    /// record carries every read and a replay sees the same values.
    /// </summary>
    public long ReadWallClock() => FrameSource is { } source ? source.WallClockRead(WallClock.Ticks) : WallClock.Ticks;

    /// <summary>The camera the world is drawn through: the first active one.</summary>
    public Camera? mainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                Camera c = cameras[i];
                if (!c.destroyed && c.gameObject.activeInHierarchy)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Live objects, in creation order; <c>foreach</c> over it allocates nothing.</summary>
    public ReadOnlyListWrapper<GameObject> Objects => new(objects);

    /// <summary>Makes this engine the current one of this flow of execution (tests that keep several, a watched replay).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Runs one frame of the given real length in seconds (none while the application is paused).</summary>
    public void Step(float realSeconds)
    {
        if (stepping)
        {
            throw new InvalidOperationException("Step was called from inside a frame.");
        }
        if (FrameSource is { } source)
        {
            realSeconds = source.BeginFrame(this, realSeconds);
        }
        Current = this;
        stepping = true;
        try
        {
            // A game that does not run in the background stands still while it is paused (unfocused or
            // minimised): no game or real time passes, so every wait, tween and countdown resumes where it
            // stopped. Behaviours still run, so finished downloads are still taken in.
            if (Application.isPaused && !Application.runInBackground)
            {
                realSeconds = 0f;
            }
            Time.Advance(realSeconds);
            Input.BeginFrame(Time.unscaledTimeAsDouble);
            // After the frame has taken its input and before anything reads it: a recorder keeps exactly
            // the view the game is about to see.
            FrameSource?.InputTaken(this);
            UI.Step();
            RunBehaviours();
            Tweens.Step();
            Coroutines.Step();
            StepParticlesAndAnimators();
            RunDelayedDestroys();
            FlushDestroyQueue();
            LoadPendingScene();
        }
        finally
        {
            stepping = false;
            Input.EndFrame();
        }
    }

    /// <summary>Loads a scene at once (start-up, tests); inside a frame use <see cref="SceneManager.LoadScene"/>.</summary>
    public void LoadSceneNow(string name)
    {
        Scenes.LoadScene(name);
        LoadPendingScene();
    }

    /// <summary>
    /// Destroys an object and its children at the end of this frame (at once between frames), or after a
    /// delay in seconds of game time, so a frozen game (time scale 0) keeps the object.
    /// </summary>
    public void Destroy(GameObject? go, float delay = 0f)
    {
        if (go is null || go.destroyed)
        {
            return;
        }
        if (go.engine != this)
        {
            go.engine.Destroy(go, delay);
            return;
        }
        if (delay > 0f)
        {
            delayedDestroys.Add((go, Time.timeAsDouble + delay));
        }
        else if (stepping)
        {
            destroyQueue.Add(go);
        }
        else
        {
            DestroyImmediate(go);
        }
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.engine != this)
        {
            throw new ArgumentException("The object belongs to another engine.", nameof(go));
        }
        go.transform.SetParent(null);
        go.persistent = true;
    }

    /// <summary>The application was paused or resumed (the window lost or regained focus, or was minimised).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (Application.isPaused == paused)
        {
            return;
        }
        Application.isPaused = paused;
        Application.isFocused = !paused;
        // Its own list: the backend may report a pause while a frame's behaviours are being walked.
        pauseScratch.Clear();
        pauseScratch.AddRange(behaviours);
        for (int i = 0; i < pauseScratch.Count; i++)
        {
            Behaviour b = pauseScratch[i];
            if (!b.destroyed && b.gameObject.activeInHierarchy)
            {
                Guard(b, static (x, p) => x.OnApplicationPause(p), paused);
            }
        }
        pauseScratch.Clear();
    }

    /// <summary>
    /// The world's drawables that are visible, sorted by sorting order and then by creation order. The
    /// list is reused between calls; the backend draws it in this order, the first at the back.
    /// </summary>
    public List<IWorldDrawable> CollectWorldDrawables()
    {
        worldScratch.Clear();
        for (int i = 0; i < worldDrawables.Count; i++)
        {
            IWorldDrawable d = worldDrawables[i];
            if (d.isActiveAndEnabled)
            {
                worldScratch.Add(d);
            }
        }
        // A cached Comparison: sorting through an IComparer makes a new delegate on every call.
        worldScratch.Sort(WorldOrder);
        return worldScratch;
    }

    internal List<Canvas> OrderedCanvases()
    {
        canvasScratch.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.isActiveAndEnabled)
            {
                canvasScratch.Add(c);
            }
        }
        canvasScratch.Sort(CanvasOrder);
        return canvasScratch;
    }

    internal void Register(GameObject go)
    {
        go.id = nextId++;
        objects.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                behaviours.Add(b);
                Guard(b, static (x, _) => x.Awake(), false);
                break;
            case Canvas canvas:
                canvases.Add(canvas);
                break;
            case ParticleEmitter e:
                emitters.Add(e);
                worldDrawables.Add(e);
                break;
            case Animator a:
                animators.Add(a);
                break;
            case Camera cam:
                cameras.Add(cam);
                break;
        }
        if (c is IWorldDrawable d and not ParticleEmitter)
        {
            worldDrawables.Add(d);
        }
    }

    private void RunBehaviours()
    {
        frameBehaviours.Clear();
        frameBehaviours.AddRange(behaviours);
        for (int i = 0; i < frameBehaviours.Count; i++)
        {
            Behaviour b = frameBehaviours[i];
            if (!b.started && b.isActiveAndEnabled)
            {
                b.started = true;
                Guard(b, static (x, _) => x.Start(), false);
            }
        }
        for (int i = 0; i < frameBehaviours.Count; i++)
        {
            Behaviour b = frameBehaviours[i];
            if (b.started && b.isActiveAndEnabled)
            {
                Guard(b, static (x, _) => x.Update(), false);
            }
        }
        frameBehaviours.Clear();
    }

    private void Guard(Behaviour b, Action<Behaviour, bool> call, bool arg)
    {
        // A behaviour always runs with its own engine current, also when it is called from outside that
        // engine's frame (built into a second engine, destroyed or paused between frames). Inside the frame
        // the step has made it current already, and the flow is not asked again for every behaviour.
        GameEngine? outer = stepping ? this : Current;
        if (outer != this)
        {
            Current = this;
        }
        try
        {
            call(b, arg);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // One broken behaviour must not take the frame down; the error is visible in the log.
            Log.Error(b.GetType().Name + " on " + b.gameObject.name + " failed: " + ex);
            if (RethrowErrors)
            {
                throw;
            }
        }
        finally
        {
            if (outer != this)
            {
                Current = outer;
            }
        }
    }

    /// <summary>Rethrow exceptions from behaviours instead of logging them (tests want to see them).</summary>
    public bool RethrowErrors { get; set; }

    private void StepParticlesAndAnimators()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < emitters.Count; i++)
        {
            ParticleEmitter e = emitters[i];
            if (e.isActiveAndEnabled)
            {
                e.Step(dt);
            }
        }
        for (int i = 0; i < animators.Count; i++)
        {
            Animator a = animators[i];
            if (a.isActiveAndEnabled)
            {
                a.Step(dt);
            }
        }
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
        {
            return;
        }
        double now = Time.timeAsDouble;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            (GameObject target, double at) = delayedDestroys[i];
            if (target.destroyed)
            {
                delayedDestroys.RemoveAt(i);
            }
            else if (now >= at)
            {
                delayedDestroys.RemoveAt(i);
                destroyQueue.Add(target);
            }
        }
    }

    private void FlushDestroyQueue()
    {
        if (destroyQueue.Count == 0)
        {
            return;
        }
        destroying = true;
        try
        {
            // OnDestroy may queue more objects; the loop picks them up.
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                GameObject go = destroyQueue[i];
                if (!go.destroyed)
                {
                    go.transform.DetachFromParent();
                    CollectDying(go);
                }
                RunDestroyHooks();
            }
        }
        finally
        {
            destroying = false;
            destroyQueue.Clear();
            Purge();
        }
    }

    /// <summary>Destroys an object and its children now: their behaviours' <see cref="Behaviour.OnDestroy"/> run.</summary>
    public void DestroyImmediate(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.destroyed)
        {
            return;
        }
        if (go.engine != this)
        {
            go.engine.DestroyImmediate(go);
            return;
        }
        go.transform.DetachFromParent();
        CollectDying(go);
        if (destroying)
        {
            // Called from an OnDestroy: the running destroy pass calls the hooks and cleans up.
            return;
        }
        destroying = true;
        try
        {
            RunDestroyHooks();
        }
        finally
        {
            destroying = false;
            Purge();
        }
    }

    // Marks the whole subtree first, so hooks that look around see every dying object as destroyed and
    // hooks that reparent or destroy other objects cannot disturb the walk.
    private void CollectDying(GameObject go)
    {
        go.destroyed = true;
        dying.Add(go);
        List<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].destroyed = true;
        }
        List<Transform> children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].gameObject.destroyed)
            {
                CollectDying(children[i].gameObject);
            }
        }
    }

    private void RunDestroyHooks()
    {
        try
        {
            for (int i = 0; i < dying.Count; i++)
            {
                List<Component> components = dying[i].ComponentList;
                for (int j = 0; j < components.Count; j++)
                {
                    if (components[j] is Behaviour b)
                    {
                        Guard(b, static (x, _) => x.OnDestroy(), false);
                    }
                }
            }
        }
        finally
        {
            // Even when a hook throws (tests rethrow), no object gets its OnDestroy twice.
            dying.Clear();
        }
    }

    private void Purge()
    {
        objects.RemoveAll(static o => o.destroyed);
        behaviours.RemoveAll(static b => b.destroyed);
        worldDrawables.RemoveAll(static d => d.gameObject.destroyed);
        canvases.RemoveAll(static c => c.destroyed);
        emitters.RemoveAll(static e => e.destroyed);
        animators.RemoveAll(static a => a.destroyed);
        cameras.RemoveAll(static c => c.destroyed);
        delayedDestroys.RemoveAll(static d => d.Target.destroyed);
        Tweens.DropDestroyedTargets();
        Coroutines.DropDestroyedOwners();
        UI.DropDestroyed();
    }

    private void LoadPendingScene()
    {
        string? name = Scenes.TakePending();
        if (name is null)
        {
            return;
        }
        // Everything whose root does not survive goes, including objects left hanging under dead parents,
        // objects queued for destruction and objects the leaving ones make in their OnDestroy.
        destroying = true;
        try
        {
            bool any = true;
            while (any)
            {
                any = false;
                for (int i = 0; i < objects.Count; i++)
                {
                    GameObject go = objects[i];
                    if (!go.destroyed && !SurvivesLoad(go))
                    {
                        go.transform.DetachFromParent();
                        CollectDying(go);
                        any = true;
                    }
                }
                for (int i = 0; i < destroyQueue.Count; i++)
                {
                    if (!destroyQueue[i].destroyed)
                    {
                        destroyQueue[i].transform.DetachFromParent();
                        CollectDying(destroyQueue[i]);
                        any = true;
                    }
                }
                destroyQueue.Clear();
                RunDestroyHooks();
            }
        }
        finally
        {
            destroying = false;
            Purge();
        }
        Scenes.activeSceneName = name;
        Scenes.Builder(name)(this);
        Scenes.RaiseLoaded(name);
    }

    private static bool SurvivesLoad(GameObject go)
    {
        Transform t = go.transform;
        while (t.parent is not null)
        {
            t = t.parent;
            if (t.gameObject.destroyed)
            {
                return false;
            }
        }
        return t.gameObject.persistent;
    }

    private static readonly Comparison<IWorldDrawable> WorldOrder =
        static (x, y) => ByOrderThenAge(x.sortingOrder, x.gameObject, y.sortingOrder, y.gameObject);

    private static readonly Comparison<Canvas> CanvasOrder =
        static (x, y) => ByOrderThenAge(x.sortingOrder, x.gameObject, y.sortingOrder, y.gameObject);

    // Equal orders draw oldest first, so a sort never shuffles them from one frame to the next.
    private static int ByOrderThenAge(int xOrder, GameObject x, int yOrder, GameObject y)
    {
        int c = xOrder.CompareTo(yOrder);
        return c != 0 ? c : x.id.CompareTo(y.id);
    }
}
