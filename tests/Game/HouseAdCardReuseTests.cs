/*
 * Compares two showings of an ad card as lists of text lines, one line for each frame and a last
 * one for the state after the card has gone. Start builds a game over a temporary content folder,
 * Showing drives one card to a chosen end, and Look turns the card and the engine's blocked,
 * stopped and muted states into a line. Because the lines are compared as a whole, anything an
 * earlier showing leaves behind turns up at the first frame where it matters. xUnit makes a new
 * instance for each case, so each has its own folder.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game;

/// <summary>
/// An ad card is built once and shown again and again: whatever happened to it before, a showing
/// looks, counts down, closes and reports frame for frame as the first showing in a fresh game does.
/// </summary>
public sealed class HouseAdCardReuseTests : IDisposable
{
    private const string OtherScene = "Elsewhere";

    private readonly string _content = Directory.CreateTempSubdirectory("mpr-adreuse").FullName;

    public HouseAdCardReuseTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "config"));
        // Written before any engine exists, since Start hands this folder to the engine as its
        // content root. The zone name must match the one passed to Show in the tests.
        File.WriteAllText(Path.Combine(_content, "config", "ads.json"), """{ "enabled": true, "interstitialMinSeconds": 0, "videoZoneID": "zone" }""");
    }

    public void Dispose() => Directory.Delete(_content, true);

    public static TheoryData<HouseAdCard.Kind, string> FirstShowings() => new()
    {
        { HouseAdCard.Kind.Video, "played out" },
        { HouseAdCard.Kind.Video, "skipped" },
        { HouseAdCard.Kind.Video, "cut by a scene change" },
        { HouseAdCard.Kind.Interstitial, "played out" },
        { HouseAdCard.Kind.Interstitial, "closed at once" },
        { HouseAdCard.Kind.Interstitial, "cut by a scene change" },
    };

    [Theory]
    [MemberData(nameof(FirstShowings))]
    public void ACardShownAgainIsShownAsTheFirstOneWas(HouseAdCard.Kind kind, string firstEnds)
    {
        // The yardstick comes from a game of its own, and both compared showings are played out;
        // only the way the card's first showing in the second game ended differs between the
        // cases.
        var expected = Showing(Start(), kind, "played out", out _);

        var game = Start();
        Showing(game, kind, firstEnds, out var firstCard);
        // Something shown after the card was built must still lie under it.
        game.Runner.Engine.CreateObject("LaterLabel").AddComponent<UIText>().Text = "later";
        var again = Showing(game, kind, "played out", out var secondCard);

        Assert.Equal(expected, again);
        if (!firstEnds.Contains("scene", StringComparison.Ordinal))
        {
            // The same card came back (another scene builds its own).
            Assert.Same(firstCard, secondCard);
        }
    }

    [Fact]
    public void ACardBuiltAheadLiesOutsideTheGameUntilShown()
    {
        var game = Start();
        var engine = game.Runner.Engine;
        // Counted before the cards are prepared, so that a card entering the scene too early, or
        // staying in it after its showing, changes the number.
        int objects = engine.Objects.Count;
        game.House.PrepareCards();
        Assert.Equal(objects, engine.Objects.Count);
        Assert.DoesNotContain(engine.Objects, o => o.Name == "HouseAd");

        ((IVideoAds)game.House).Initialize("g");
        int made = 0;
        game.House.Show("zone", _ => made++);
        // The card is taken while it is up, because ShowingCard is null again once the showing is
        // over.
        var card = game.House.ShowingCard!;
        // Nothing skips the video here, so these seconds have to outlast the whole showing for the
        // single report to arrive.
        game.Runner.StepSeconds(5.5f);
        Assert.Equal(1, made);
        Assert.Equal(objects, engine.Objects.Count);
        Assert.False(card.GameObject.ActiveInHierarchy);
    }

    /// <summary>The card tells about the game as it is: as many levels as the level panel offers.</summary>
    [Fact]
    public void TheInterstitialCardNamesTheNumberOfLevels()
    {
        var (house, runner) = Start();
        var interstitial = house.CreateInterstitial("unit");
        interstitial.Load();
        runner.StepSeconds(0.6f);
        interstitial.Show();
        var card = house.ShowingCard ?? throw new InvalidOperationException("no card came up");
        string body = card.GameObject.Transform.Find("Body")!.GameObject.GetComponent<UIText>()!.Text;
        // The space before the number keeps it from matching the tail of a longer one: if the last
        // level were 5, a body saying "15 levels" would not pass.
        Assert.Contains(" " + MarblePeakRun.Game.Level.LevelLoader.LastLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + " levels", body, StringComparison.Ordinal);
    }

    private (HouseAds House, HeadlessRunner Runner) Start()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = _content, LogToConsole = false });
        // An empty scene that exists only to be loaded in the middle of a showing.
        engine.Scenes.RegisterCodeScene(OtherScene, static _ => { });
        var ads = engine.CreateObject("Ads");
        ads.AddComponent<AdsControl>();
        var runner = new HeadlessRunner(engine);
        runner.Step();
        // The ad break is prepared after one frame has run and before any showing; Showing repeats
        // this call when it has changed the scene.
        AdsControl.Instance.PrepareAdBreak();
        ((IVideoAds)engine.MobileAds).Initialize("g");
        return ((HouseAds)engine.MobileAds, runner);
    }

    /// <summary>One showing of a card of that kind, frame by frame until it has gone, and what it reported.</summary>
    private static List<string> Showing((HouseAds House, HeadlessRunner Runner) game, HouseAdCard.Kind kind, string ends, out HouseAdCard card)
    {
        var (house, runner) = game;
        var engine = runner.Engine;
        var reports = new List<string>();
        if (kind == HouseAdCard.Kind.Video)
        {
            house.Show("zone", r => reports.Add(r.ToString()));
        }
        else
        {
            var interstitial = house.CreateInterstitial("unit");
            interstitial.Closed += (_, _) => reports.Add("closed");
            interstitial.Load();
            runner.StepSeconds(0.6f);
            interstitial.Show();
        }
        card = house.ShowingCard ?? throw new InvalidOperationException("no card came up");
        var frames = new List<string>();
        // A card that never goes away ends the loop after 600 frames instead of hanging the test,
        // and the last line then says shown=True.
        for (int f = 0; f < 600 && house.ShowingCard != null; f++)
        {
            // The look comes before this frame's action and step, so a skip at f == 150 can show
            // in the lines from f == 151 on at the earliest.
            frames.Add(Look(engine, card));
            switch (ends)
            {
                case "skipped" when f == 60:
                    // A caller may shorten the wait before a skip: for this showing only.
                    card.SkipAfter = 0.5f;
                    break;
                // By now 90 frames have run with the shortened wait. Look prints SkipAfter, so a
                // value of 0.5 carried over into the next showing would make the lists differ.
                case "skipped" when f == 150:
                    card.Skip();
                    break;
                // With no frame condition this acts at f == 0, right after the first look, so the
                // card is closed before a single frame has been stepped.
                case "closed at once":
                    card.Close();
                    break;
                case "cut by a scene change" when f == 90:
                    engine.Scenes.LoadSceneNow(OtherScene);
                    break;
                case "played out" when kind == HouseAdCard.Kind.Interstitial:
                    // Enter is held for the step of frame 40 only: the call at f == 41 passes
                    // false and lets it go. A video that is played out matches no case and runs
                    // down by itself.
                    engine.Input.SetKey(Key.Enter, f == 40);
                    break;
            }
            runner.Step();
        }
        // The loop may end while Enter is still down, when the press itself closes the card;
        // released here, the key cannot reach the next showing. The extra step gives the closing a
        // frame to settle before the last line is taken.
        engine.Input.SetKey(Key.Enter, false);
        runner.Step();
        frames.Add($"after: {string.Join(",", reports)} shown={house.ShowingCard != null} blocked={engine.Input.Blocked} stopped={engine.Time.Interrupted} muted={engine.Audio.Paused}");
        if (ends.Contains("scene", StringComparison.Ordinal))
        {
            // A scene change is followed by the same preparation as in Start, so the next showing
            // begins from a prepared ad break like the first one did.
            AdsControl.Instance.PrepareAdBreak();
        }
        return frames;
    }

    /// <summary>
    /// A missing child gives "-" for its text and False for its visibility instead of throwing, so
    /// a card that lost a part fails as a difference between two lines.
    /// </summary>
    private static string Look(Engine engine, HouseAdCard card)
    {
        var root = card.GameObject;
        string Text(string name) => root.Transform.Find(name)?.GameObject.GetComponent<UIText>()?.Text ?? "-";
        bool Shown(string name) => root.Transform.Find(name)?.GameObject.ActiveInHierarchy == true;
        // On top: everything listed after the card belongs to it.
        int at = -1;
        for (int i = 0; i < engine.Objects.Count; i++)
        {
            if (engine.Objects[i] == root)
            {
                at = i;
            }
        }
        // A card that is not in the engine's list counts as not on top. Otherwise one object after
        // it that is not its descendant is enough: with card, Title, LaterLabel in that order,
        // LaterLabel makes this False.
        bool onTop = at >= 0;
        for (int i = at + 1; onTop && i < engine.Objects.Count; i++)
        {
            onTop = engine.Objects[i].Transform.IsChildOf(root.Transform);
        }
        return $"{card.CardKind} {card.Remaining:0.000} '{Text("Title")}' '{Text("Countdown")}' skip={Shown("Skip")} close={Shown("Close")} " +
            $"after={card.SkipAfter} top={onTop} blocked={engine.Input.Blocked} stopped={engine.Time.Interrupted} muted={engine.Audio.Paused}";
    }
}
