using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// The home screen's level selection: pages of twenty level buttons, locked or open by the highest
/// unlocked level, each open one with its number and stars; starts a chosen open level.
/// </summary>
public sealed class LevelPanel : Behaviour
{
    private const int PageSize = 20;

    public int panelIndex;

    public List<SceneObject> _itemList = new();

    public Sprite? lockBg;

    public Sprite? openBg;

    public List<Sprite> starBg = new();

    public int maxPanelIndex;

    public UIText? pageText;

    /// <summary>The page arrows: each one looks and acts spent where there is no page its way.</summary>
    public UIButton? prevButton;

    public UIButton? nextButton;

    /// <summary>The watch sign's plate on a level with a best clear, and on one whose committed route is offered.</summary>
    public Sprite? bestPlate;

    public Sprite? routePlate;

    /// <summary>The lines under the buttons that say what each kind of watch sign shows, each shown while the page has one.</summary>
    public SceneObject? bestHint;

    public SceneObject? routeHint;

    // A spent arrow stays in place, faded, so the player sees there are no more pages that way.
    private static readonly Color SpentArrow = new(0.55f, 0.55f, 0.55f, 0.45f);

    // The page and page count the text shows, so a frame that changes neither builds no text.
    private int _shownPage = int.MinValue;
    private int _shownPages = int.MinValue;

    protected override void Start()
    {
        if (Engine.Store.GetInt(StoreKeys.Level) == 0)
        {
            Engine.Store.SetInt(StoreKeys.Level, 1);
        }
        LoadLevelInfo();
    }

    protected override void Update()
    {
        if (pageText != null && (panelIndex != _shownPage || maxPanelIndex != _shownPages))
        {
            pageText.Text = (panelIndex + 1) + "/" + (maxPanelIndex + 1);
            _shownPage = panelIndex;
            _shownPages = maxPanelIndex;
        }
    }

    public void LoadLevelInfo()
    {
        ShowArrow(prevButton, panelIndex > 0);
        ShowArrow(nextButton, panelIndex < maxPanelIndex);
        int unlocked = Engine.Store.GetInt(StoreKeys.Level);
        bool anyBest = false;
        bool anyRoute = false;
        for (int i = 0; i < _itemList.Count; i++)
        {
            var item = _itemList[i];
            if (!item.IsAlive())
            {
                continue;
            }
            int n = i + PageSize * panelIndex + 1;
            // The last page is not full: its buttons past the last level are not shown.
            item.SetActive(n <= LevelLoader.LastLevel);
            if (n > LevelLoader.LastLevel)
            {
                continue;
            }
            var background = item.GetComponent<UIImage>();
            var text = item.Transform.Find("Text")?.GameObject.GetComponent<UIText>();
            var star = item.Transform.Find("Star")?.GameObject.GetComponent<UIImage>();
            var time = item.Transform.Find("Time")?.GameObject.GetComponent<UIText>();
            var watch = item.Transform.Find("Watch")?.GameObject;
            if (n > unlocked)
            {
                if (time != null)
                {
                    time.Enabled = false;
                }
                watch?.SetActive(false);
                if (background != null)
                {
                    background.Sprite = lockBg;
                }
                if (text != null)
                {
                    text.Enabled = false;
                }
                if (star != null)
                {
                    star.Enabled = false;
                }
                continue;
            }
            if (background != null)
            {
                background.Sprite = openBg;
            }
            if (text != null)
            {
                text.Enabled = true;
                text.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            int s = Engine.Store.GetInt(StoreKeys.Star(n));
            if (star != null)
            {
                // A stored count beyond the star artwork shows the last picture rather than failing.
                if (s < 1 || starBg.Count == 0)
                {
                    star.Enabled = false;
                }
                else
                {
                    star.Enabled = true;
                    star.Sprite = starBg[Math.Min(s, starBg.Count) - 1];
                }
            }
            int? best = LevelRecords.BestTime(Engine.Store, n);
            if (time != null)
            {
                time.Enabled = best.HasValue;
                time.Text = best is int frames ? LevelRecords.TimeText(frames) : string.Empty;
            }
            bool route = best == null && LevelRecords.RouteOffered(Engine.Store, n);
            anyBest |= best.HasValue;
            anyRoute |= route;
            if (watch != null)
            {
                watch.SetActive(best.HasValue || route);
                var plate = watch.GetComponent<UIImage>();
                if (plate != null)
                {
                    plate.Sprite = route ? routePlate : bestPlate;
                }
            }
        }
        bestHint?.SetActive(anyBest);
        routeHint?.SetActive(anyRoute);
    }

    private static void ShowArrow(UIButton? arrow, bool usable)
    {
        if (arrow == null)
        {
            return;
        }
        arrow.Interactable = usable;
        var image = arrow.GameObject.GetComponent<UIImage>();
        if (image != null)
        {
            image.Color = usable ? Color.White : SpentArrow;
        }
    }

    public void NextPanel()
    {
        if (panelIndex < maxPanelIndex)
        {
            panelIndex++;
            LoadLevelInfo();
        }
    }

    public void PrePanel()
    {
        if (panelIndex > 0)
        {
            panelIndex--;
            LoadLevelInfo();
        }
    }

    /// <summary>
    /// Watches a run of the level of the pressed sign (1-based position on the page): the player's
    /// best clear when the level has a time, else its committed route once the player has lost
    /// there often enough; nothing for a locked level or one with neither.
    /// </summary>
    public void WatchLevel(int _index)
    {
        int level = _index + PageSize * panelIndex;
        if (Engine.Store.GetInt(StoreKeys.Level) < level || level > LevelLoader.LastLevel)
        {
            return;
        }
        if (LevelRecords.BestTime(Engine.Store, level).HasValue)
        {
            LevelWatch.Ask(Engine, level, route: false);
        }
        else if (LevelRecords.RouteOffered(Engine.Store, level))
        {
            LevelWatch.Ask(Engine, level, route: true);
        }
    }

    /// <summary>Starts the level of the pressed button (1-based position on the page) if it is open.</summary>
    public void LoadLevel(int _index)
    {
        int level = _index + PageSize * panelIndex;
        if (Engine.Store.GetInt(StoreKeys.Level) >= level && level <= LevelLoader.LastLevel)
        {
            Engine.Store.SetInt(StoreKeys.CurrentLevel, level);
            Engine.Scenes.LoadScene(UIManager.GameScene);
        }
    }
}
