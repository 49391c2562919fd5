/*
 * Covers two separate things: finding entities by name, and how Input turns snapshots of held keys
 * and buttons into presses and releases. Each snapshot replaces the one before it, and what is
 * newly held or no longer held comes from comparing the two. The input tests therefore depend on
 * the order of their SetKeys and SetGamepad calls, while the host test covers a frame that brings
 * no snapshot.
 */
using Brickvale.Platform;

namespace Brickvale.Tests.Platform;

public class FindAndInputTests
{
    [Fact]
    public void Find_returns_the_first_active_entity_of_the_name_in_scene_order()
    {
        // Four entities share the name "target". The test switches off the current answer, or its
        // parent, one after another, so each Find must move on to the next in scene order.
        var game = new HeadlessHost().Game;
        var hiddenParent = game.CreateEntity("panel");
        var hiddenChild = game.CreateEntity("target", hiddenParent.Transform);
        var deep = game.CreateEntity("target", game.CreateEntity("row", game.CreateEntity("list").Transform).Transform);
        var laterRoot = game.CreateEntity("target");
        var kept = game.CreateEntity("kept");
        // Entities kept across loads are searched after the active scene, which makes the target
        // under this one the last to be found.
        game.Scenes.DontDestroyOnLoad(kept);
        var persistentTarget = game.CreateEntity("target", kept.Transform);

        Assert.Same(hiddenChild, game.Scenes.Find("target"));
        hiddenParent.SetActive(false);
        // Under an inactive parent nothing counts; a child deep in a later root comes before the next root.
        Assert.Same(deep, game.Scenes.Find("target"));
        deep.SetActive(false);
        Assert.Same(laterRoot, game.Scenes.Find("target"));
        laterRoot.SetActive(false);
        Assert.Same(persistentTarget, game.Scenes.Find("target"));
        kept.SetActive(false);
        Assert.Null(game.Scenes.Find("target"));
        Assert.Null(game.Scenes.Find("nothing"));
    }

    public static TheoryData<string> KeySources => ["array", "list", "set", "sequence"];

    /// <summary>
    /// The last case yields a lazy sequence that is neither an array nor a collection, so input has
    /// to cope without a ready count.
    /// </summary>
    static IEnumerable<Key> As(string kind, params Key[] keys) => kind switch
    {
        "array" => keys,
        "list" => keys.ToList(),
        "set" => keys.ToHashSet(),
        _ => keys.Select(k => k),
    };

    [Theory]
    [MemberData(nameof(KeySources))]
    public void Held_keys_give_presses_and_releases_for_one_frame_whatever_the_host_passes(string kind)
    {
        var input = new Input();
        input.SetKeys(As(kind, Key.A, Key.Space));
        Assert.True(input.GetKeyDown(Key.A) && input.GetKeyDown(Key.Space) && input.GetKey(Key.A));

        // Against the previous snapshot, A is gone and counts as released, Left is new and counts
        // as pressed, and Space is in both and counts as neither.
        input.SetKeys(As(kind, Key.Space, Key.Left));
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space) && input.GetKeyDown(Key.Left) && input.GetKeyUp(Key.A));
        Assert.False(input.GetKey(Key.A));

        // The same two keys in another order must give no press and no release, so position in the
        // snapshot may not matter.
        input.SetKeys(As(kind, Key.Left, Key.Space));
        Assert.False(input.GetKeyDown(Key.Left) || input.GetKeyUp(Key.A));
        Assert.True(input.GetKey(Key.Left) && input.GetKey(Key.Space));

        // An empty snapshot releases whatever was held.
        input.SetKeys(As(kind));
        Assert.True(input.GetKeyUp(Key.Space) && input.GetKeyUp(Key.Left));
        Assert.Empty(input.HeldKeys);
    }

    [Fact]
    public void A_frame_without_a_new_snapshot_keeps_what_is_held_and_forgets_the_presses()
    {
        var host = new HeadlessHost();
        var input = host.Game.Input;
        bool first = true;
        // Only the first call sets anything; later frames return early and leave the input without
        // a new snapshot.
        host.InputScript = i =>
        {
            if (!first) return;
            i.SetKeys([Key.Space]);
            i.SetGamepad([GamepadButton.FaceDown], new float[6]);
            first = false;
        };
        host.Step();
        Assert.True(input.GetKeyDown(Key.Space) && input.GetGamepadButtonDown(GamepadButton.FaceDown));
        host.Step();
        // The press lasted for its own frame, yet the key and the button still count as held.
        Assert.False(input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.FaceDown));
        Assert.True(input.GetKey(Key.Space) && input.GetGamepadButton(GamepadButton.FaceDown));
    }

    [Fact]
    public void Gamepad_buttons_press_once_and_axes_follow()
    {
        var input = new Input();
        input.SetGamepad(new List<GamepadButton> { GamepadButton.FaceDown }, [0.5f, 0, 0, 0, 0, 0]);
        Assert.True(input.GetGamepadButtonDown(GamepadButton.FaceDown));
        // FaceDown was held before, so only Start is a new press. The last of the six axis values
        // is the one read back as RightTrigger.
        input.SetGamepad([GamepadButton.FaceDown, GamepadButton.Start], [0, 0, 0, 0, 0, 1]);
        Assert.False(input.GetGamepadButtonDown(GamepadButton.FaceDown));
        Assert.True(input.GetGamepadButton(GamepadButton.FaceDown) && input.GetGamepadButtonDown(GamepadButton.Start));
        Assert.Equal(1, input.GetGamepadAxis(GamepadAxis.RightTrigger));
        input.SetGamepad(new HashSet<GamepadButton>(), new float[6]);
        Assert.Empty(input.HeldGamepadButtons);
    }
}
