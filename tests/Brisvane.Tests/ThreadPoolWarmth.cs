using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Brisvane.Tests;

/// <summary>
/// The game tests run in parallel and some of them keep pool threads busy for a long time (the solver
/// sweeps over every shipped level). The pool then adds threads only slowly, and the continuations of
/// the loopback HTTP tests can wait past their timeouts. Starting with enough threads keeps those waits
/// about the code under test, not about the pool's growth.
/// </summary>
internal static class ThreadPoolWarmth
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "A test assembly sets up its own process.")]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        var wanted = Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(io, wanted));
    }
}
