/*
 * Checks which tune the engine's one music source holds when a shield starts, lasts, is renewed or
 * ends because the player is destroyed. Each test starts from Level, which hands back the scene,
 * the player and that source with the main tune already playing. PlayVersion, read before and
 * after, tells a restarted tune from one that went on.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;

namespace MarblePeakRun.Tests.Game;

/// <summary>
/// The star's shield has its own tune: the shipped sound setup, heard through the audio layer the
/// host plays from, switches to the bonus music while the shield lasts and back to the main music.
/// </summary>
public class ShieldMusicTests
{
    private static (PlayerScene Scene, Player Player, AudioSource Music) Level()
    {
        var s = new PlayerScene();
        s.Engine.Instantiate(s.Engine.Resources.Load<Template>("AudioManager")!, Vector3.Zero);
        var player = s.StandingPlayer();
        var music = Assert.Single(s.Engine.Audio.Sources, a => a.IsMusic);
        Assert.Equal("mainMusicMfx", music.Clip!.Name);
        Assert.True(music.IsPlaying);
        return (s, player, music);
    }

    [Fact]
    public void TheBonusMusicPlaysWhileTheShieldLastsThenTheMainMusicAgain()
    {
        var (s, player, music) = Level();
        int started = music.PlayVersion;

        player.GetShield();
        s.Step();
        Assert.Equal("bonusMusicMfx", music.Clip!.Name);
        Assert.True(music.IsPlaying);
        // The clip's name alone would not show a restart: one start raises the version by one, so
        // the bonus tune makes it +1 and the returning main tune +2.
        Assert.Equal(started + 1, music.PlayVersion);

        s.StepSeconds(Player.ShieldTime - 0.5f);
        Assert.True(player.hasShield);
        Assert.Equal("bonusMusicMfx", music.Clip!.Name);
        Assert.Equal(started + 1, music.PlayVersion);

        s.StepSeconds(1f);
        Assert.False(player.hasShield);
        Assert.Equal("mainMusicMfx", music.Clip!.Name);
        Assert.True(music.IsPlaying);
        Assert.Equal(started + 2, music.PlayVersion);
    }

    [Fact]
    public void ASecondStarKeepsTheTuneGoingRatherThanStartingItAgain()
    {
        var (s, player, music) = Level();
        player.GetShield();
        s.StepSeconds(5f);
        int version = music.PlayVersion;
        player.GetShield();
        s.Step();
        Assert.Equal("bonusMusicMfx", music.Clip!.Name);
        Assert.Equal(version, music.PlayVersion);
    }

    [Fact]
    public void LeavingTheLevelWhileShieldedTakesTheMainMusicAlong()
    {
        var (s, player, music) = Level();
        player.GetShield();
        s.Step();
        // Only a few frames have passed since the shield began, so it is the player's removal, not
        // the shield running out, that must bring the main tune back.
        s.Engine.Destroy(player.GameObject);
        s.Step();
        Assert.Equal("mainMusicMfx", music.Clip!.Name);
        Assert.True(music.IsPlaying);
    }
}
