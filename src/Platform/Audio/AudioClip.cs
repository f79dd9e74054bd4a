namespace MarblePeakRun.Platform.Audio;

/// <summary>A sound file under content/ (looked up as a resource); the host loads the samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string sourcePath)
    {
        Name = name;
        SourcePath = sourcePath;
    }

    public string Name { get; }

    public string SourcePath { get; }

    /// <summary>Long clips (music) are streamed by the host instead of loaded whole.</summary>
    public bool Stream { get; init; }

    public object? HostHandle { get; set; }

    public override string ToString() => Name;
}
