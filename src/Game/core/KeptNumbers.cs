namespace CityBus.Game;

using System.Globalization;

/// <summary>
/// The texts of small whole numbers (speeds, scores), made once and kept, so a display that changes every few
/// frames makes no garbage. Strings never change, so every game in the process may share them.
/// </summary>
internal static class KeptNumbers
{
    const int Kept = 10000;

    static readonly string?[] Texts = new string?[Kept];

    public static string Of(int number) =>
        number is >= 0 and < Kept ? Texts[number] ??= Make(number) : Make(number);

    static string Make(int number) => number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes the numbers a drive shows (speeds, scores) ahead, so even their first showing makes no garbage.</summary>
    public static void Prepare()
    {
        for (int n = 0; n < 1000; n++)
            Of(n);
    }
}
