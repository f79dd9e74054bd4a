namespace MarblePeakRun.Platform.Audio;

/// <summary>Every audio source, for the host to play; a headless run just drops the requests.</summary>
public sealed class AudioRegistry
{
    private readonly List<AudioSource> _sources = new();

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>While true (a full-screen ad is up) the host plays nothing: music holds where it is, one-shots are dropped.</summary>
    public bool Paused { get; set; }

    internal void Add(AudioSource s) => _sources.Add(s);

    internal void Remove(AudioSource s) => _sources.Remove(s);

    /// <summary>Room for that many more sources, so that they join without the list growing.</summary>
    internal void Reserve(int more) => _sources.EnsureCapacity(_sources.Count + more);

    /// <summary>Forgets pending one-shots (headless hosts call this each frame).</summary>
    public void DropPending()
    {
        foreach (var s in _sources)
        {
            s.PendingOneShots.Clear();
        }
    }
}
