namespace Brickvale.Platform;

/// <summary>Builds a scene's entities by name; the content loader is one, a test can be another.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);
    void Build(Game game, string sceneName);
}

/// <summary>
/// Loads scenes by name or by their index in the ordered scene list. A load asked for during a frame
/// happens at the frame's end; entities marked to survive loads move to the persistent scene.
/// </summary>
public sealed class SceneManager
{
    readonly Game game;
    readonly List<string> sceneList = new();
    string? pendingLoad;

    internal SceneManager(Game game)
    {
        this.game = game;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("", -1);
    }

    public ISceneSource? Source { get; set; }
    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    public IReadOnlyList<string> SceneList => sceneList;
    public int SceneCountInBuildSettings => sceneList.Count;
    public bool IsLoadPending => pendingLoad is not null;

    /// <summary>Raised after a scene is built and awake, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    public void SetSceneList(IEnumerable<string> names)
    {
        sceneList.Clear();
        sceneList.AddRange(names);
    }

    public int IndexOf(string name) => sceneList.IndexOf(name);
    public string? NameAt(int index) => index >= 0 && index < sceneList.Count ? sceneList[index] : null;

    public void LoadScene(int index) =>
        LoadScene(NameAt(index) ?? throw new ArgumentOutOfRangeException(nameof(index), $"no scene at index {index} of the scene list"));

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame (at once outside a frame).</summary>
    public void LoadScene(string name)
    {
        if (game.InFrame) pendingLoad = name;
        else LoadNow(name);
    }

    internal void RunPendingLoad()
    {
        if (pendingLoad is null) return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadNow(name);
    }

    /// <summary>An empty scene to build into by code, replacing the current one.</summary>
    public Scene CreateEmpty(string name)
    {
        Unload();
        ActiveScene = new Scene(name, sceneList.IndexOf(name));
        return ActiveScene;
    }

    void LoadNow(string name)
    {
        if (Source is null) throw new InvalidOperationException("no scene source is set");
        if (!Source.Exists(name))
        {
            game.Log.Error($"Scene '{name}' couldn't be loaded because it does not exist");
            return;
        }
        CreateEmpty(name);
        game.Lifecycle.BeginBatch();
        try { Source.Build(game, name); }
        finally { game.Lifecycle.EndBatch(); }
        SceneLoaded?.Invoke(ActiveScene);
    }

    void Unload()
    {
        foreach (var e in ActiveScene.RootEntities.ToList()) game.Lifecycle.DestroyNow(e);
        game.Lifecycle.FlushDestroys();
    }

    /// <summary>Keeps a root entity (and its subtree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(Entity e)
    {
        var root = e.Transform.Root.Entity;
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            t.Entity.Scene = Persistent;
            foreach (var c in t.Children) stack.Push(c);
        }
        Persistent.AddRoot(root);
    }

    /// <summary>All live entities: the active scene's, then the persistent ones.</summary>
    public IEnumerable<Entity> AllEntities() => ActiveScene.AllEntities().Concat(Persistent.AllEntities());

    /// <summary>The first active entity of this name, the active scene's before the persistent ones, each depth first.</summary>
    public Entity? Find(string name) => FindActive(ActiveScene, name) ?? FindActive(Persistent, name);

    // Asked every frame by level scripts and the solution runner: walks without allocating and skips inactive
    // subtrees, since nothing under an inactive entity is active in the hierarchy.
    readonly Stack<Transform> findStack = new();

    Entity? FindActive(Scene scene, string name)
    {
        var stack = findStack;
        stack.Clear();
        var roots = scene.RootEntities;
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var e = t.Entity;
            if (!e.ActiveSelf) continue;
            if (e.Name == name)
            {
                stack.Clear();
                return e;
            }
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return null;
    }
}
