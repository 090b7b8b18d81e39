namespace CityBus.Engine.Scenarios;

using System.Text;

/// <summary>
/// One line of a scenario file: its line number, its verb and its arguments (quotes removed), checked and turned
/// into what the runner does when the file was read.
/// </summary>
public sealed record ScenarioStep(int Line, string Text, string Verb, IReadOnlyList<string> Args)
{
    /// <summary>Whether this step lets frames pass (so the steps before it run before the first frame).</summary>
    public bool TakesFrames { get; init; }

    /// <summary>Runs the step: yields once per frame it needs; a step that does not hold sets the runner's failure.</summary>
    internal Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>> Run { get; init; } = (_, _) => [];
}

/// <summary>
/// Reads scenario files: one step per line, '#' comments, quoted texts. Every step's arguments are checked here,
/// so a mistake anywhere in the file stops it before its first step runs, as "FILE:LINE: what is wrong".
/// </summary>
public static class ScenarioParser
{
    public static List<ScenarioStep> Parse(string text, string fileName)
    {
        var steps = new List<ScenarioStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                var words = Split(line);
                string verb = words[0];
                if (!ScenarioSteps.Table.TryGetValue(verb, out var kind))
                    throw new FormatException($"unknown step '{verb}' (known: {string.Join(", ", ScenarioSteps.Table.Keys)})");
                var args = words.Skip(1).ToList();
                var run = kind.Parse(new StepArguments(verb, args));
                steps.Add(new ScenarioStep(i + 1, line, verb, args) { TakesFrames = kind.TakesFrames, Run = run });
            }
            catch (FormatException e)
            {
                throw new FormatException($"{fileName}:{i + 1}: {e.Message}");
            }
        }
        return steps;
    }

    static List<string> Split(string line)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            if (line[i] == '"')
            {
                int end = i + 1;
                var text = new StringBuilder();
                while (end < line.Length && line[end] != '"')
                {
                    if (line[end] == '\\' && end + 1 < line.Length)
                        end++;
                    text.Append(line[end]);
                    end++;
                }
                if (end >= line.Length)
                    throw new FormatException("a quoted text is not closed");
                words.Add(text.ToString());
                i = end + 1;
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
                i++;
            words.Add(line[start..i]);
        }
        return words;
    }
}
