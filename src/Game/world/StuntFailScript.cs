namespace CityBus.Game;

/// <summary>The fail on a career level: its game over runs through the career controller.</summary>
public class StuntFailScript : StuntFail
{
    protected override GameplayController? Controller => GameplayScript.instance;

    protected override string Track => "career";
}
