namespace CityBus.Engine.Scenarios;

/// <summary>One line of a scenario file: its line number, its verb and its arguments (quotes removed).</summary>
public sealed record ScenarioStep(int Line, string Text, string Verb, IReadOnlyList<string> Args)
{
    /// <summary>Whether this step lets frames pass (so the steps before it run before the first frame).</summary>
    public bool TakesFrames => Verb is "wait" or "wait-real" or "frames" or "click" or "down" or "up" or "drag"
        or "key" or "keydown" or "keyup" or "autopilot";
}

/// <summary>Reads scenario files: one step per line, '#' comments, quoted texts.</summary>
public static class ScenarioParser
{
    static readonly HashSet<string> Verbs = new()
    {
        "wait", "wait-real", "frames", "click", "down", "up", "drag", "key", "keydown", "keyup", "set-pref",
        "expect", "autopilot",
    };

    public static List<ScenarioStep> Parse(string text, string fileName)
    {
        var steps = new List<ScenarioStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var words = Split(line, fileName, i + 1);
            string verb = words[0];
            if (!Verbs.Contains(verb))
                throw new FormatException($"{fileName}:{i + 1}: unknown step '{verb}'");
            steps.Add(new ScenarioStep(i + 1, line, verb, words.Skip(1).ToList()));
        }
        return steps;
    }

    static List<string> Split(string line, string file, int lineNo)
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
                var sb = new System.Text.StringBuilder();
                while (end < line.Length && line[end] != '"')
                {
                    if (line[end] == '\\' && end + 1 < line.Length)
                        end++;
                    sb.Append(line[end]);
                    end++;
                }
                if (end >= line.Length)
                    throw new FormatException($"{file}:{lineNo}: a quoted text is not closed");
                words.Add(sb.ToString());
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
