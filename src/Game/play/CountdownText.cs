namespace CityBus.Game;

using System.Globalization;

/// <summary>
/// The level countdown as the player reads it: whole minutes, then " : " and the seconds with a leading zero
/// below ten ("2 : 05", "0 : 59", "10 : 00"). The fraction of a second is dropped. The texts of the first hour
/// are kept once made, so a running countdown makes no garbage.
/// </summary>
internal static class CountdownText
{
    const int KeptSeconds = 3600;

    static readonly string?[] Kept = new string?[KeptSeconds];

    public static string Format(float time) => Format((int)time);

    public static string Format(int wholeSeconds)
    {
        if (wholeSeconds is >= 0 and < KeptSeconds)
            return Kept[wholeSeconds] ??= Make(wholeSeconds);
        return Make(wholeSeconds);
    }

    /// <summary>Makes the kept texts ahead, so a countdown's first run makes no garbage either.</summary>
    public static void Prepare()
    {
        for (int s = 0; s < KeptSeconds; s++)
            Format(s);
    }

    static string Make(int wholeSeconds)
    {
        int minutes = wholeSeconds / 60;
        int seconds = wholeSeconds % 60;
        return minutes.ToString(CultureInfo.InvariantCulture)
            + (seconds <= 9 ? " : 0" : " : ")
            + seconds.ToString(CultureInfo.InvariantCulture);
    }
}
