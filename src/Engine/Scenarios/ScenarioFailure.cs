namespace CityBus.Engine.Scenarios;

/// <summary>A step whose expectation did not hold, or that could not be carried out.</summary>
public sealed class ScenarioFailure(ScenarioStep step, string expected, string found)
{
    public ScenarioStep Step { get; } = step;

    public string Expected { get; } = expected;

    public string Found { get; } = found;

    public override string ToString() => $"line {Step.Line}: {Step.Text}\n  expected: {Expected}\n  found:    {Found}";
}

/// <summary>Plays a level for the scenario step "autopilot" (provided by the game).</summary>
public interface IScenarioAutopilot
{
    /// <summary>Starts driving the current level.</summary>
    void Engage(Game game);

    /// <summary>Whether an outcome panel shows (the level is over).</summary>
    bool LevelOver(Game game);

    void Disengage(Game game);
}
