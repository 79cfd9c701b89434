namespace Tovik.Client.Tests.Core;

/// <summary>Tests that set the process-wide device services and settings records run one at a time, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Process-wide device services and records";
}
