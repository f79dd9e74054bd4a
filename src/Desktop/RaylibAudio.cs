/*
 * Keeps Raylib's streams and sounds in step with the engine's audio sources. Update is meant to
 * run once per frame: it passes a pause on to the streams, then for each source refreshes its
 * stream, plays its queued one-shots and finally unloads sources that have left the engine's list.
 * SourceState remembers which play request a stream last answered, while Voices holds the copies
 * of one effect, shared by the sources that play it. Dispose releases both before closing the
 * device.
 */
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Core;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Plays the engine's audio sources through Raylib's audio device. A source's own clip plays as a
/// music stream (restarted on every Play, looping as the source says); one-shots are sounds mixed
/// over it, several at once through sound aliases. A muted source keeps running silently.
/// Without an audio device every request is dropped and the game runs on silently.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    // Enough copies of one effect to let rapid repeats (coins in a row) overlap.
    private const int VoicesPerClip = 4;

    private readonly Log _log;
    private readonly Settings _settings;
    /// <summary>
    /// Each state owns its loaded stream, so an entry must be unloaded before it is removed.
    /// </summary>
    private readonly Dictionary<AudioSource, SourceState> _sources = new();
    private readonly Dictionary<AudioClip, Voices> _effects = new();
    /// <summary>
    /// Paths whose stream failed to load, so a source that keeps asking costs one warning and no
    /// further disk access.
    /// </summary>
    private readonly HashSet<string> _failedFiles = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _gone = new();
    private bool _paused;

    public RaylibAudio(Log log, Settings settings)
    {
        _log = log;
        _settings = settings;
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available)
        {
            _log.Warning("No audio device; the game runs without sound");
        }
    }

    public bool Available { get; }

    /// <summary>Starts, stops, streams and mixes what the sources asked for this frame.</summary>
    public void Update(Engine engine)
    {
        if (!Available)
        {
            engine.Audio.DropPending();
            return;
        }
        // Acts only when the pause flag changes. While paused, requests are dropped rather than
        // saved, and sources removed meanwhile are unloaded on the first unpaused frame.
        if (engine.Audio.Paused != _paused)
        {
            _paused = engine.Audio.Paused;
            HoldStreams(_paused);
        }
        if (_paused)
        {
            engine.Audio.DropPending();
            return;
        }
        float music = _settings.MusicVolume / 100f;
        float effects = _settings.EffectsVolume / 100f;
        var sources = engine.Audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_sources.TryGetValue(s, out var state))
            {
                // One behind the source's version, so a source already playing when first met
                // counts as a new request and starts.
                state = new SourceState { PlayVersion = s.PlayVersion - 1 };
                _sources[s] = state;
            }
            state.Seen = true;
            // Mute gives level 0 but leaves the stream running, so unmuting continues mid-clip.
            // With Volume 0.5 and MusicVolume 80, a music source plays at 0.5 * 0.8 = 0.4.
            float level = s.Mute ? 0f : Math.Clamp(s.Volume, 0f, 1f);
            UpdateStream(s, state, level * (s.IsMusic ? music : effects));
            PlayOneShots(s, level * effects);
        }
        ForgetGoneSources();
    }

    private void HoldStreams(bool hold)
    {
        foreach (var state in _sources.Values)
        {
            // Streams that were stopped or had finished are skipped, so resuming cannot start them
            // again.
            if (!state.Playing)
            {
                continue;
            }
            if (hold)
            {
                Raylib.PauseMusicStream(state.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(state.Music);
            }
        }
    }

    public void Dispose()
    {
        if (!Available)
        {
            return;
        }
        foreach (var state in _sources.Values)
        {
            state.Unload();
        }
        _sources.Clear();
        foreach (var v in _effects.Values)
        {
            v.Unload();
        }
        _effects.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Compares the source's PlayVersion with the last one answered to tell a new Play from one
    /// already under way, then feeds the running stream. Playing implies a loaded stream, so the
    /// Raylib calls after the Playing check have a valid one.
    /// </summary>
    private void UpdateStream(AudioSource s, SourceState state, float volume)
    {
        if (s.IsPlaying && s.Clip != null && s.PlayVersion != state.PlayVersion)
        {
            state.PlayVersion = s.PlayVersion;
            // The same clip keeps its open stream. A failed clip is remembered too, with Loaded
            // false, so playing it again goes straight to MarkFinished.
            if (!ReferenceEquals(state.Clip, s.Clip))
            {
                state.Unload();
                state.Clip = s.Clip;
                state.Loaded = TryLoadMusic(s.Clip, out state.Music);
            }
            if (state.Loaded)
            {
                // Stopping first rewinds the stream, so a repeated Play starts from the beginning.
                Raylib.StopMusicStream(state.Music);
                Raylib.PlayMusicStream(state.Music);
                state.Playing = true;
            }
            else
            {
                s.MarkFinished();
            }
        }
        if (!state.Playing)
        {
            return;
        }
        if (!s.IsPlaying)
        {
            Raylib.StopMusicStream(state.Music);
            state.Playing = false;
            return;
        }
        // Set every frame: a non-looping clip must not start over when its stream runs dry.
        state.Music.Looping = s.Loop;
        Raylib.SetMusicVolume(state.Music, volume);
        // Refills the stream's buffers, so it has to run every frame or the sound breaks up. The
        // end check comes after it because this call is what notices that the clip ran out.
        Raylib.UpdateMusicStream(state.Music);
        if (!s.Loop && !Raylib.IsMusicStreamPlaying(state.Music))
        {
            state.Playing = false;
            s.MarkFinished();
        }
    }

    private void PlayOneShots(AudioSource s, float volume)
    {
        var pending = s.PendingOneShots;
        if (pending.Count == 0)
        {
            return;
        }
        for (int i = 0; i < pending.Count; i++)
        {
            var (clip, scale) = pending[i];
            // Muted one-shots are silent, not queued for later.
            if (volume <= 0f || !TryGetVoices(clip, out var voices))
            {
                continue;
            }
            var sound = voices.Next();
            // The request's own scale can exceed 1, hence the clamp: volume 0.4 with scale 3 gives
            // 1.2 and plays at 1.
            Raylib.SetSoundVolume(sound, Math.Clamp(volume * scale, 0f, 1f));
            Raylib.PlaySound(sound);
        }
        // Skipped requests are cleared as well; anything left here would play again next frame.
        pending.Clear();
    }

    /// <summary>
    /// Relies on Update having set Seen on each current source, and resets it for the next frame.
    /// Entries are gathered first and removed after the loop, so the dictionary is not changed
    /// while it is enumerated.
    /// </summary>
    private void ForgetGoneSources()
    {
        _gone.Clear();
        foreach (var (source, state) in _sources)
        {
            if (!state.Seen)
            {
                _gone.Add(source);
            }
            state.Seen = false;
        }
        for (int i = 0; i < _gone.Count; i++)
        {
            _sources[_gone[i]].Unload();
            _sources.Remove(_gone[i]);
        }
    }

    private bool TryLoadMusic(AudioClip clip, out Music music)
    {
        music = default;
        if (_failedFiles.Contains(clip.SourcePath))
        {
            return false;
        }
        if (File.Exists(clip.SourcePath))
        {
            music = Raylib.LoadMusicStream(clip.SourcePath);
            if (Raylib.IsMusicValid(music))
            {
                return true;
            }
        }
        _failedFiles.Add(clip.SourcePath);
        _log.Warning($"Sound could not be loaded: {clip.SourcePath}");
        return false;
    }

    private bool TryGetVoices(AudioClip clip, out Voices voices)
    {
        if (_effects.TryGetValue(clip, out voices!))
        {
            return voices.Valid;
        }
        voices = new Voices();
        // Stored before loading, so a failure stays cached as an empty, invalid entry and is
        // neither retried nor logged again.
        _effects[clip] = voices;
        if (!File.Exists(clip.SourcePath))
        {
            _log.Warning($"Sound not found: {clip.SourcePath}");
            return false;
        }
        var baseSound = Raylib.LoadSound(clip.SourcePath);
        if (!Raylib.IsSoundValid(baseSound))
        {
            _log.Warning($"Sound could not be loaded: {clip.SourcePath}");
            return false;
        }
        voices.Load(baseSound, VoicesPerClip);
        return true;
    }

    private sealed class SourceState
    {
        public AudioClip? Clip;
        public Music Music;
        public bool Loaded;
        public bool Playing;
        public int PlayVersion;
        public bool Seen;

        public void Unload()
        {
            if (Loaded)
            {
                Raylib.StopMusicStream(Music);
                Raylib.UnloadMusicStream(Music);
            }
            Loaded = false;
            Playing = false;
            Clip = null;
        }
    }

    private sealed class Voices
    {
        private Sound[] _voices = Array.Empty<Sound>();
        private int _next;

        public bool Valid => _voices.Length > 0;

        public void Load(Sound baseSound, int count)
        {
            _voices = new Sound[count];
            _voices[0] = baseSound;
            for (int i = 1; i < count; i++)
            {
                _voices[i] = Raylib.LoadSoundAlias(baseSound);
            }
        }

        /// <summary>The voice that has been quiet longest.</summary>
        public Sound Next()
        {
            // Takes voices in turn: with four, the order is 0, 1, 2, 3, 0, so a fifth quick repeat
            // cuts off the first if it still sounds. Needs a loaded set, as an empty array has no
            // voice to return.
            var s = _voices[_next];
            _next = (_next + 1) % _voices.Length;
            return s;
        }

        public void Unload()
        {
            // Aliases share the sample data of voice 0, so they are released before it.
            for (int i = _voices.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(_voices[i]);
            }
            if (_voices.Length > 0)
            {
                Raylib.UnloadSound(_voices[0]);
            }
            _voices = Array.Empty<Sound>();
        }
    }
}
