namespace Dashblade.Tests;

/// <summary>
/// Tests that count this thread's allocations or the process's live heap run with no other test beside
/// them: the heap is the whole process's, and another test's first use of a shared cache must not land in
/// a measured window.
/// </summary>
[CollectionDefinition(nameof(MeasuredAlone), DisableParallelization = true)]
public sealed class MeasuredAlone { }
