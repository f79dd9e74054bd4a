using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// The one owner of game sound: four sources and the clips played on them, one operation per sound
/// event. The first manager created survives every scene change, so the mute state set on the home
/// screen carries into the levels; any later copy removes itself at once.
/// </summary>
public class AudioManager : Behaviour
{
    public AudioSource? characterSound;
    public AudioSource? enemySound;
    public AudioSource? obstacleSound;
    public AudioSource? mainMusic;

    public AudioClip? characterJumpSfx;
    public AudioClip? characterStompSfx;
    public AudioClip? characterDestroyBlockSfx;
    public AudioClip? characterHitBlock;
    public AudioClip? characterHitCoin;
    public AudioClip? characterHitMushroom;
    public AudioClip? characterGoDown;
    public AudioClip? characterKill;
    public AudioClip? outOfTime;
    public AudioClip? characterDie;
    public AudioClip? finishLevel;
    public AudioClip? characterShoot;
    public AudioClip? characterStrongJump;
    public AudioClip? mushRoomAppear;
    public AudioClip? enemyShoot;
    public AudioClip? mainMusicMfx;
    public AudioClip? bonusMusicMfx;

    private static readonly EngineLocal<AudioManager?> Live = new();

    // Stands in while no scene has created a manager (tests, a scene without one): no sources, so every event is silent.
    private static readonly EngineLocal<AudioManager> Silent = new(static () => new AudioManager());

    /// <summary>The live manager; empty until the first scene with one has been created.</summary>
    public static AudioManager? instance
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    /// <summary>The live manager, or a silent one with no sources until a scene creates it: never null.</summary>
    public static AudioManager Instance => Live.Value ?? Silent.Value;

    protected override void Awake()
    {
        if (instance != null)
        {
            // Switched off first so none of its other start-up code (its sources included) runs.
            GameObject.SetActive(false);
            Engine.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.SurvivesSceneChange = true;
    }

    // The stored sound switch holds from the first scene on, whichever it is (a level opened
    // straight from the command line never passes the home screen, which applies it too).
    protected override void Start()
    {
        if (instance == this && Engine.Store.GetInt(Level.StoreKeys.Sound) != 0)
        {
            OffSound();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void PlayCharacterJump() => PlayOnce(characterSound, characterJumpSfx);

    public void PlayCharacterStomp() => PlayOnce(characterSound, characterStompSfx);

    public void PlayCharacterDestroyBlock() => PlayOnce(characterSound, characterDestroyBlockSfx);

    /// <summary>The only event on the obstacle source.</summary>
    public void PlayCharacterHitBlock() => PlayOnce(obstacleSound, characterHitBlock);

    public void PlayCharacterHitCoin() => PlayOnce(characterSound, characterHitCoin);

    public void PlayMushRoomAppear() => PlayOnce(characterSound, mushRoomAppear);

    public void PlayHitMushRoom() => PlayOnce(characterSound, characterHitMushroom);

    public void PlayCharacterGoDown() => PlayOnce(characterSound, characterGoDown);

    public void PlayCharacterKill() => PlayOnce(characterSound, characterKill);

    public void PlayFinishLevel() => PlayOnce(characterSound, finishLevel);

    public void PlayCharacterShoot() => PlayOnce(characterSound, characterShoot);

    public void PlayStrongJump() => PlayOnce(characterSound, characterStrongJump);

    /// <summary>Plays on the character source, not the enemy one.</summary>
    public void PlayEnemyShoot() => PlayOnce(characterSound, enemyShoot);

    /// <summary>
    /// The music goes silent but keeps running; the level code unmutes it when play goes on.
    /// </summary>
    public void PlayOutOfTime()
    {
        if (mainMusic != null)
        {
            mainMusic.Mute = true;
        }
        PlayOnce(characterSound, outOfTime);
    }

    public void PlayMainMusic() => SwitchMusic(mainMusicMfx);

    public void PlayBonusMusic() => SwitchMusic(bonusMusicMfx);

    /// <summary>Mutes every source; nothing stops, so unmuting resumes where the music is.</summary>
    public void OffSound() => SetMute(true);

    public void OnSound() => SetMute(false);

    private void SetMute(bool mute)
    {
        if (characterSound != null)
        {
            characterSound.Mute = mute;
        }
        if (mainMusic != null)
        {
            mainMusic.Mute = mute;
        }
        if (enemySound != null)
        {
            enemySound.Mute = mute;
        }
        if (obstacleSound != null)
        {
            obstacleSound.Mute = mute;
        }
    }

    private void SwitchMusic(AudioClip? clip)
    {
        if (mainMusic == null)
        {
            return;
        }
        mainMusic.Stop();
        mainMusic.Clip = clip;
        mainMusic.Play();
    }

    // One-shots mix over whatever the source plays; they never replace its clip.
    private static void PlayOnce(AudioSource? source, AudioClip? clip) => source?.PlayOneShot(clip, 1f);
}
