/*
 * Checks that signing keys come from the key file, not from the scene, and that SecureKeysManager
 * removes itself. The first test signs an array with the deployed key, then lets a component on
 * the same entity verify it in Start. The second loads the component from scene JSON.
 */
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Scenes;
using Brickvale.Platform.Stores;

namespace Brickvale.Tests.Stores;

public class SecureKeysManagerTests
{
    /// <summary>
    /// Records what verification says during Start, so the test can tell whether the keys were in
    /// place by then.
    /// </summary>
    sealed class ReadsLevelsAtStart : Component
    {
        public bool verified;
        protected internal override void Start() => verified = SecurePrefs.Of(Game).VerifyIntArray(PrefKeys.Levels);
    }

    [Fact]
    public void Keys_from_the_setting_are_in_place_before_the_first_frame_and_the_component_leaves()
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir.File(SecureKeySetting.FileName), "deployed-key\n");
        // Signs with a store outside the game, so the game can verify the array only with the key
        // from the file.
        var signer = new SecureStore(PreferenceStore.InFolder(dir.Path), () => ["deployed-key"]);
        signer.SetIntArray(PrefKeys.Levels, new int[61]);

        var host = new HeadlessHost();
        GameStores.UseFolder(host.Game, dir.Path);
        Entity intro;
        ReadsLevelsAtStart reader;
        using (host.Game.Batch())
        {
            intro = host.Game.CreateEntity("Intro");
            intro.AddComponent(new SecureKeysManager { keys = ["from-the-scene"] });
            reader = new ReadsLevelsAtStart();
            intro.AddComponent(reader);
        }
        host.Step();

        Assert.True(reader.verified);
        Assert.Null(intro.GetComponent<SecureKeysManager>());
        Assert.Contains(host.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("SecureKeysManager: keys in the scene are ignored"));
    }

    [Fact]
    public void The_component_loads_from_a_scene_file()
    {
        var game = new Game();
        GameStores.UseFolder(game, new ScratchFolder().Path);
        new SceneLoader(game, ContentPaths.Prefabs).LoadSceneText(
            """{ "entities": [ { "name": "Keys", "components": [ { "type": "SecureKeysManager" } ] } ] }""", "intro.json");
        // The component is gone as soon as loading returns, with no Step needed, and nothing is
        // logged above Info since this scene sets no keys.
        Assert.Null(game.Scenes.ActiveScene.RootEntities.Single().GetComponent<SecureKeysManager>());
        Assert.DoesNotContain(game.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
