namespace Checkpoint.Tests;

/// <summary>Tests that change the process's environment variables, which every test that starts a process reads: they run alone.</summary>
[CollectionDefinition("ProcessEnvironment", DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection { }
