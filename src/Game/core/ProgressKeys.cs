namespace CityBus.Game;

/// <summary>
/// Every key the game keeps in the preference store, written once here so that no reader and writer can
/// disagree on a capital letter. Each key always holds the same kind of value (noted per key).
/// </summary>
public static class ProgressKeys
{
    /// <summary>int: the chosen track, 1 = stunt, 2 = career, 0 before the first choice.</summary>
    public const string SelectedMode = "SelectedMode";

    /// <summary>int: the career level being played or about to be played.</summary>
    public const string CurrentLevel = "CurrentLevel";

    /// <summary>int: the stunt level being played or about to be played.</summary>
    public const string CurrentLevel1 = "CurrentLevel1";

    /// <summary>int: the highest unlocked career level, 1 to 16.</summary>
    public const string TotalLevels = "totalLevels";

    /// <summary>int: the highest unlocked stunt level, 1 to 16.</summary>
    public const string TotalLevels1 = "totalLevels1";

    /// <summary>int: the player's coins.</summary>
    public const string UserCash = "UserCash";

    /// <summary>int: the bus to drive, 1 to 6 in garage order.</summary>
    public const string SelectedBus = "SelectedBus";

    /// <summary>int: touch control scheme, 2 = left and right buttons, 1 = steering wheel.</summary>
    public const string Controls = "Controls";

    /// <summary>int: main-menu visit counter for the rate-us prompt.</summary>
    public const string ShowRateDialog = "ShowRateDialog";

    /// <summary>int: 1 once the player has pressed a rate button.</summary>
    public const string AlreadyRated = "AlreadyRated";

    /// <summary>int: 1 once the terms dialog has been put up.</summary>
    public const string GDPRShown = "GDPRShown";

    /// <summary>float: the driven bus's signed forward speed in metres per second.</summary>
    public const string BusSpeed = "BusSpeed";

    /// <summary>int: always 0, written when a crash ends the level.</summary>
    public const string Earning = "Earning";

    /// <summary>int: always 0, written with <see cref="Earning"/>.</summary>
    public const string Time = "Time";

    /// <summary>text: "Crash" or "levelfailed", written with <see cref="Earning"/>.</summary>
    public const string GameOver = "GameOver";

    /// <summary>Buses 2 to 6 are bought once; bus 1 needs no key.</summary>
    public const int FirstBuyableBus = 2;

    public const int BusCount = 6;

    /// <summary>int: 1 when bus <paramref name="busNumber"/> has been bought ("Bus3Status").</summary>
    public static string BusStatus(int busNumber) => "Bus" + busNumber + "Status";
}
