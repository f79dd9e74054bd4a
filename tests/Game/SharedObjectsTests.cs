/*
 * Checks that the game's static hubs and singletons follow the engine in use rather than the whole
 * process. One test calls sound and advertising operations in an engine without scene objects; the
 * other builds two scenes and steps them in turn, reading the statics after each switch. The order
 * of building and stepping is the point, because it decides whose values the statics show.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Net;

namespace MarblePeakRun.Tests.Game;

public class SharedObjectsTests
{
    private sealed class Opener : IUrlOpener
    {
        public List<Uri> Opened { get; } = new();

        public void Open(Uri address) => Opened.Add(address);
    }

    public static TheoryData<string> StandInOperations => new()
    {
        nameof(AudioManager.PlayCharacterJump),
        nameof(AudioManager.PlayOutOfTime),
        nameof(AudioManager.PlayMainMusic),
        nameof(AudioManager.OffSound),
        nameof(AdsControl.showAds),
        nameof(AdsControl.ShowRewardVideo),
        nameof(AdsControl.ShowFB),
        nameof(AdsControl.RateMyGame),
    };

    [Theory]
    [MemberData(nameof(StandInOperations))]
    public void WithoutTheirSceneObjectsTheSoundAndAdvertisingFrontsStillAnswerAndDoNothing(string operation)
    {
        var opener = new Opener();
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1, UrlOpener = opener });
        // The operation goes to AudioManager if that has a public method of the name, and
        // otherwise to AdsControl, so a name present in both would test just the first.
        object front = typeof(AudioManager).GetMethod(operation) != null ? AudioManager.Instance : AdsControl.Instance;
        front.GetType().GetMethod(operation)!.Invoke(front, null);
        engine.Frame(1f / 60f);

        Assert.False(AdsControl.Instance.GetRewardAvailable());
        // Instance has just answered while instance is still null: the front that answered is not
        // a component of the scene, which the empty object list confirms.
        Assert.Null(AudioManager.instance);
        Assert.Empty(opener.Opened);
        Assert.Null(engine.LastError);
        Assert.Empty(engine.Objects);
    }

    [Fact]
    public void TwoLevelsSteppedInTurnKeepTheirOwnHubAndSingletons()
    {
        var a = new PlayerScene();
        var audioA = a.Sound();
        var uiA = a.Interface();
        var managerA = a.Manager(new System.Numerics.Vector3(1f, 1f, 0f));
        GameManager._heart = 3;
        GameManager._gotCoin = 40;

        // Building b makes it the current scene, so the statics read as unset although a has
        // filled its own.
        var b = new PlayerScene();
        Assert.Null(GameManager._UIManager);
        Assert.Null(LevelManager.Instance);
        Assert.Null(AudioManager.instance);
        Assert.Equal(0, GameManager._heart);
        var managerB = b.Manager(new System.Numerics.Vector3(2f, 1f, 0f));
        GameManager._heart = 1;

        // Stepping a brings its values back: 3 hearts, even though 1 was written while b was
        // current.
        a.Step();
        Assert.Same(uiA, GameManager._UIManager);
        Assert.Same(managerA, LevelManager.Instance);
        Assert.Same(audioA, AudioManager.Instance);
        Assert.Equal((3, 40), (GameManager._heart, GameManager._gotCoin));

        b.Step();
        // No interface or sound was made in b, so it has no UI manager, and its AudioManager
        // differs from that of a.
        Assert.Null(GameManager._UIManager);
        Assert.Same(managerB, LevelManager.Instance);
        Assert.NotSame(audioA, AudioManager.Instance);
        Assert.Equal((1, 0), (GameManager._heart, GameManager._gotCoin));
    }
}
