namespace CityBus.Engine.SceneFiles;

using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

/// <summary>Reads one YAML document from a content file; a file that cannot be read names the file and the line.</summary>
internal static class YamlFile
{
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
        var parser = new Parser(new StringReader(text));
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            // An error spanning lines stopped where the fault is (a tab, a bad indent), unless it ran into the
            // end of the file (an unclosed quote), where the start is the place to look.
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
}
