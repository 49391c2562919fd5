using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Art;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Scenes;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;
using Brickvale.Tests.Stores;

namespace Brickvale.Tests.Frontend;

/// <summary>
/// The shipped front-end scenes in a headless game with its own stores. Level scenes that are not made yet
/// are stood in for by empty scenes, so the menus' scene changes can be followed.
/// </summary>
public sealed class FrontFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public Game Game => Host.Game;
    public readonly ScratchFolder Folder = new();

    public FrontFixture(params string[] standIns)
    {
        ArtLibrary.Content.Install();
        ClipLibrary.RegisterAssets();
        Host = HeadlessHost.WithContent();
        Game.Screen.Width = 1280;
        Game.Screen.Height = 720;
        GameStores.UseFolder(Game, Folder.Path);
        Game.Scenes.Source = new StandInSource((ContentSceneSource)Game.Scenes.Source!, standIns);
    }

    public PreferenceStore Prefs => Brickvale.Platform.Stores.Prefs.Of(Game);
    public SecureStore Secure => SecurePrefs.Of(Game);
    public string Scene => Game.Scenes.ActiveScene.Name;

    public void Load(string scene)
    {
        Game.Scenes.LoadScene(scene);
        Host.Step();
    }

    public void RunUntilScene(string scene, float seconds = 5)
    {
        Host.RunUntil(() => Scene == scene, (int)(seconds * 60));
        Assert.Equal(scene, Scene);
    }

    public Entity Find(string name) =>
        Game.Scenes.AllEntities().FirstOrDefault(e => e.Name == name) ?? throw new Xunit.Sdk.XunitException($"no entity '{name}'");

    public T Get<T>() where T : Component =>
        Game.Scenes.AllEntities().SelectMany(e => e.GetComponents<T>()).FirstOrDefault() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name}");

    /// <summary>Writes a returning player's stores: set up, with the given "LEVELS" and "HELMETS".</summary>
    public void ReturningPlayer(int[] levels, int[]? helmets = null)
    {
        Prefs.SetInt(PrefKeys.First, 1);
        foreach (var k in new[] { PrefKeys.Music, PrefKeys.Sounds, PrefKeys.Vibration, PrefKeys.AutoSwitch }) Prefs.SetInt(k, 1);
        Secure.SetIntArray(PrefKeys.Levels, levels);
        Secure.SetIntArray(PrefKeys.Helmets, helmets ?? new int[levels.Length]);
    }

    public void Press(Button b) => b.Press();

    public void Dispose()
    {
        // The music singleton survives scene loads: destroy it so the next test's game makes its own.
        foreach (var e in Game.Scenes.AllEntities().Where(e => e.Transform.Parent is null).ToList()) Game.Destroy(e);
        Host.Step();
        Folder.Dispose();
    }

    sealed class StandInSource(ContentSceneSource real, string[] standIns) : ISceneSource
    {
        public bool Exists(string sceneName) => standIns.Contains(sceneName) || real.Exists(sceneName);
        public void Build(Game game, string sceneName)
        {
            if (standIns.Contains(sceneName) && !real.Exists(sceneName)) return;
            real.Build(game, sceneName);
        }
    }
}
