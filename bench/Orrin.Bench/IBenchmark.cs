namespace Orrin.Bench;

/// <summary>One benchmark; found by reflection. It prints its own figures and ratios.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Summary { get; }
    void Run(string[] args);
}
