namespace Clash.Bench;

/// <summary>A benchmark the runner can list and run by name.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}
