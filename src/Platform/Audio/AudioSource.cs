using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Audio;

/// <summary>
/// Plays clips: one looping or single "current" clip plus any number of overlapping one-shots.
/// It only records requests; the host drains them and plays the sound.
/// </summary>
public sealed class AudioSource : Component
{
    // Room for every one-shot a source may hold between two host frames: asking for one never grows it.
    private readonly List<(AudioClip Clip, float Volume)> _oneShots = new(MaxPendingOneShots);

    /// <summary>One-shots kept until the host plays them; more in one frame are dropped.</summary>
    public const int MaxPendingOneShots = 32;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Music or effects: the host applies the matching volume setting.</summary>
    public bool IsMusic { get; set; }

    /// <summary>True from Play until Stop (or the host reports the clip ended).</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Incremented by every Play, so the host restarts the clip.</summary>
    public int PlayVersion { get; private set; }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        IsPlaying = true;
        PlayVersion++;
    }

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip != null && _oneShots.Count < MaxPendingOneShots)
        {
            _oneShots.Add((clip, volumeScale));
        }
    }

    /// <summary>One-shots asked for since the host last looked; the host plays them and clears the list.</summary>
    public List<(AudioClip Clip, float Volume)> PendingOneShots => _oneShots;

    /// <summary>The host calls this when a non-looping clip has played out.</summary>
    public void MarkFinished() => IsPlaying = false;

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => _oneShots.Clear();

    internal override void Attach() => Engine.Audio.Add(this);

    internal override void Detach() => Engine.Audio.Remove(this);
}
