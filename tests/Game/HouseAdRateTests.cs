/*
 * Checks the limits on how often interstitials and rewarded videos are ready, both with the
 * built-in values and with values from ads.json. Start writes that configuration and returns the
 * house network with a runner whose frames last a quarter of a second. The tests then ask for ads
 * through AdsControl, step the clock across a limit and look at what is ready and which card is
 * showing.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;

namespace MarblePeakRun.Tests.Game;

/// <summary>Our own ad network caps its rate like a real one: when capped it has nothing ready.</summary>
public sealed class HouseAdRateTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("mpr-adrate").FullName;

    public void Dispose() => Directory.Delete(_content, true);

    private (HouseAds House, HeadlessRunner Runner) Start(string caps)
    {
        Directory.CreateDirectory(Path.Combine(_content, "config"));
        // The caps text is pasted straight after true, so it must be empty or begin with a comma:
        // ", \"rewardedVideosPerHour\": 2" gives { "enabled": true, "rewardedVideosPerHour": 2 }.
        // The file is written before the engine is built on that folder.
        File.WriteAllText(Path.Combine(_content, "config", "ads.json"), "{ \"enabled\": true" + caps + " }");
        var engine = new Engine(new EngineOptions { ContentRoot = _content, LogToConsole = false });
        engine.CreateObject("Ads").AddComponent<AdsControl>();
        // A quarter-second frame keeps an hour of real time to a few thousand frames.
        return ((HouseAds)engine.MobileAds, new HeadlessRunner(engine, 0.25f));
    }

    [Theory]
    [InlineData("", 180)]
    [InlineData(", \"interstitialMinSeconds\": 30", 30)]
    public void AnInterstitialComesAtMostOnceInTheConfiguredGap(string caps, int gap)
    {
        var (house, runner) = Start(caps);
        var ads = AdsControl.Instance!;
        runner.StepSeconds(1f);
        ads.showAds();
        Assert.Equal(HouseAdCard.Kind.Interstitial, house.ShowingCard!.CardKind);
        house.ShowingCard.Close();
        runner.Step();

        // Checks both sides of the limit. For a gap of 180, the frame after closing and these 178
        // seconds make 178.25 since the showing, which is too early; two more make 180.25, which
        // is enough.
        runner.StepSeconds(gap - 2f);
        Assert.False(ads.interstitial!.IsLoaded);
        runner.StepSeconds(2f);
        Assert.True(ads.interstitial.IsLoaded);
    }

    [Fact]
    public void AnAdBreakSoonAfterAnotherShowsNothingWhileARewardedVideoStillPlays()
    {
        var (house, runner) = Start(", \"videoZoneID\": \"rewarded\"");
        var ads = AdsControl.Instance!;
        runner.StepSeconds(1f);
        ads.showAds();
        house.ShowingCard!.Close();
        runner.Step();

        // No interstitial within the gap, and no video in its place either.
        ads.showAds();
        Assert.Null(house.ShowingCard);
        // A video comes up as soon as it is asked for, so the empty break above wasn't for want of
        // one.
        ads.ShowRewardVideo();
        Assert.Equal(HouseAdCard.Kind.Video, house.ShowingCard?.CardKind);
    }

    [Theory]
    [InlineData("", 5)]
    [InlineData(", \"rewardedVideosPerHour\": 2", 2)]
    public void RewardedVideosStopBeingReadyAfterTheHourlyCap(string caps, int perHour)
    {
        var (house, runner) = Start(caps);
        var ads = AdsControl.Instance!;
        for (int i = 0; i < perHour; i++)
        {
            Assert.True(ads.GetRewardAvailable(), "video " + (i + 1) + " should be ready");
            ads.ShowRewardVideo();
            // One second more than the video lasts, so that its card has gone before the next
            // video is asked for.
            runner.StepSeconds(house.VideoSeconds + 1f);
            Assert.Null(house.ShowingCard);
        }
        Assert.False(ads.GetRewardAvailable());
        // Asking in spite of the cap must bring up no card.
        ads.ShowRewardVideo();
        Assert.Null(house.ShowingCard);

        // An hour after the first video there is room for one more.
        runner.StepSeconds(3600f - perHour * (house.VideoSeconds + 1f));
        Assert.True(ads.GetRewardAvailable());
    }
}
