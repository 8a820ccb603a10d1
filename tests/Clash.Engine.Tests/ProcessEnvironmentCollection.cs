namespace Clash.Engine.Tests;

/// <summary>Tests that set process environment variables run alone: a discovery or settings store made meanwhile by
/// a test running alongside would read the changed value (and could broadcast beyond loopback).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "process environment";
}
