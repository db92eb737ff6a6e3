namespace Hopspire.Desktop.Tests;

/// <summary>Tests that run the level scene inside the test process: they share the injector's process-wide
/// bindings, so they take turns, apart from everything else.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessCollection
{
    public const string Name = "In-process races";
}
