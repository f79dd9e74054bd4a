/*
 * Checks which source and clip each AudioManager operation uses, how muting works, and that a
 * single manager lives on across scenes. Most tests take a PlayerScene, let Full give the manager
 * a clip for every empty slot, call an operation and read the sources' PendingOneShots, Mute or
 * Clip, so nothing has to be heard. The last two tests concern the static AudioManager.Instance,
 * which is shared between scenes and engines.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;

namespace MarblePeakRun.Tests.Game;

public class AudioManagerTests
{
    /// <summary>
    /// Takes the scene's manager and fills its empty clip fields by reflection, naming each new
    /// clip after its field. A clip can then be recognised by name: characterJumpSfx holds a clip
    /// called "characterJumpSfx". Clips already set are kept, and a clip field added to
    /// AudioManager later is filled without a change here.
    /// </summary>
    private static AudioManager Full(PlayerScene s)
    {
        var m = s.Sound();
        foreach (var f in typeof(AudioManager).GetFields())
        {
            if (f.FieldType == typeof(AudioClip) && f.GetValue(m) == null)
            {
                f.SetValue(m, new AudioClip(f.Name, f.Name + ".wav"));
            }
        }
        return m;
    }

    /// <summary>
    /// Each row holds an operation, the field of the source it plays on and the field of its clip.
    /// The last two are plain strings looked up by reflection, so renaming a field breaks the test
    /// at run time, not at compile time. Note that the enemy's shot plays on characterSound, and
    /// that hitting a block is the one event on obstacleSound.
    /// </summary>
    public static TheoryData<string, string, string> Events => new()
    {
        { nameof(AudioManager.PlayCharacterJump), "characterSound", "characterJumpSfx" },
        { nameof(AudioManager.PlayCharacterStomp), "characterSound", "characterStompSfx" },
        { nameof(AudioManager.PlayCharacterDestroyBlock), "characterSound", "characterDestroyBlockSfx" },
        { nameof(AudioManager.PlayCharacterHitBlock), "obstacleSound", "characterHitBlock" },
        { nameof(AudioManager.PlayCharacterHitCoin), "characterSound", "characterHitCoin" },
        { nameof(AudioManager.PlayMushRoomAppear), "characterSound", "mushRoomAppear" },
        { nameof(AudioManager.PlayHitMushRoom), "characterSound", "characterHitMushroom" },
        { nameof(AudioManager.PlayCharacterGoDown), "characterSound", "characterGoDown" },
        { nameof(AudioManager.PlayCharacterKill), "characterSound", "characterKill" },
        { nameof(AudioManager.PlayFinishLevel), "characterSound", "finishLevel" },
        { nameof(AudioManager.PlayCharacterShoot), "characterSound", "characterShoot" },
        { nameof(AudioManager.PlayStrongJump), "characterSound", "characterStrongJump" },
        { nameof(AudioManager.PlayEnemyShoot), "characterSound", "enemyShoot" },
        { nameof(AudioManager.PlayOutOfTime), "characterSound", "outOfTime" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachEventPlaysItsClipOnceOnItsSourceAtFullVolume(string operation, string source, string clip)
    {
        var s = new PlayerScene();
        var m = Full(s);
        s.Step();
        // Remembered so that the end of the test can show that an event leaves the music's clip
        // alone, even PlayOutOfTime, which mutes the music.
        var music = m.mainMusic!.Clip;
        typeof(AudioManager).GetMethod(operation)!.Invoke(m, null);
        var sources = new[] { m.characterSound!, m.enemySound!, m.obstacleSound!, m.mainMusic };
        var expected = (AudioSource)typeof(AudioManager).GetField(source)!.GetValue(m)!;
        // The other sources are checked too: a clip played on two sources, or on the wrong one,
        // fails here.
        foreach (var src in sources)
        {
            if (src == expected)
            {
                var shot = Assert.Single(src.PendingOneShots);
                Assert.Equal(clip, shot.Clip.Name);
                Assert.Equal(1f, shot.Volume);
            }
            else
            {
                Assert.Empty(src.PendingOneShots);
            }
        }
        Assert.Same(music, m.mainMusic.Clip);
    }

    [Fact]
    public void TwoEventsInOneFrameBothSound()
    {
        var s = new PlayerScene();
        var m = Full(s);
        // One-shots are queued, not replaced, so two coins taken in the same frame leave two
        // entries.
        m.PlayCharacterHitCoin();
        m.PlayCharacterHitCoin();
        Assert.Equal(2, m.characterSound!.PendingOneShots.Count);
    }

    [Fact]
    public void WithTheSoundOffOutOfTimePlaysOnAMutedSourceAndUnmutesNothing()
    {
        var s = new PlayerScene();
        var m = Full(s);
        m.OffSound();
        // Out of time mutes the music as part of its own work. With the sound already off, that
        // must not switch any of the four sources back on.
        m.PlayOutOfTime();
        Assert.True(m.characterSound!.Mute);
        Assert.True(m.mainMusic!.Mute);
        Assert.True(m.enemySound!.Mute && m.obstacleSound!.Mute);
    }

    [Fact]
    public void OutOfTimeMutesTheMusicOnly()
    {
        var s = new PlayerScene();
        var m = Full(s);
        m.PlayOutOfTime();
        Assert.True(m.mainMusic!.Mute);
        Assert.False(m.characterSound!.Mute);
        Assert.False(m.enemySound!.Mute);
        Assert.False(m.obstacleSound!.Mute);
    }

    [Fact]
    public void TheSoundSwitchMutesAndUnmutesAllFourSourcesWithoutStoppingThem()
    {
        var s = new PlayerScene();
        var m = Full(s);
        // The music is started first to show that switching the sound off leaves it playing
        // silently, so switching it on again does not restart it.
        m.mainMusic!.Play();
        m.OffSound();
        Assert.All(new[] { m.characterSound!, m.enemySound!, m.obstacleSound!, m.mainMusic }, a => Assert.True(a.Mute));
        Assert.True(m.mainMusic.IsPlaying);
        m.OnSound();
        Assert.All(new[] { m.characterSound!, m.enemySound!, m.obstacleSound!, m.mainMusic }, a => Assert.False(a.Mute));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMusicOperationsRestartTheMusicWithTheirClip(bool bonus)
    {
        var s = new PlayerScene();
        var m = Full(s);
        // PlayVersion is compared as well as IsPlaying, because music that was already playing
        // would look the same without a restart. One call must raise it by exactly one.
        int version = m.mainMusic!.PlayVersion;
        if (bonus)
        {
            m.PlayBonusMusic();
        }
        else
        {
            m.PlayMainMusic();
        }
        Assert.Same(bonus ? m.bonusMusicMfx : m.mainMusicMfx, m.mainMusic.Clip);
        Assert.True(m.mainMusic.IsPlaying);
        Assert.Equal(version + 1, m.mainMusic.PlayVersion);
    }

    [Fact]
    public void EventsWithoutClipsOrSourcesDoNothing()
    {
        var s = new PlayerScene();
        var o = s.Engine.CreateObject("Bare");
        // The manager is added bare, with no source or clip assigned. An exception in a direct
        // call would fail the test by itself; LastError covers errors the engine recorded.
        var m = o.AddComponent<AudioManager>();
        m.PlayCharacterJump();
        m.PlayOutOfTime();
        m.PlayMainMusic();
        m.OffSound();
        Assert.Null(s.Engine.LastError);
    }

    [Fact]
    public void TheFirstManagerSurvivesSceneChangesAndLaterCopiesRemoveThemselves()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        var runner = new HeadlessRunner(engine);
        // Both scenes build their own manager, as a real scene would, so every load produces a
        // duplicate that has to give way. The sources are children of the manager's object and
        // survive along with it. SceneThing is an ordinary object that should be replaced on each
        // load.
        void Scene(Engine e)
        {
            var o = e.CreateObject("AudioManager");
            var m = o.AddComponent<AudioManager>();
            m.characterSound = e.CreateObject("CharacterSound", o.Transform).AddComponent<AudioSource>();
            m.mainMusic = e.CreateObject("MainMusic", o.Transform).AddComponent<AudioSource>();
            e.CreateObject("SceneThing");
        }
        engine.Scenes.RegisterCodeScene("Home", Scene);
        engine.Scenes.RegisterCodeScene("Game", Scene);
        engine.Scenes.LoadSceneNow("Home");
        runner.Step();
        var first = AudioManager.Instance!;
        Assert.Same(engine, first.Engine);
        // Muting marks the first manager: if a later copy took its place, its sources would be
        // unmuted and the checks below would fail.
        first.OffSound();

        engine.Scenes.LoadScene("Game");
        // LoadScene, unlike LoadSceneNow, only requests the change, so steps are needed to carry
        // it out and to let the duplicate disappear.
        runner.Step(2);
        Assert.Same(first, AudioManager.Instance);
        Assert.True(first.IsAlive());
        Assert.Single(engine.Objects, o => o.Name == "AudioManager");
        Assert.True(first.characterSound!.Mute);
        Assert.True(first.mainMusic!.Mute);
        // Exactly one SceneThing shows that the old scene was cleared and the new one was really
        // built.
        Assert.Single(engine.Objects, o => o.Name == "SceneThing");

        engine.Scenes.LoadScene("Home");
        runner.Step(2);
        Assert.Same(first, AudioManager.Instance);
        Assert.Single(engine.Objects, o => o.Name == "AudioManager");
    }

    [Fact]
    public void AManagerLeftByAFinishedEngineDoesNotBlockANewOne()
    {
        var a = new PlayerScene();
        // This manager is never destroyed, so the static instance still refers to it when the
        // second engine starts. The new engine's manager must take over instead of removing itself
        // as a duplicate.
        var old = a.Sound();
        var b = new PlayerScene();
        var fresh = b.Sound();
        Assert.Same(fresh, AudioManager.Instance);
        Assert.NotSame(old, fresh);
    }
}
