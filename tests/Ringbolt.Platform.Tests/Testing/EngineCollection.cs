namespace Ringbolt.Platform.Tests.Testing;

/// <summary>
/// Tests that run an engine join this collection: <see cref="Engine.Current"/> is process-wide, so two engines
/// must never step at the same time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
