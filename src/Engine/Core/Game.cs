namespace CityBus.Engine;

using CityBus.Engine.Audio;
using CityBus.Engine.Persistence;
using CityBus.Engine.Physics;
using CityBus.Engine.Settings;
using CityBus.Engine.UI;

/// <summary>
/// The running game: the one owner of all engine state (scenes, time, scheduling, input, preferences, log,
/// physics, user interface, audio). Each test creates its own. A host calls <see cref="Frame"/> once per
/// displayed frame after writing the input snapshot.
/// </summary>
public sealed class Game : IDisposable, IServiceProvider
{
    readonly List<SceneObject> destroyQueue = new();
    readonly Dictionary<Type, object> services = new();
    float physicsAccumulator;
    bool disposed;

    public Game(SceneCatalogue catalogue, GameOptions? options = null, IHostServices? host = null)
    {
        Options = options ?? new GameOptions();
        Log = new EngineLog(Options.EchoLogToConsole, Options.LogPath);
        Prefs = new PreferenceStore(Options.PreferencesPath, Log.Write, Options.PreferencesWriteDelay);
        Settings = new SettingsStore(Options.SettingsPath, Log.Write, Options.PreferencesWriteDelay);
        EngineSettings.Define(Settings);
        Host = host ?? new RecordingHostServices();
        Time = new GameTime();
        Input = new InputState();
        Actions = new InputActions(Input, Time, new InputBindings(Settings.File, Log));
        MenuActions.Define(Actions.Bindings);
        HostActions.Define(Actions.Bindings);
        Methods = new MethodCache(this);
        Scripts = new ScriptRegistry(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this, catalogue);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Links = new LinkOpener(this);
    }

    public GameOptions Options { get; }

    public EngineLog Log { get; }

    public PreferenceStore Prefs { get; }

    /// <summary>The player's settings (sound, display, quality, controls), in a file of their own.</summary>
    public SettingsStore Settings { get; }

    public IHostServices Host { get; }

    public GameTime Time { get; }

    public InputState Input { get; }

    /// <summary>The input read as named actions through the bindings; scripts read these rather than the devices.</summary>
    public InputActions Actions { get; }

    public SceneManager Scenes { get; }

    public Scheduler Scheduler { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public LinkOpener Links { get; }

    public MethodCache Methods { get; }

    internal ScriptRegistry Scripts { get; }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// While set (a full-screen ad is up), the scenes' frames stop: no game time passes and no script step runs.
    /// Input, the user interface and <see cref="SuspendedFrame"/> still run, so the overlay can be used and closed.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>Raised once per frame while <see cref="Suspended"/> is set (overlays animate here).</summary>
    public event Action? SuspendedFrame;

    /// <summary>Raised at the end of every frame, after destruction and scene switches (the window host draws then).</summary>
    public event Action? FrameEnded;

    // ---- services for scene builders and platform stand-ins ----

    public void AddService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    object? IServiceProvider.GetService(Type serviceType) =>
        serviceType == typeof(Game) ? this : services.GetValueOrDefault(serviceType);

    internal IServiceProvider Services => this;

    // ---- running ----

    /// <summary>Loads the scene at this build index and activates it at once.</summary>
    public void Start(int buildIndex = 0)
    {
        if (!Scenes.Catalogue.Contains(buildIndex))
            throw new InvalidOperationException($"the build list has no scene at build index {buildIndex}");
        Scenes.LoadScene(buildIndex);
    }

    /// <summary>One frame, in the engine's fixed order.</summary>
    public void Frame(float realInterval)
    {
        if (disposed)
            throw new ObjectDisposedException(nameof(Game));
        if (Suspended)
        {
            RunSuspendedFrame(realInterval);
            return;
        }
        InFrame = true;
        try
        {
            Time.BeginFrame(realInterval);
            Input.BeginFrame();
            Scenes.ActivateFinishedLoads();
            Scripts.RunPendingStarts();
            Ui.ProcessPointer();
            Ui.ProcessFocus();
            RunPhysics();
            Scripts.RunFrameSteps();
            Scheduler.RunDue();
            Audio.Update();
            DestroyQueued();
            Scenes.ApplyImmediateLoad();
            Scripts.RunPendingStarts();
        }
        finally
        {
            InFrame = false;
        }
        FrameEnded?.Invoke();
    }

    void RunSuspendedFrame(float realInterval)
    {
        InFrame = true;
        try
        {
            Time.BeginFrame(realInterval, suspended: true);
            Input.BeginFrame();
            Ui.ProcessPointer();
            Ui.ProcessFocus();
            SuspendedFrame?.Invoke();
            Audio.Update();
        }
        finally
        {
            InFrame = false;
        }
        FrameEnded?.Invoke();
    }

    void RunPhysics()
    {
        float interval = Time.PhysicsInterval;
        Physics.BeginFrameSteps();
        physicsAccumulator += Time.FrameDeltaTime;
        // A frame holds at most the capped frame interval, so this never spirals.
        while (physicsAccumulator >= interval - 1e-6f)
        {
            physicsAccumulator -= interval;
            Time.EnterPhysicsStep();
            try
            {
                Scripts.RunPhysicsSteps();
                Physics.Step(interval);
            }
            finally
            {
                Time.LeavePhysicsStep();
                Input.PhysicsStepDone();
            }
        }
        if (physicsAccumulator < 0f)
            physicsAccumulator = 0f;
        Physics.EndFrameSteps(physicsAccumulator / interval);
    }

    /// <summary>Asks the host to close the application; the preferences and settings are written first.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Prefs.Flush();
        Settings.Flush();
        Host.Quit();
    }

    /// <summary>Opens an address outside the game through the host (see <see cref="Links"/> for when it cannot).</summary>
    public void OpenUrl(string url) => Links.Open(url);

    // ---- finding ----

    /// <summary>An active scene object with exactly this name, in the loaded scene or kept across loads.</summary>
    public SceneObject? Find(string name)
    {
        SceneObject? found = null;
        Scenes.ForEachRoot(root => (found = root.FindDescendant(name, includeInactive: false)) == null);
        return found;
    }

    /// <summary>A scene object with exactly this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        SceneObject? found = null;
        Scenes.ForEachRoot(root => (found = root.FindDescendant(name, includeInactive: true)) == null);
        return found;
    }

    /// <summary>An active scene object whose tag is exactly this one.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        Scenes.ForEachRoot(root => (found = FindTag(root, tag)) == null);
        return found;
    }

    static SceneObject? FindTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        if (obj.Tag == tag)
            return obj;
        foreach (var child in obj.Children)
        {
            var f = FindTag(child, tag);
            if (f != null)
                return f;
        }
        return null;
    }

    /// <summary>The first component of this type on an active object.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        Scenes.ForEachRoot(root => (found = root.GetComponentInChildren<T>(includeInactive)) == null);
        return found;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots())
            root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject obj) => destroyQueue.Add(obj);

    void DestroyQueued()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
            destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
    }

    internal void ReportScriptError(ScriptComponent script, string step, Exception e)
    {
        var obj = script.OwnerOrNull;
        Log.Error($"{script.GetType().Name} on '{obj?.Name}' failed in {step}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // Services the host or the platform stand-ins registered (an ad network's thread, say) end with the game.
        foreach (var service in services.Values.Distinct())
            if (service is IDisposable d && !ReferenceEquals(d, this))
                d.Dispose();
        Audio.Dispose();
        Physics.Dispose();
        Prefs.Dispose();
        Settings.Dispose();
        Log.Flush();
        Log.Dispose();
    }
}
