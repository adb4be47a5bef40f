using Xunit;

// Test classes without a collection share the process's app state and engine (one runtime at a time,
// the log, the stored settings), so they make up one collection and run one at a time. Classes
// that touch none of that name one of the collections below and run beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]

namespace App.Tests;

/// <summary>Collections that run beside the app-state tests.</summary>
static class Beside
{
    /// <summary>Tests that start the built app as processes of its own (each on its own data folder).</summary>
    public const string ChildProcesses = "Child processes";
    /// <summary>Tests that only read the shipped content files or the compiled assembly.</summary>
    public const string FilesOnly = "Files only";
}
