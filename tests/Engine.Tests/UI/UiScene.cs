namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>A running game with one user-interface scene built in code, stepped headless one frame at a time.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(Action<SceneContent> build, float width = 1280, float height = 720)
    {
        Game = TestScenes.GameWith(("Ui", build));
        Game.Ui.WindowSize = new Vector2(width, height);
        Game.Start();
        Frame();
    }

    public Game Game { get; }

    public UiSystem Ui => Game.Ui;

    public SceneObject Get(string name) =>
        Game.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}' in the test scene");

    public void Frame() => Game.Frames(1);

    /// <summary>Writes the pointer as a host would, then runs a frame.</summary>
    public void Pointer(Vector2 position, bool down)
    {
        Game.Input.SetPointer(position, down);
        Frame();
    }

    public void Click(Vector2 position)
    {
        Pointer(position, true);
        Pointer(position, false);
    }

    public void Click(string name) => Click(Ui.CenterOf(Get(name)));

    public void Dispose() => Game.Dispose();
}

/// <summary>Small builders for user-interface objects.</summary>
internal static class Build
{
    public static SceneObject Canvas(SceneContent content, string name = "Canvas", int sortOrder = 0)
    {
        var obj = content.Add(new SceneObject(name));
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>A rectangle with equal anchors: a fixed size at an offset from its anchor point.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.AddChild(new SceneObject(name));
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.Position = position;
        rect.Size = size;
        return obj;
    }

    /// <summary>A rectangle stretched between two anchors, grown by <paramref name="grow"/> (negative insets).</summary>
    public static SceneObject Stretch(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 grow = default)
    {
        var obj = parent.AddChild(new SceneObject(name));
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Size = grow;
        return obj;
    }

    /// <summary>A full-window panel with an image, such as a loading screen or a dialog's backdrop.</summary>
    public static SceneObject Panel(SceneObject parent, string name, byte alpha = 200)
    {
        var obj = Stretch(parent, name, Vector2.Zero, Vector2.One);
        obj.AddComponent<Image>().Color = new Rgba(0, 0, 0, alpha);
        return obj;
    }

    /// <summary>A button with an image, centred at an offset from the canvas centre, whose click calls a handler of the recorder.</summary>
    public static SceneObject Button(SceneObject parent, string name, Vector2 position, SceneObject recorder, string handler, int? argument = null)
    {
        var obj = Rect(parent, name, new Vector2(0.5f), position, new Vector2(300, 120));
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.Add(new HandlerBinding(recorder, handler, argument));
        return obj;
    }

    public static SceneObject Recorder(SceneContent content)
    {
        var obj = content.Add(new SceneObject("Recorder"));
        obj.AddComponent<Recorder>();
        return obj;
    }
}

/// <summary>A script whose handlers write down every call, as the game's screens and controls would receive them.</summary>
public sealed class Recorder : ScriptComponent
{
    public List<string> Calls { get; } = new();

    public List<(PointerEventKind Kind, Vector2 Position, string? Target)> Events { get; } = new();

    public void PlayButtonClicked() => Calls.Add("Play");

    public void BackButtonClicked() => Calls.Add("Back");

    public void LevelButtonClicked(int level) => Calls.Add($"Level {level}");

    public void SetRaceInput(float race) => Calls.Add($"Race {race}");

    public void PressEvent(PointerEventData data) => Note(data);

    public void DragEvent(PointerEventData data) => Note(data);

    public void ReleaseEvent(PointerEventData data) => Note(data);

    void Note(PointerEventData data) => Events.Add((data.Kind, data.Position, data.Target?.Name));
}
