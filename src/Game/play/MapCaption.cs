namespace CityBus.Game;

using System.Globalization;

/// <summary>
/// The minimap's caption, "TERMINUS  130 m": the objective's name and its distance in tens of metres. The texts
/// of the first few kilometres are kept once made (strings never change, so every game may share them), so the
/// caption of a moving bus makes no garbage.
/// </summary>
internal static class MapCaption
{
    const int KeptTens = 500;

    static readonly string?[,] Kept = new string?[Enum.GetValues<GuideTargetKind>().Length, KeptTens];

    /// <summary>The caption for an objective of this kind at this many metres, rounded to tens.</summary>
    public static string For(GuideTargetKind kind, string label, int metres)
    {
        int tens = metres / 10;
        int k = (int)kind;
        if (metres >= 0 && metres % 10 == 0 && tens < KeptTens && k >= 0 && k < Kept.GetLength(0))
            return Kept[k, tens] ??= Make(label, metres);
        return Make(label, metres);
    }

    /// <summary>Makes the kept captions ahead, so even their first showing makes no garbage.</summary>
    public static void Prepare()
    {
        foreach (var kind in Enum.GetValues<GuideTargetKind>())
        {
            string label = GuideTarget.LabelOf(kind);
            for (int tens = 0; tens < KeptTens; tens++)
                For(kind, label, tens * 10);
        }
    }

    static string Make(string label, int metres) => string.Concat(label, "  ", metres.ToString(CultureInfo.InvariantCulture), " m");
}
