using System.Reflection;
using Bench;

// Usage: dotnet run -c Release --project bench -- [name ...]   (no names: run them all)
//        dotnet run -c Release --project bench -- name --option value ...   (one benchmark with its options)
if (args is [PreferenceKillBenchmark.WriterArgument, var writerFolder])
    return PreferenceKillBenchmark.RunWriter(writerFolder);

var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();

int firstOption = Array.FindIndex(args, a => a.StartsWith("--", StringComparison.Ordinal));
var names = firstOption < 0 ? args : args[..firstOption];
var options = firstOption < 0 ? [] : args[firstOption..];
var chosen = names.Length == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();
if (chosen.Count == 0 || (options.Length > 0 && chosen.Count != 1))
{
    Console.Error.WriteLine(chosen.Count == 0
        ? $"unknown benchmark; known: {string.Join(", ", all.Select(b => b.Name))}"
        : "options go with one benchmark: name --option value ...");
    return 2;
}
foreach (var bench in chosen)
{
    Console.WriteLine($"== {bench.Name}");
    bench.Run(Console.Out, options);
}
return 0;
