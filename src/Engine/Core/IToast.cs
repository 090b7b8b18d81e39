namespace CityBus.Engine;

/// <summary>A short message to the player, shown above everything for a few seconds (a game service).</summary>
public interface IToast
{
    void ShowLongToast(string message);
}
