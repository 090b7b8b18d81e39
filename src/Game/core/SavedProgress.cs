namespace CityBus.Game;

using System.Globalization;
using CityBus.Engine;

/// <summary>
/// The one way the scripts read the saved track, level, bus and control scheme. A hand-edited or damaged store can
/// hold any integer; a value outside its key's domain is logged in one line and read as the nearest value that
/// makes sense (level 1, bus 1, no track), so no reward is ever negative and no unlock goes below level 1.
/// </summary>
public static class SavedProgress
{
    /// <summary>"SelectedMode": 1 (stunt), 2 (career), or 0 (no track chosen yet), which every reader refuses to play.</summary>
    public static int Track(Game game)
    {
        int mode = game.Prefs.GetInt(ProgressKeys.SelectedMode);
        if (mode is 0 or ModeSelectionScript.StuntTrack or ModeSelectionScript.CareerTrack)
            return mode;
        Report(game, ProgressKeys.SelectedMode, mode, "1 (stunt) or 2 (career)", "as no track chosen");
        return 0;
    }

    /// <summary>A track's current level ("CurrentLevel", "CurrentLevel1"): the level to play, 1 to 15.</summary>
    public static int Level(Game game, string key, int defaultValue = 1) =>
        InRange(game, key, game.Prefs.GetInt(key, defaultValue), 1, SceneNames.LevelCount);

    /// <summary>A track's highest unlocked level ("totalLevels", "totalLevels1"): 1 to 16, 16 once all are complete.</summary>
    public static int UnlockedLevels(Game game, string key) =>
        InRange(game, key, game.Prefs.GetInt(key, 1), 1, SceneNames.LevelCount + 1);

    /// <summary>"SelectedBus": the bus to drive, 1 to 6.</summary>
    public static int Bus(Game game) =>
        InRange(game, ProgressKeys.SelectedBus, game.Prefs.GetInt(ProgressKeys.SelectedBus, 1), 1, ProgressKeys.BusCount);

    /// <summary>"Controls": 2 for the left and right buttons, 1 for the steering wheel; anything else is the buttons.</summary>
    public static int Controls(Game game)
    {
        int scheme = game.Prefs.GetInt(ProgressKeys.Controls, PauseMenuScript.ButtonsScheme);
        if (scheme is PauseMenuScript.ButtonsScheme or PauseMenuScript.SteeringScheme)
            return scheme;
        Report(game, ProgressKeys.Controls, scheme, "1 (steering wheel) or 2 (buttons)", "as 2 (buttons)");
        return PauseMenuScript.ButtonsScheme;
    }

    static int InRange(Game game, string key, int value, int min, int max)
    {
        if (value >= min && value <= max)
            return value;
        int nearest = Math.Clamp(value, min, max);
        Report(game, key, value, $"{min} to {max}", "as " + nearest.ToString(CultureInfo.InvariantCulture));
        return nearest;
    }

    static void Report(Game game, string key, int value, string domain, string readAs) =>
        game.Log.Warning($"Saved \"{key}\" is {value.ToString(CultureInfo.InvariantCulture)}, not {domain}; read {readAs}");
}
