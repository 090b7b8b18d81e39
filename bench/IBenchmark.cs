namespace Bench;

/// <summary>One named benchmark; it prints its own figures and ratios against a baseline measured in the same run.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(TextWriter output);
}
