namespace Brickvale.Platform;

/// <summary>
/// One running game: its entities, clocks, routines, scenes and services, advanced one frame at a time.
/// The frame, in order: input; physics steps (FixedUpdate, the world step with its contacts, routines
/// waiting for the step) as the scaled time allows; first frames of new components; Update; routines;
/// delayed calls; LateUpdate; the camera rig; drawing; end-of-frame routines; deferred destroys; a pending scene load.
/// </summary>
public sealed class Game
{
    readonly Dictionary<SystemPhase, List<IGameSystem>> systems = new()
    {
        [SystemPhase.AfterInput] = new(), [SystemPhase.PhysicsStep] = new(), [SystemPhase.AfterUpdate] = new(), [SystemPhase.AfterLateUpdate] = new(),
    };
    readonly Dictionary<Type, object> services = new();
    double accumulator;

    /// <summary>Scaled time waiting for the next physics step; a replay starts from the value its recording had.</summary>
    public double StepAccumulator { get => accumulator; internal set => accumulator = value; }

    /// <summary>Whether the host last said the application is paused (minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>At most this much scaled time is simulated in one frame, so that a stall does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public Game()
    {
        Time = new GameTime();
        Log = new Log(() => Time.FrameCount);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; }
    public Log Log { get; }
    public Input Input { get; } = new();
    public Screen Screen { get; } = new();
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneManager Scenes { get; }
    public IInputSource? InputSource { get; set; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Drawing of the world, UI and fade, called by the frame at its place; the window sets it.</summary>
    public Action<Game>? Draw { get; set; }

    /// <summary>Tests set this to see a callback's exception instead of its log line.</summary>
    public bool RethrowCallbackExceptions { get; set; }

    public bool InFrame { get; private set; }

    /// <summary>A benchmark's timing hook; null in the game.</summary>
    public IFrameProbe? Probe { get; set; }
    public bool HasFocus { get; private set; } = true;

    public void AddSystem(SystemPhase phase, IGameSystem system) => systems[phase].Add(system);
    public void RemoveSystem(SystemPhase phase, IGameSystem system) => systems[phase].Remove(system);

    /// <summary>A service of this game by type (physics world, tweens, camera rig, stores ...), made on first use.</summary>
    public T Service<T>(Func<Game, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    public T? TryService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Drops <paramref name="service"/> if it is still the one registered for its type.</summary>
    public void RemoveService<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) services.Remove(typeof(T));
    }

    /// <summary>A new root entity of the active scene (or a child of <paramref name="parent"/>).</summary>
    public Entity CreateEntity(string name, Transform? parent = null)
    {
        var e = new Entity(this, name, parent?.Entity.Scene ?? Scenes.ActiveScene);
        if (parent is null) e.Scene!.AddRoot(e);
        else e.Transform.SetParent(parent, false);
        return e;
    }

    /// <summary>Holds back Awake of everything created until the returned scope ends.</summary>
    public IDisposable Batch()
    {
        Lifecycle.BeginBatch();
        return new BatchScope(Lifecycle);
    }

    sealed class BatchScope(Lifecycle lifecycle) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            lifecycle.EndBatch();
        }
    }

    /// <summary>Destroys the entity and its subtree at the end of the frame.</summary>
    public void Destroy(Entity? e)
    {
        if (e is null) return;
        if (InFrame) Lifecycle.QueueDestroy(e);
        else Lifecycle.DestroyNow(e);
    }

    public void Destroy(Component? c)
    {
        if (c is null) return;
        Lifecycle.QueueDestroy(c);
        if (!InFrame) Lifecycle.FlushDestroys();
    }

    /// <summary>A copy of a template entity with its subtree; references inside the template point into the copy.</summary>
    public Entity Instantiate(Entity template, Transform? parent = null, bool worldPositionStays = false) =>
        EntityCloner.Clone(this, template, parent, worldPositionStays);

    public void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        foreach (var c in Lifecycle.All.ToList())
            if (c.IsActiveAndEnabled) c.OnApplicationFocus(hasFocus);
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        foreach (var c in Lifecycle.All.ToList())
            if (c.IsActiveAndEnabled) c.OnApplicationPause(paused);
    }

    /// <summary>Advances the game by one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Frame(double deltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            var t = Time;
            t.FrameDelta = Math.Min(deltaSeconds, MaximumDeltaTime);
            t.RawFrameDelta = deltaSeconds;
            t.FrameCount++;
            t.UnscaledTime += deltaSeconds;
            t.ScaledTime += t.FrameDelta * t.TimeScale;

            Input.CarryOver();
            InputSource?.Poll(Input);
            Probe?.Mark("input");
            RunSystems(SystemPhase.AfterInput);

            Lifecycle.RunStarts();
            Probe?.Mark("starts");
            accumulator += t.FrameDelta * t.TimeScale;
            double step = t.FixedDeltaTime;
            while (accumulator + 1e-9 >= step)
            {
                accumulator -= step;
                FixedStep();
                Lifecycle.RunStarts();
            }

            Lifecycle.RunStarts();
            Probe?.Mark("starts");
            Lifecycle.RunPhase(Lifecycle.Updaters, static c => c.Update(), "Update");
            RunSystems(SystemPhase.AfterUpdate);
            Routines.RunFrame();
            DelayedCalls.Run();
            Probe?.Mark("routines");
            Lifecycle.RunPhase(Lifecycle.LateUpdaters, static c => c.LateUpdate(), "LateUpdate");
            RunSystems(SystemPhase.AfterLateUpdate);
            Draw?.Invoke(this);
            Probe?.Mark("draw");
            Routines.RunEndOfFrame();
            Lifecycle.FlushDestroys();
            Probe?.Mark("end of frame");
        }
        finally
        {
            InFrame = false;
        }
        Scenes.RunPendingLoad();
        Probe?.Mark("scene load");
    }

    void FixedStep()
    {
        var t = Time;
        t.InFixedStep = true;
        t.FixedTime += t.FixedDeltaTime;
        t.FixedStepCount++;
        try
        {
            Lifecycle.RunPhase(Lifecycle.FixedUpdaters, static c => c.FixedUpdate(), "FixedUpdate");
            RunSystems(SystemPhase.PhysicsStep);
            Routines.RunFixed();
            Probe?.Mark("routines");
        }
        finally
        {
            t.InFixedStep = false;
        }
    }

    void RunSystems(SystemPhase phase)
    {
        var list = systems[phase];
        if (Probe is { } probe)
        {
            for (int i = 0; i < list.Count; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                list[i].Run(this);
                probe.System(list[i], System.Diagnostics.Stopwatch.GetTimestamp() - t0);
            }
            probe.Mark("systems");
            return;
        }
        for (int i = 0; i < list.Count; i++) list[i].Run(this);
    }
}
