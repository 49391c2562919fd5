using System.Globalization;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Fade;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;
using Brickvale.Platform.UI.Scroll;

namespace Assets.Vardo.ScrollManager;

/// <summary>
/// The world menu: three world covers in a snapping list. Next, previous and a press on a cover move the centre
/// one cover at a time; play (or a press on the centred cover) opens the centred world's map when that world
/// can be played. With fewer than two playable worlds the menu leaves at once for the first map.
/// </summary>
public sealed class LevelScrollManager : ScrollListAdapter<ScrollListParams, MyListItemViewsHolder>
{
    [RuntimeOnly] public SimpleItemList<LevelsModel>? Data;
    public ScrollSnapper? snapper;
    [RuntimeOnly] public bool onStart;
    public const int MAX_LEVELS = 2;
    public List<Sprite> LevelCover = new();
    public List<string> LevelNames = new();
    [RuntimeOnly] public int MaxWorlds;
    /// <summary>The menu's title: the centred world's name (its map scene's name is its term), "coming soon" past them.</summary>
    public Text? WorldTitle;

    int titleWorld = -1;
    string titleLanguage = "";

    public const float StepSeconds = 0.2f;

    protected internal override void Awake()
    {
        // Reminders are not scheduled on the desktop; the count of playable worlds decides the menu.
        MaxWorlds = LevelProgress.WorldCount(Game);
        if (MaxWorlds <= 1)
        {
            SceneFade.Fade(Game, "mountains", Color.Black, 1.7f);
            Log.Info("DEBE IR MOUNTAINS");
        }
    }

    protected internal override void Start()
    {
        snapper ??= GetComponent<ScrollSnapper>();
        Data = new SimpleItemList<LevelsModel>(this, keepVelocityOnCountChange: true);
        base.Start();
        onStart = true;
        RetrieveDataAndUpdate(2);
        Log.Info("MaxWorlds " + MaxWorlds.ToString(CultureInfo.InvariantCulture));
        SmoothScrollTo(0, 0.3f, 0.5f, 0.5f, false);
    }

    protected internal override void Update()
    {
        base.Update();
        ShowTitle();
        if (onStart || snapper is null) return;
        var shown = VisibleItems;
        if (shown.Count > 0) snapper.middleVHMine = shown[shown.Count / 2].ItemIndex;
    }

    void ShowTitle()
    {
        if (WorldTitle is null) return;
        var table = LocalisationTable.Of(Game);
        if (Middle == titleWorld && table.CurrentLanguage == titleLanguage) return;
        titleWorld = Middle;
        titleLanguage = table.CurrentLanguage;
        string term = Middle >= 0 && Middle < LevelNames.Count ? LevelNames[Middle] : "coming_soon";
        WorldTitle.text = table.HasTerm(term) ? table.GetTranslation(term) : term;
    }

    int Middle => snapper?.middleVHMine ?? 0;

    protected override MyListItemViewsHolder CreateViewsHolder(int itemIndex)
    {
        var vh = new MyListItemViewsHolder();
        var template = Parameters.itemPrefab ?? throw new InvalidOperationException($"LevelScrollManager on '{Entity.Name}' has no item template");
        vh.Init(template, Parameters.content!.Transform, itemIndex);
        return vh;
    }

    protected override void UpdateViewsHolder(MyListItemViewsHolder newOrRecycled)
    {
        int i = newOrRecycled.ItemIndex;
        if (newOrRecycled.LevelImage is not null && i >= 0 && i < LevelCover.Count)
            newOrRecycled.LevelImage.sprite = LevelCover[i];
        // Every cover's button reports its own index, whichever item the reused view shows now.
        if (newOrRecycled.root.GetComponent<Brickvale.Platform.UI.Button>() is { } button)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => OnbuttonClickBuyAlbum(i));
        }
    }

    public void RetrieveDataAndUpdate(int count)
    {
        var items = new LevelsModel[count + 1];
        for (int i = 0; i <= count; i++)
        {
            items[i] = new LevelsModel { id = i, sprite = i < LevelCover.Count ? LevelCover[i] : null };
            Log.Info("ID " + i.ToString(CultureInfo.InvariantCulture));
        }
        OnDataRetrieved(items);
    }

    public void OnDataRetrieved(LevelsModel[] newItems)
    {
        Data?.ResetItems(newItems);
        onStart = false;
    }

    public void Next()
    {
        FrontendLinks.Click();
        if (Middle != MAX_LEVELS) SmoothScrollTo(Middle + 1, StepSeconds, 0.5f, 0.5f, false);
    }

    public void Prev()
    {
        FrontendLinks.Click();
        if (Middle != 0) SmoothScrollTo(Middle - 1, StepSeconds, 0.5f, 0.5f, false);
    }

    public void Play()
    {
        FrontendLinks.Click();
        Log.Info("Click on " + Middle.ToString(CultureInfo.InvariantCulture));
        if (Middle < MaxWorlds) GoScene(Middle);
    }

    public void OnbuttonClickBuyAlbum(int id)
    {
        // The release that ends a drag over a cover is not a press on it.
        if (DraggedSincePress) return;
        FrontendLinks.Click();
        int m = Middle;
        if (id == m)
        {
            if (id < MaxWorlds) GoScene(id);
            Log.Info("Click on " + id.ToString(CultureInfo.InvariantCulture));
        }
        else if (id == 0)
            SmoothScrollTo(m == 1 ? 0 : 2, StepSeconds, 0.5f, 0.5f, false);
        else if (id < m)
            SmoothScrollTo(m - 1, StepSeconds, 0.5f, 0.5f, false);
        else
            SmoothScrollTo(m + 1, StepSeconds, 0.5f, 0.5f, false);
    }

    public void GoScene(int lvl)
    {
        Log.Info("LVL " + lvl.ToString(CultureInfo.InvariantCulture));
        FrontendLinks.Click();
        if (lvl < 0 || lvl >= LevelNames.Count)
        {
            Log.Error($"LevelScrollManager: no map scene named for world {lvl + 1} ({LevelNames.Count} in LevelNames)");
            return;
        }
        FrontendLinks.FadeTo(Game, LevelNames[lvl]);
        Prefs.Of(Game).SetInt(PrefKeys.CurrentWorld, lvl + 1);
    }

    public void GoMenu()
    {
        FrontendLinks.Click();
        FrontendLinks.FadeTo(Game, "Start");
    }

    public void ScrollTo(int ItemIndex) => SmoothScrollTo(ItemIndex, 0.2f, 0.5f, 0.5f, false);

    public void SmoothScrollTo(int ItemIndex) => SmoothScrollTo(ItemIndex, 0.6f, 0.5f, 0.5f, false);
}
