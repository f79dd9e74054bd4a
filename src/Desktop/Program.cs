namespace MarblePeakRun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Marble Peak Run");
        return 0;
    }
}
