namespace CityBus.Engine.Tests.SceneFiles;

using System.Numerics;
using CityBus.Engine.UI;

public enum ProbeMood { Calm, Hurried, Angry }

/// <summary>A script with one field of every kind a designer fills in a scene, recording what its steps saw.</summary>
public class SceneFileProbe : ScriptComponent
{
    public SceneObject? Dialog;
    public Text? Label;
    public Slider? slider;
    public List<SceneObject> Buses = new();
    public Button[] Buttons = [];
    public int[] Prices = [];
    public List<float> Times = new();
    public readonly List<string> Names = new();
    public ProbeMood Mood;
    public Rgba Tint;
    public Vector2 Offset;
    public Vector3 Spot;
    public Vector4 Box;
    public Quaternion Turn = Quaternion.Identity;
    public float Speed;
    public double Precise;
    public bool Flag;
    public long Big;
    public int? Limit;
    public string Title = "";
    public string? Note;

    public int Level { get; set; }

    public List<int> Clicks { get; } = new();

    public string? SeenAtCreate;
    public string? SeenAtStart;
    public int FramesSeen;

    protected internal override void OnCreate() =>
        SeenAtCreate = $"{Title} dialog={Dialog?.Name} label={Label?.Content} buses={Buses.Count}";

    protected internal override void OnStart() => SeenAtStart = $"{Title} level={Level} speed={Speed}";

    protected internal override void OnFrame() => FramesSeen++;

    public void PlayButtonClicked() => Clicks.Add(-1);

    public void LevelButtonClicked(int level) => Clicks.Add(level);

    public void SetRaceInput(float value) => Clicks.Add((int)value * 100);
}

/// <summary>A second script, so paths and handler lookups have more than one kind to choose from.</summary>
public class SceneFileHelperProbe : ScriptComponent
{
    public SceneFileProbe? Partner;

    public void Poke()
    {
    }
}

/// <summary>A plain data class written inline, and a record written through its constructor.</summary>
public class ProbeStop
{
    public string Name = "";
    public Vector3 Where;
    public SceneObject? Marker;
}

public sealed record ProbeKey(float Time, string Child, float Weight = 1f);

public class SceneFileDataProbe : ScriptComponent
{
    public List<ProbeStop> Stops = new();
    public ProbeKey[] Keys = [];
}

/// <summary>Shares its class name with <see cref="Twin.SceneFileTwinProbe"/>, to show a name can be ambiguous.</summary>
public class SceneFileTwinProbe : Component
{
}
