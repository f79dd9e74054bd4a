namespace MarblePeakRun.Platform.Push;

/// <summary>A notification's name stands on something other than a regular file (a pipe, a device, a folder).</summary>
internal sealed class NotRegularFileException : IOException
{
    public NotRegularFileException()
        : base("not a regular file")
    {
    }
}
