namespace MarblePeakRun.Platform.Net;

/// <summary>Hands a checked web address to the system.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}
