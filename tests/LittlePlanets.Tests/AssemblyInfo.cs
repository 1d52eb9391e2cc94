namespace LittlePlanets.Tests;

/// <summary>
/// Tests run side by side: each host is its own runtime. A test that changes what the whole process
/// shares (environment variables, the log file, the program's own start-up) joins this collection,
/// which runs alone once the others are done.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
