using System.Text.Json;

namespace Brickvale.Platform.Scenes;

/// <summary>Scenes as files: content/scenes/NAME.json, with the ordered scene list in content/scenes/list.json.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    readonly string sceneDir, prefabDir;
    readonly Dictionary<string, JsonDocument> prefabCache = new();

    public ContentSceneSource(string? contentRoot = null)
    {
        var root = contentRoot ?? ContentPaths.Root;
        sceneDir = Path.Combine(root, "scenes");
        prefabDir = Path.Combine(root, "prefabs");
    }

    public string SceneFile(string name) => Path.Combine(sceneDir, name + ".json");
    public bool Exists(string sceneName) => IsPlainName(sceneName) && File.Exists(SceneFile(sceneName));

    // Scene names come from data and saved settings: they must not walk out of the scenes folder.
    static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Contains("..") && !name.Contains('/') && !name.Contains('\\');

    public void Build(Game game, string sceneName) => new SceneLoader(game, prefabDir, prefabCache).LoadSceneFile(SceneFile(sceneName));

    public SceneLoader LoaderFor(Game game) => new(game, prefabDir, prefabCache);

    /// <summary>The ordered scene list; a listed scene without a file is an error naming the list.</summary>
    public List<string> ReadSceneList()
    {
        var file = Path.Combine(sceneDir, "list.json");
        if (!File.Exists(file)) return new();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new SceneFormatException(file, JsonErrors.Place(ex), $"bad JSON: {JsonErrors.Problem(ex)}"); }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new SceneFormatException(file, "scenes", "the list needs an array \"scenes\"");
            var names = new List<string>();
            int i = 0;
            foreach (var s in arr.EnumerateArray())
            {
                var at = $"scenes[{i++}]";
                if (s.ValueKind != JsonValueKind.String) throw new SceneFormatException(file, at, "expected a scene name");
                var n = s.GetString()!;
                if (!Exists(n)) throw new SceneFormatException(file, at, $"no scene file for '{n}'");
                names.Add(n);
            }
            return names;
        }
    }

    /// <summary>Points the game at the content's scenes and their list.</summary>
    public static ContentSceneSource Install(Game game, string? contentRoot = null)
    {
        var source = new ContentSceneSource(contentRoot);
        game.Scenes.Source = source;
        game.Scenes.SetSceneList(source.ReadSceneList());
        return source;
    }
}
