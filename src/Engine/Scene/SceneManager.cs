namespace CityBus.Engine;

/// <summary>
/// Loads scenes from the build list by name or build index, immediately (the switch happens at the end of the
/// frame) or asynchronously (built off the main thread, activated on it as soon as it is ready, at any time
/// scale). Loading a scene that is not in the build list logs an error and leaves the current scene running.
/// </summary>
public sealed class SceneManager
{
    readonly Game game;
    readonly List<SceneObject> persistentRoots = new();
    readonly List<SceneLoadOperation> asyncLoads = new();
    SceneLoadOperation? immediateLoad;
    readonly CodeWarmup warmup = new();
    bool activating;

    internal SceneManager(Game game, SceneCatalogue catalogue)
    {
        this.game = game;
        Catalogue = catalogue;
    }

    public SceneCatalogue Catalogue { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Build index of the loaded scene, or −1 before the first load.</summary>
    public int ActiveSceneBuildIndex => ActiveScene?.BuildIndex ?? -1;

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Number of scene switches so far.</summary>
    public int LoadCount { get; private set; }

    public IReadOnlyList<SceneObject> PersistentRoots => persistentRoots;

    public bool IsLoading => immediateLoad != null || asyncLoads.Count > 0;

    public event Action<Scene>? SceneActivated;

    /// <summary>
    /// Raised when a scene's content is built, before it activates, on the thread that built it (a worker for an
    /// asynchronous load in the window). A handler may read the content, which nothing else touches until it
    /// activates, to prepare its own data (the window merges the static scenery here); a handler that throws
    /// is reported and does not stop the load.
    /// </summary>
    public event Action<SceneContent>? ContentBuilt;

    // ---- loading ----

    /// <summary>Loads a scene by name; the new scene replaces the current one at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(string name) => LoadImmediate(Resolve(name));

    public SceneLoadOperation LoadScene(int buildIndex) => LoadImmediate(Resolve(buildIndex));

    /// <summary>Starts an asynchronous load by name; the engine activates the scene when it is built.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => LoadAsync(Resolve(name));

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => LoadAsync(Resolve(buildIndex));

    (string name, int index) Resolve(string name) => (name, Catalogue.IndexOf(name));

    (string name, int index) Resolve(int index) =>
        (Catalogue.Contains(index) ? Catalogue.NameOf(index) : $"#{index}", Catalogue.Contains(index) ? index : -1);

    SceneLoadOperation LoadImmediate((string name, int index) target)
    {
        var op = new SceneLoadOperation(target.name, target.index);
        if (!Check(op))
            return op;
        if (!Build(op))
            return op;
        if (immediateLoad != null)
            Supersede(immediateLoad);
        immediateLoad = op;
        if (!game.InFrame && !activating)
            ApplyImmediateLoad();
        return op;
    }

    SceneLoadOperation LoadAsync((string name, int index) target)
    {
        var op = new SceneLoadOperation(target.name, target.index);
        if (!Check(op))
            return op;
        if (game.Options.BackgroundSceneBuilds)
            op.BuildTask = Task.Run(() => Build(op, onWorker: true));
        asyncLoads.Add(op);
        return op;
    }

    bool Check(SceneLoadOperation op)
    {
        if (op.BuildIndex >= 0)
            return true;
        string what = op.SceneName.StartsWith('#') ? $"build index {op.SceneName[1..]}" : $"scene '{op.SceneName}'";
        string message = $"Cannot load {what}: it is not in the build list; staying in '{ActiveSceneName}'";
        game.Log.Error(message);
        op.Fail(message);
        return false;
    }

    bool Build(SceneLoadOperation op, bool onWorker = false)
    {
        try
        {
            var context = new SceneBuildContext(op.SceneName, game.Log, op.ReportProgress, game.Services);
            op.Content = Catalogue.SourceOf(op.BuildIndex).Build(context);
            // Off the main thread there is time to compile the scene's code, beside the preparing for drawing.
            var content = op.Content;
            var warming = onWorker ? Task.Run(() => warmup.Warm(content)) : Task.CompletedTask;
            if (onWorker)
                _ = warmup.WarmAssembliesOf(content);
            Prepare(op.SceneName, op.Content);
            warming.Wait();
            op.ReportProgress(1f);
            return true;
        }
        catch (Exception e)
        {
            string message = $"Cannot load scene '{op.SceneName}': {e.Message}; staying in '{ActiveSceneName}'";
            game.Log.Error(message);
            op.Fail(message);
            return false;
        }
    }

    void Prepare(string sceneName, SceneContent content)
    {
        try
        {
            ContentBuilt?.Invoke(content);
        }
        catch (Exception e)
        {
            game.Log.Error($"Preparing scene '{sceneName}' for drawing failed: {e.Message}");
        }
    }

    /// <summary>Frame phase: activates asynchronous loads that have finished building.</summary>
    internal void ActivateFinishedLoads()
    {
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            if (op.IsDone)
            {
                asyncLoads.RemoveAt(i--);
                continue;
            }
            if (op.BuildTask == null)
            {
                // Building on the main thread: build in this frame, activate in the next, so progress shows first.
                op.BuildTask = Task.CompletedTask;
                Build(op);
                continue;
            }
            if (!op.BuildTask.IsCompleted)
                continue;
            asyncLoads.RemoveAt(i--);
            if (op.Failed || op.Content == null)
                continue;
            Activate(op);
        }
    }

    /// <summary>Frame phase (end of frame): performs a pending immediate load.</summary>
    internal void ApplyImmediateLoad()
    {
        var op = immediateLoad;
        if (op == null)
            return;
        immediateLoad = null;
        if (op.Content != null)
            Activate(op);
    }

    void Supersede(SceneLoadOperation op)
    {
        op.Superseded = true;
        op.Complete();
    }

    void Activate(SceneLoadOperation op)
    {
        var content = op.Content!;
        op.Content = null;
        activating = true;
        try
        {
            SwitchTo(op, content);
        }
        finally
        {
            activating = false;
        }
        // A creation step outside a frame may have asked for another load.
        if (!game.InFrame && immediateLoad != null)
            ApplyImmediateLoad();
    }

    void SwitchTo(SceneLoadOperation op, SceneContent content)
    {
        if (ActiveScene != null)
        {
            foreach (var root in ActiveScene.RootList.ToArray())
                root.DestroyNow();
            ActiveScene.RootList.Clear();
        }

        var scene = new Scene(op.SceneName, op.BuildIndex);
        ActiveScene = scene;
        LoadCount++;
        foreach (var root in content.Roots)
        {
            root.SetGameRecursive(game);
            scene.RootList.Add(root);
        }
        foreach (var root in content.Roots)
            root.RefreshActivity();

        op.Complete();
        game.Prefs.Save();
        game.Settings.Save();
        game.Log.Write($"Scene loaded: {scene.Name} (build index {scene.BuildIndex})");
        SceneActivated?.Invoke(scene);
    }

    // ---- objects ----

    /// <summary>Adds an object made at run time to the loaded scene as a root, and activates it.</summary>
    public SceneObject Instantiate(SceneObject root)
    {
        if (root.Parent != null)
            throw new InvalidOperationException($"'{root.Name}' has a parent; add it as a child instead");
        root.SetGameRecursive(game);
        AddRoot(root);
        root.RefreshActivity();
        return root;
    }

    /// <summary>Keeps the object (moved to the top of the hierarchy) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent != null)
            obj.SetParent(null);
        ActiveScene?.RootList.Remove(obj);
        if (!persistentRoots.Contains(obj))
            persistentRoots.Add(obj);
        MarkPersistent(obj);
    }

    static void MarkPersistent(SceneObject obj)
    {
        obj.IsPersistent = true;
        foreach (var child in obj.Children)
            MarkPersistent(child);
    }

    internal void AddRoot(SceneObject root)
    {
        if (root.IsPersistent)
        {
            if (!persistentRoots.Contains(root))
                persistentRoots.Add(root);
        }
        else if (ActiveScene != null && !ActiveScene.RootList.Contains(root))
        {
            ActiveScene.RootList.Add(root);
        }
    }

    internal void RemoveRoot(SceneObject root)
    {
        if (!persistentRoots.Remove(root))
            ActiveScene?.RootList.Remove(root);
    }

    /// <summary>All root objects of the running game: the loaded scene's, then the persistent ones.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        if (ActiveScene != null)
            foreach (var r in ActiveScene.RootList)
                yield return r;
        foreach (var r in persistentRoots)
            yield return r;
    }

    internal void ForEachRoot(Func<SceneObject, bool> visit)
    {
        if (ActiveScene != null)
        {
            var roots = ActiveScene.RootList;
            for (int i = 0; i < roots.Count; i++)
                if (!visit(roots[i]))
                    return;
        }
        for (int i = 0; i < persistentRoots.Count; i++)
            if (!visit(persistentRoots[i]))
                return;
    }
}
