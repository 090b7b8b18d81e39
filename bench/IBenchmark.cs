namespace Bench;

/// <summary>One named benchmark; it prints its own figures and ratios against a baseline measured in the same run.</summary>
public interface IBenchmark
{
    string Name { get; }

    void Run(TextWriter output);

    /// <summary>With the options written after the benchmark's name (<c>bench -- levels --only Level3</c>).</summary>
    void Run(TextWriter output, IReadOnlyList<string> args)
    {
        if (args.Count > 0)
            output.WriteLine($"{Name} takes no options; ignoring {string.Join(" ", args)}");
        Run(output);
    }
}
