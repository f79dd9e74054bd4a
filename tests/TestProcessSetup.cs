using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace MarblePeakRun.Tests;

/// <summary>Settings for the whole test process, made before any test runs.</summary>
internal static class TestProcessSetup
{
    /// <summary>
    /// Many tests run at once and block the pool threads they run on (the frame loop, a child
    /// process, a wait); with the pool's own minimum of one thread a core, the socket work of a web
    /// test then queues behind them for seconds and runs into its time-out. Threads up to this count
    /// are made as soon as work waits, not one every half second.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "The test assembly is the process's only entry into these settings.")]
    internal static void WidenThePool()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        int wanted = Math.Max(128, 8 * Environment.ProcessorCount);
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(ports, wanted));
    }
}
