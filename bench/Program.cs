using System.Reflection;
using Bench;

// Usage: dotnet run -c Release --project bench -- [name ...]   (no names: run them all)
if (args is [PreferenceKillBenchmark.WriterArgument, var writerFolder])
    return PreferenceKillBenchmark.RunWriter(writerFolder);

var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();

var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown benchmark; known: {string.Join(", ", all.Select(b => b.Name))}");
    return 2;
}
foreach (var bench in chosen)
{
    Console.WriteLine($"== {bench.Name}");
    bench.Run(Console.Out);
}
return 0;
