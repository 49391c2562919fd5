using System.Collections;
using System.Globalization;
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Stores;
using Brickvale.Platform.Tweening;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>
/// A world's level map: one button per level, in level order, as the children of this entity. The builder
/// introduces the world, then every button is coloured from the saved progress (won green with its helmets,
/// skipped red, the next level pulsing, later levels grey and disabled) and the camera settles on the level to play.
/// </summary>
public sealed class LevelsManager : Component
{
    public int CurrentLvl;
    public List<Sprite> Signal = new();
    public List<Sprite> Helmets = new();
    public int StartLevel = 1;
    public bool CheckedLevel;
    public Entity? Builder;
    public Entity? SelectLevel;
    public Canvas? MainCanvas;
    public Text? BuilderText;
    public int SuggestedLevel;

    /// <summary>The right edge of the map in world units, before the screen's width is taken off.</summary>
    public const float RightLimit = 2755;
    public const float LeftLimit = -10;
    public const float IntroSeconds = 3f;
    public const float RevealPauseSeconds = 0.9f;
    public const float FocusDelaySeconds = 1.5f;

    public static readonly Color DoneColor = Bytes(21, 231, 41);
    public static readonly Color SkippedColor = Bytes(255, 0, 0);
    public static readonly Color LockedColor = Bytes(159, 159, 159);
    /// <summary>A level whose scene is not made yet: dimmer than a locked one, and its press says "coming soon".</summary>
    public static readonly Color SoonColor = new(0.55f, 0.58f, 0.63f, 1f);

    static Color Bytes(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    protected internal override void Start()
    {
        CurrentLvl = Prefs.Of(Game).GetInt(PrefKeys.CurrentLvl, PrefKeys.CurrentLvlWhenAbsentForMap);
        var rig = CameraRig.Main(Game);
        if (rig is not null)
        {
            rig.Limits.SetHorizontalLimits(LeftLimit, RightLimit - CanvasWidthInWorld());
            rig.PanZoom.AllowPan = false;
            rig.PanZoom.AllowZoom = false;
        }
        StartRoutine(StartAll());
        UiNavigator.Of(Game).FocusChanged += FollowFocus;
    }

    protected internal override void OnDestroy() => UiNavigator.Of(Game).FocusChanged -= FollowFocus;

    // The keys walk along the row: the camera keeps the focused level on screen.
    void FollowFocus(Selectable focused)
    {
        if (focused.Transform.Parent == Transform) MoveCameraTo(focused.Transform);
    }

    /// <summary>Whether level <paramref name="n"/> can be played: the scene list has it at its number and its scene exists.</summary>
    public bool LevelExists(int n)
    {
        string name = n.ToString(CultureInfo.InvariantCulture);
        return Game.Scenes.NameAt(n) == name && Game.Scenes.Source?.Exists(name) == true;
    }

    /// <summary>The width of <see cref="MainCanvas"/> in world units.</summary>
    float CanvasWidthInWorld()
    {
        if (MainCanvas is null) return 0;
        var world = Entity.GetComponentInParent<MapWorld>();
        float w = MainCanvas.Rect.Size.X;
        return world is null ? w : world.ToWorld(w);
    }

    public IEnumerator StartAll()
    {
        if (Transform.Children.Count > 0) MoveCameraTo(Transform.GetChild(0));
        Builder?.SetActive(true);
        SetBuilderText();
        yield return new WaitForSeconds(IntroSeconds);
        Builder?.SetActive(false);
        yield return new WaitForSeconds(RevealPauseSeconds);
        SelectLevel?.SetActive(true);
        ActivateLevels();
        yield return null;
    }

    public void SetBuilderText()
    {
        // The second world's map starts at level 31; 30 is accepted too, as older scenes named it.
        string? term = StartLevel switch
        {
            1 => "mountains",
            30 or 31 => "forest",
            _ => null,
        };
        if (term is null || BuilderText is null) return;
        var text = LocalisationTable.Of(Game).GetTranslation(term);
        var target = BuilderText;
        target.text = "";
        this.TypeText(s => target.text = s, text, 1f).SetEase(Ease.Linear).SetDelay(0.2f);
    }

    public void ActivateLevels()
    {
        var secure = SecurePrefs.Of(Game);
        var levels = secure.GetIntArray(PrefKeys.Levels);
        var stars = secure.GetIntArray(PrefKeys.Helmets);
        int count = Transform.Children.Count;
        for (int i = 0; i < count; i++)
        {
            var button = Transform.GetChild(i);
            int n = StartLevel + i;
            float d = i / 12f;
            button.ScaleTo(0.7f, 0.3f).SetEase(Ease.InOutBack).SetDelay(d);

            var background = button.Entity.GetComponent<Image>();
            var behaviour = button.Entity.GetComponent<Button>();
            var helmet = button.Children.Count > 1 ? button.GetChild(1) : null;
            var helmetImage = helmet?.Entity.GetComponent<Image>();

            if (n >= levels.Length)
                Log.Error($"LevelsManager: the button of level {n} has no entry in \"{PrefKeys.Levels}\" ({levels.Length} entries)");

            if (CurrentLvl < StartLevel)
            {
                helmet?.Entity.SetActive(false);
                SetLook(background, 0, LockedColor);
            }
            else
            {
                int state = n >= 0 && n < levels.Length ? levels[n] : -1;
                if (state == (int)LevelState.Done)
                {
                    int h = n < stars.Length ? stars[n] : 0;
                    helmet?.Entity.SetActive(true);
                    if (helmetImage is not null)
                    {
                        if (h >= 0 && h < Helmets.Count) helmetImage.sprite = Helmets[h];
                        else Log.Warning($"LevelsManager: no helmet picture for {h} helmets (level {n})");
                    }
                    if (background is not null) background.color = DoneColor;
                    helmet?.ScaleTo(1.1f, 0.3f).SetEase(Ease.InOutBack).SetDelay(i / 10f);
                }
                else if (!LevelExists(n))
                {
                    helmet?.Entity.SetActive(false);
                    SetLook(background, 0, SoonColor);
                }
                else if (state == (int)LevelState.NotDone && !CheckedLevel)
                {
                    CheckedLevel = true;
                    SuggestedLevel = i;
                    helmet?.Entity.SetActive(false);
                    if (background is not null && Signal.Count > 1) background.sprite = Signal[1];
                    button.PunchScale(new Vector3(0.3f), 1f, 1, 1).SetLoops(50).SetEase(Ease.InOutBack).SetDelay(i / 7f + 0.5f);
                }
                else if (state == (int)LevelState.Skipped)
                {
                    if (helmetImage is not null && Helmets.Count > 0) helmetImage.sprite = Helmets[0];
                    helmet?.Entity.SetActive(false);
                    SetLook(background, 0, SkippedColor);
                }
                else
                {
                    helmet?.Entity.SetActive(false);
                    SetLook(background, 0, LockedColor);
                    if (behaviour is not null) behaviour.interactable = false;
                }
            }

            ShowReplayButton(button, n, state: n >= 0 && n < levels.Length ? levels[n] : -1);

            string label = n.ToString(CultureInfo.InvariantCulture);
            if (button.Children.Count > 0 && button.GetChild(0).Entity.GetComponent<Text>() is { } text) text.text = label;
            if (behaviour is not null)
            {
                behaviour.onClick.RemoveAllListeners();
                behaviour.onClick.AddListener(() => OnClickListener(label));
            }
        }
        Invoke(nameof(FocusCamera), FocusDelaySeconds);
    }

    public const string ReplayButtonName = "Replay";

    // A won level with a best run on disk gets a small play button on its corner that opens the run in the viewer.
    void ShowReplayButton(Transform button, int level, int state)
    {
        var existing = button.Children.FirstOrDefault(c => c.Entity.Name == ReplayButtonName)?.Entity;
        bool show = state == (int)LevelState.Done && File.Exists(Replays.BestRuns.Of(Game).FileFor(level));
        if (!show) { existing?.SetActive(false); return; }
        if (existing is null)
        {
            existing = Game.CreateEntity(ReplayButtonName, button);
            var rt = RectTransform.Of(existing);
            rt.SetAnchors(Vector2.One, Vector2.One);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(ReplayButtonSize, ReplayButtonSize);
            rt.AnchoredPosition = new Vector2(-ReplayButtonSize * 0.2f, -ReplayButtonSize * 0.2f);
            existing.AddComponent(new Image { sprite = Platform.Art.ArtLibrary.Content.Get("fe_button"), color = new Color(0.23f, 0.48f, 0.84f) });
            var icon = Game.CreateEntity("Icon", existing.Transform);
            var irt = RectTransform.Of(icon);
            irt.SetAnchors(Vector2.Zero, Vector2.One);
            irt.SizeDelta = new Vector2(-ReplayButtonSize * 0.4f, -ReplayButtonSize * 0.4f);
            icon.AddComponent(new Image { sprite = Platform.Art.ArtLibrary.Content.Get("hud_icon_play"), raycastTarget = false, preserveAspect = true });
            existing.AddComponent<Button>().onClick.AddListener(() =>
            {
                MusicController.Instance?.ClickSound();
                Replays.BestRuns.Watch(Game, level);
            });
        }
        existing.SetActive(true);
    }

    const float ReplayButtonSize = 88;

    void SetLook(Image? background, int signal, Color color)
    {
        if (background is null) return;
        if (signal < Signal.Count) background.sprite = Signal[signal];
        background.color = color;
    }

    public void FocusCamera()
    {
        if (Transform.Children.Count == 0) return;
        int target = CurrentLvl < StartLevel ? 0 : Math.Clamp(SuggestedLevel, 0, Transform.Children.Count - 1);
        MoveCameraTo(Transform.GetChild(target));
        if (Transform.GetChild(target).Entity.GetComponent<Button>() is { } button) UiNavigator.Of(Game).Focus(button);
        if (CameraRig.Main(Game) is { } rig)
        {
            rig.PanZoom.AllowPan = true;
            rig.PanZoom.AllowZoom = true;
        }
    }

    /// <summary>The button of level <paramref name="n"/> on this map, or null.</summary>
    public Transform? ButtonOf(int n)
    {
        int i = n - StartLevel;
        return i >= 0 && i < Transform.Children.Count ? Transform.GetChild(i) : null;
    }

    /// <summary>The world x of a button, where the camera centres it.</summary>
    public float ButtonX(Transform button) =>
        Entity.GetComponentInParent<MapWorld>() is { } world ? world.WorldX(button) : button.Position.X;

    void MoveCameraTo(Transform button)
    {
        var camera = Camera.Main(Game);
        if (camera is null) return;
        var p = camera.Transform.Position;
        camera.Transform.Position = new Vector3(ButtonX(button), p.Y, p.Z);
    }

    public void OnClickListener(string lvl)
    {
        // The release that ends a drag across the map is not a press on the button under it.
        if (CameraRig.Main(Game)?.GetComponent<CameraPanZoom>() is { IsDragging: true }) return;
        FrontendLinks.Click();
        // A level is open once the scene list holds it: a scene file made ahead of its place in the list waits.
        if (Game.Scenes.Source is { } source && (!source.Exists(lvl) || Game.Scenes.IndexOf(lvl) < 0))
        {
            ComingSoon(lvl);
            return;
        }
        FrontendLinks.FadeTo(Game, lvl);
    }

    /// <summary>A level whose scene is not made yet: the button shakes and a note says so.</summary>
    void ComingSoon(string lvl)
    {
        Log.Info($"Level {lvl} is coming soon");
        if (int.TryParse(lvl, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && ButtonOf(n) is { } button)
        {
            // One shake at a time, so repeated presses do not pile the button's rotation up.
            if (shake is not { IsActive: true }) shake = button.ShakeRotation(0.4f, new Vector3(0, 0, 12), 12);
        }
        if (Game.Scenes.Find("ComingSoon") is null && FindInactive("ComingSoon") is { } note)
        {
            note.SetActive(true);
            Tweens.Of(Game).DelayedCall(1.6f, () => { if (note.IsAlive) note.SetActive(false); });
        }
    }

    Tween? shake;

    Entity? FindInactive(string name) =>
        Entity.Scene?.AllEntities().FirstOrDefault(e => e.Name == name);

    public void GoBack()
    {
        FrontendLinks.Click();
        FrontendLinks.FadeTo(Game, "Start");
    }
}
