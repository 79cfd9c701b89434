namespace Tovik.Client.Tests.Core;

/// <summary>Tests that swap the process-wide console sink or drive the shared scene state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Process-wide engine state";
}
