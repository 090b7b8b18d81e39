namespace CityBus.Engine.SceneFiles;

using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

/// <summary>Reads one YAML document from a content file; a file that cannot be read names the file and the line.</summary>
internal static class YamlFile
{
    /// <summary>How deep lists and mappings may nest; real scene files stay far below it.</summary>
    public const int MaxDepth = 200;

    /// <summary>How many values a file may hold once its aliases are written out in full.</summary>
    public const long MaxNodes = 1_000_000;

    public static YamlMappingNode LoadMapping(string path, string display)
    {
        var root = Load(path, display);
        if (root is not YamlMappingNode mapping)
            throw SceneFileError.At(display, root, "the file must hold a mapping of keys (key: value) at the top");
        return mapping;
    }

    public static YamlNode Load(string path, string display)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw SceneFileError.InFile(display, "no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw SceneFileError.InFile(display, $"cannot be read: {e.Message}");
        }
        return Parse(text, display);
    }

    public static YamlNode Parse(string text, string display)
    {
        var parser = new CheckedParser(new Parser(new StringReader(text)), display);
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            // The scanner blames a tab on the line where the node around it started; the tab's own line is the place to look.
            if (e.Message.Contains("tab", StringComparison.OrdinalIgnoreCase) && TabIndentedLine(text, e.Start.Line) is long tabLine)
                throw SceneFileError.At(display, tabLine, "a tab is used to indent this line; YAML indents with spaces only");
            // An error spanning lines stopped where the fault is (a bad indent), unless it ran into the end of the
            // file (an unclosed quote), where the start is the place to look.
            bool endIsFault = e.End.Line > e.Start.Line && e.End.Index < text.TrimEnd().Length;
            throw SceneFileError.At(display, endIsFault ? e.End.Line : e.Start.Line, $"not valid YAML: {e.Message}");
        }
        catch (InvalidOperationException)
        {
            // The scanner gives up this way on some unclosed brackets; the last good event is close to the fault.
            long line = parser.Current?.End.Line ?? 1;
            throw SceneFileError.At(display, line, "not valid YAML near here (is a '[' or '{' left open?)");
        }
        if (stream.Documents.Count == 0)
            throw SceneFileError.InFile(display, "the file is empty");
        if (stream.Documents.Count > 1)
            throw SceneFileError.At(display, stream.Documents[1].RootNode, "the file holds more than one document ('---')");
        return stream.Documents[0].RootNode;
    }

    /// <summary>The first line, from <paramref name="firstLine"/> on, whose indentation holds a tab.</summary>
    static long? TabIndentedLine(string text, long firstLine)
    {
        long line = 1;
        bool inIndent = true;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                line++;
                inIndent = true;
                continue;
            }
            if (!inIndent || line < firstLine)
                continue;
            if (c == '\t')
                return line;
            inIndent = c == ' ';
        }
        return null;
    }

    /// <summary>
    /// Passes the parser's events on and stops the file, at its line, before the tree is built from it: at a nesting
    /// deeper than <see cref="MaxDepth"/> (the tree is built by recursion, which such a file would overflow), at an
    /// alias inside the very list or mapping it names (a tree without end), and when aliases would repeat more than
    /// <see cref="MaxNodes"/> values.
    /// </summary>
    sealed class CheckedParser(IParser inner, string display) : IParser
    {
        // Per open list or mapping: its anchor, the values counted in it so far, and the deepest nesting below it.
        readonly Stack<(string? Anchor, long Size, int Height)> open = new();
        readonly Dictionary<string, (long Size, int Height)> anchors = new(StringComparer.Ordinal);
        long total;

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext())
                return false;
            switch (inner.Current)
            {
                case SequenceStart or MappingStart:
                    if (open.Count >= MaxDepth)
                        throw Stop($"lists and mappings nest deeper than {MaxDepth} levels, the most a scene file may");
                    open.Push((Anchor(inner.Current), 1, 0));
                    break;
                case SequenceEnd or MappingEnd:
                    var (anchor, size, height) = open.Pop();
                    if (anchor != null)
                        anchors[anchor] = (size, height + 1);
                    Add(size, height + 1);
                    break;
                case Scalar scalar:
                    if (Anchor(scalar) is { } name)
                        anchors[name] = (1, 0);
                    Add(1, 0);
                    break;
                case AnchorAlias alias:
                    string target = alias.Value.Value;
                    if (open.Any(o => o.Anchor == target))
                        throw Stop($"the alias *{target} stands inside the list or mapping &{target} it names, which would hold itself without end");
                    var (repeated, depth) = anchors.GetValueOrDefault(target, (1, 0));
                    if (open.Count + depth > MaxDepth)
                        throw Stop($"with what its aliases repeat, lists and mappings nest deeper than {MaxDepth} levels, the most a scene file may");
                    Add(repeated, depth);
                    break;
            }
            return true;
        }

        static string? Anchor(ParsingEvent e) => e is NodeEvent { Anchor.IsEmpty: false } node ? node.Anchor.Value : null;

        // Counts a finished value into the list or mapping around it.
        void Add(long size, int height)
        {
            if (open.Count > 0)
            {
                var (anchor, sum, below) = open.Pop();
                open.Push((anchor, sum + size, Math.Max(below, height)));
                size = sum + size;
            }
            else
            {
                total += size;
                size = total;
            }
            if (size > MaxNodes)
                throw Stop($"its aliases repeat more than {MaxNodes} values, the most a scene file may hold");
        }

        SceneBuildException Stop(string message) => SceneFileError.At(display, inner.Current!.Start.Line, message);
    }
}
