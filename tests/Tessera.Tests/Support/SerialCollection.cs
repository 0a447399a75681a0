namespace Tessera.Tests.Support;

/// <summary>
/// Tests that count what the whole process holds (every live image, say) and so cannot share it with others: this
/// collection runs on its own, after the collections that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Counts what the whole process holds";
}
