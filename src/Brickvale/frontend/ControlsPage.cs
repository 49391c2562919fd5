using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>
/// The settings' controls and sound page: the music and effects volumes, and rebinding. The player picks an action
/// (one direction of it, for the two-way ones), then presses the key or the gamepad control to put in place of that
/// direction's keys or gamepad controls; the change holds at once and is written to the player's bindings file.
/// Escape or a click while listening leaves the binding as it was.
/// </summary>
public sealed class ControlsPage : Component
{
    public Slider? MusicVolume;
    public Slider? EffectsVolume;
    /// <summary>The ghost of the best run in each level.</summary>
    public Toggle? GhostToggle;
    public Dropdown? Action;
    public Text? KeyText;
    public Text? PadText;
    public Text? Prompt;
    /// <summary>The page the controls page covers, and its control that opens this one (focused again on the way back).</summary>
    public Selectable? OpenedFrom;

    public enum Device { Keyboard, Gamepad }

    /// <summary>One row of the action list: an action and the direction of it, +1 or -1.</summary>
    public readonly record struct Entry(string Action, int Side);

    const float ListenSeconds = 8;
    const float AxisPress = 0.6f;

    readonly List<Entry> entries = new();
    Device? listening;
    long listenFrom;
    double listenUntil;
    readonly float[] restingAxes = new float[6];

    public IReadOnlyList<Entry> Entries => entries;
    public bool Listening => listening is not null;

    protected internal override void OnEnable()
    {
        var prefs = Prefs.Of(Game);
        MusicVolume?.SetValueWithoutNotify(prefs.GetFloat(PrefKeys.MusicVolume, 1));
        EffectsVolume?.SetValueWithoutNotify(prefs.GetFloat(PrefKeys.EffectsVolume, 1));
        if (GhostToggle is not null) GhostToggle.IsOn = Replays.Ghost.Enabled(Game);
        FillActions();
    }

    public void SetGhost()
    {
        if (GhostToggle is null) return;
        if (GhostToggle.IsOn != Replays.Ghost.Enabled(Game)) MusicController.Instance?.ClickSound();
        Prefs.Of(Game).SetInt(Replays.Ghost.PrefKey, GhostToggle.IsOn ? 1 : 0);
    }

    protected internal override void OnDisable() => StopListening();

    void FillActions()
    {
        var input = ActionInput.Of(Game);
        entries.Clear();
        foreach (var (name, b) in input.Defaults.Actions.OrderBy(a => Order(a.Key)).ThenBy(a => a.Key, StringComparer.Ordinal))
        {
            if (b.Negative.Length > 0) entries.Add(new(name, -1));
            entries.Add(new(name, 1));
        }
        if (Action is null) return;
        int keep = Math.Clamp(Action.Value, 0, Math.Max(0, entries.Count - 1));
        Action.ClearOptions();
        Action.AddOptions(entries.Select(Label));
        Action.SetValueWithoutNotify(keep);
        Action.RefreshShownValue();
        ShowBinding();
    }

    // Play first, then the menus.
    static int Order(string action) => action.StartsWith("ui", StringComparison.Ordinal) ? 2 : action is "pause" or "restart" or "zoom" ? 1 : 0;

    string Label(Entry e)
    {
        var table = LocalisationTable.Of(Game);
        // Logical order, unturned: the drop-down turns right-to-left text itself.
        string name = table.GetTranslation("action_" + e.Action, fixRightToLeft: false);
        var b = ActionInput.Of(Game).Defaults[e.Action];
        if (b is null || b.Negative.Length == 0) return name;
        string axis = e.Action.EndsWith('Y') ? "y" : e.Action.EndsWith('X') || e.Action == "drive" ? "x" : "";
        string side = axis switch
        {
            "x" => table.GetTranslation(e.Side < 0 ? "side_left" : "side_right", fixRightToLeft: false),
            "y" => table.GetTranslation(e.Side < 0 ? "side_down" : "side_up", fixRightToLeft: false),
            _ => e.Side < 0 ? "-" : "+",
        };
        return $"{name}: {side}";
    }

    public Entry? Selected => Action is not null && Action.Value >= 0 && Action.Value < entries.Count ? entries[Action.Value] : null;

    /// <summary>The chosen action's controls of one device on its chosen side, as the page shows them.</summary>
    public string Shown(Device device)
    {
        if (Selected is not { } e || ActionInput.Of(Game).Bindings[e.Action] is not { } b) return "";
        var side = e.Side < 0 ? b.Negative : b.Positive;
        var names = side.Where(x => Of(x.Kind) == device).Select(x => x.ToString()[(x.ToString().IndexOf(':') + 1)..]).ToList();
        return names.Count == 0 ? "-" : string.Join(" / ", names);
    }

    static Device Of(BindingKind k) => k == BindingKind.Key ? Device.Keyboard : Device.Gamepad;

    public void ShowBinding()
    {
        if (KeyText is not null) KeyText.text = Shown(Device.Keyboard);
        if (PadText is not null) PadText.text = Shown(Device.Gamepad);
        if (Prompt is not null && !Listening) Prompt.text = "";
    }

    // ---- the page's buttons and sliders ----

    public void SetMusicVolume()
    {
        if (MusicVolume is null) return;
        Audio.Of(Game).MusicVolume = MusicVolume.Value;
        Prefs.Of(Game).SetFloat(PrefKeys.MusicVolume, Audio.Of(Game).MusicVolume);
    }

    public void SetEffectsVolume()
    {
        if (EffectsVolume is null) return;
        Audio.Of(Game).EffectsVolume = EffectsVolume.Value;
        Prefs.Of(Game).SetFloat(PrefKeys.EffectsVolume, Audio.Of(Game).EffectsVolume);
        MusicController.Instance?.ClickSound();
    }

    public void ListenForKey() => Listen(Device.Keyboard);
    public void ListenForGamepad() => Listen(Device.Gamepad);

    void Listen(Device device)
    {
        MusicController.Instance?.ClickSound();
        if (Selected is null) return;
        listening = device;
        // The key or click that pressed this button is not the answer: listen from the next frame.
        listenFrom = Game.Time.FrameCount + 1;
        listenUntil = Game.Time.UnscaledTime + ListenSeconds;
        for (int i = 0; i < restingAxes.Length; i++) restingAxes[i] = Game.Input.GetGamepadAxis((GamepadAxis)i);
        UiNavigator.Of(Game).Suspended = true;
        if (Prompt is not null) Prompt.text = LocalisationTable.Of(Game).GetTranslation(device == Device.Keyboard ? "controls_press_key" : "controls_press_pad");
    }

    void StopListening()
    {
        if (listening is null) return;
        listening = null;
        UiNavigator.Of(Game).Suspended = false;
        if (Prompt is not null) Prompt.text = "";
    }

    public void ResetControls()
    {
        MusicController.Instance?.ClickSound();
        var input = ActionInput.Of(Game);
        input.ResetToDefaults();
        input.SaveUserBindings();
        ShowBinding();
    }

    public void Back()
    {
        MusicController.Instance?.ClickSound();
        StopListening();
        Entity.SetActive(false);
        if (OpenedFrom is not null) UiNavigator.Of(Game).Focus(OpenedFrom);
    }

    /// <summary>Leaves the page without a sound when the settings window closes over it: it opens on its first page again.</summary>
    public void Hide()
    {
        StopListening();
        Entity.SetActive(false);
    }

    public void Open()
    {
        MusicController.Instance?.ClickSound();
        Entity.SetActive(true);
        UiNavigator.Of(Game).Focus(MusicVolume);
    }

    protected internal override void Update()
    {
        if (listening is not { } device || Game.Time.FrameCount < listenFrom) return;
        var input = Game.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetMouseButtonDown(MouseButton.Left) || Game.Time.UnscaledTime > listenUntil)
        {
            StopListening();
            return;
        }
        if (Heard(input, device) is { } control) Bind(control);
    }

    // Listening asks every frame.
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();
    static readonly GamepadAxis[] AllAxes = Enum.GetValues<GamepadAxis>();

    InputBinding? Heard(Input input, Device device)
    {
        if (device == Device.Keyboard)
        {
            foreach (var k in AllKeys)
                if (k != Key.None && input.GetKeyDown(k)) return InputBinding.OfKey(k);
            return null;
        }
        foreach (var b in AllButtons)
            if (b != GamepadButton.None && input.GetGamepadButtonDown(b)) return InputBinding.OfButton(b);
        foreach (var a in AllAxes)
        {
            // Measured from where the axis rested when listening began: some pads rest their triggers at -1.
            float moved = input.GetGamepadAxis(a) - restingAxes[(int)a];
            if (MathF.Abs(moved) >= AxisPress) return InputBinding.OfAxis(a, moved < 0 ? -1 : 1);
        }
        return null;
    }

    /// <summary>Puts <paramref name="control"/> in place of the chosen side's controls of its device, and saves.</summary>
    public void Bind(InputBinding control)
    {
        StopListening();
        if (Selected is not { } e) return;
        var input = ActionInput.Of(Game);
        var b = input.Bindings[e.Action] ?? new ActionBinding([], []);
        InputBinding[] Replace(InputBinding[] side) => side.Where(x => Of(x.Kind) != Of(control.Kind)).Append(control).ToArray();
        input.Rebind(e.Action, e.Side < 0 ? b with { Negative = Replace(b.Negative) } : b with { Positive = Replace(b.Positive) });
        input.SaveUserBindings();
        ShowBinding();
    }
}
