using Brickvale.Platform.Art;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.Scenes;

/// <summary>
/// The one start-up path for every host: the content's scenes and scene list, its art and sounds as the names
/// scene files use, and the control bindings. The window and the headless host both come through here, so what a
/// test or a solution run sees is what a player gets.
/// </summary>
public static class GameContent
{
    /// <summary>
    /// Installs the content into <paramref name="game"/>. With <paramref name="playerBindings"/> the player's own
    /// rebinding file applies over the shipped bindings; without it (tests, solution runs) only the shipped ones do,
    /// so a run does not depend on the machine's settings.
    /// <paramref name="headless"/> starts up for a short run with no window: the art is read on a thread of its own
    /// while the rest starts up (the first sprite a scene names waits for it, and meets any fault in the art files
    /// then), and the sound effects are made one after another on another thread, in the library's order (the music
    /// singleton's first), rather than all at once on every worker: a scene that names one finds it made or waits for
    /// that one. All at once cost a solve about 0.2 s more processor time and saved it no wall time.
    /// </summary>
    public static ContentSceneSource Install(Game game, bool playerBindings, string? contentRoot = null, bool headless = false)
    {
        if (headless)
        {
            var art = Task.Factory.StartNew(static () => ArtLibrary.Content, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            SceneAssets.Register<Sprite>(name => art.GetAwaiter().GetResult().Get(name));
        }
        var source = ContentSceneSource.Install(game, contentRoot);
        if (!headless) ArtLibrary.Content.Install();
        ClipLibrary.RegisterAssets();
        if (headless) _ = Task.Factory.StartNew(static () => { foreach (var name in ClipLibrary.Names) ClipLibrary.TryGet(name); }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        else ClipLibrary.WarmUp();
        if (playerBindings) ActionInput.Of(game);
        else UseShippedBindings(game);
        return source;
    }

    /// <summary>The bindings as shipped in content/settings, whatever the player has rebound.</summary>
    public static void UseShippedBindings(Game game) =>
        game.SetService(new ActionInput(game, ActionInput.LoadDefaults(Path.Combine(ContentPaths.Root, "settings", ActionBindings.FileName)), null));
}
