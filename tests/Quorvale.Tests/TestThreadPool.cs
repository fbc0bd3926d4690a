using System.Runtime.CompilerServices;

namespace Quorvale.Tests;

/// <summary>
/// Many tests block their thread on purpose (a worker join, a wait for a real server's reply) while
/// the runner runs a test per core. The background HTTP requests of the game complete on pool
/// threads, which the runtime adds only slowly once those are taken, and slower still on a busy
/// machine: a reply would then wait seconds for a thread. A floor of pool threads keeps them prompt.
/// </summary>
internal static class TestThreadPool
{
#pragma warning disable CA2255 // the test assembly is the application here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RaiseFloor()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), Math.Max(io, 4 * Environment.ProcessorCount));
    }
}
