using Jumbly.Engine;

/// <summary>Small switches kept in the preference store (nothing in the game reads them yet).</summary>
public static class PlayerData
{
    public static int idJuiceMaker;
    public static int idCup;

    // The keys below are in players' preference files: never rename them. Stored inverted: 0 (or absent) means on.
    public static bool IsSoundFX
    {
        get => Prefs.GetInt("soundFX") == 0;
        set => Prefs.SetInt("soundFX", value ? 0 : 1);
    }

    public static bool IsMucsic
    {
        get => Prefs.GetInt("music") == 0;
        set => Prefs.SetInt("music", value ? 0 : 1);
    }

    public static bool IsTut
    {
        get => Prefs.GetInt("isTut") == 0;
        set => Prefs.SetInt("isTut", value ? 0 : 1);
    }

    public static bool HasRateUS
    {
        get => Prefs.GetInt("hasRateUS") != 0;
        set => Prefs.SetInt("hasRateUS", value ? 1 : 0);
    }

    public static int CountMaybeLater
    {
        get => Prefs.GetInt("countMaybeLater");
        set => Prefs.SetInt("countMaybeLater", value);
    }

    public static int CountCupComplete
    {
        get => Prefs.GetInt("countCupComplete");
        set => Prefs.SetInt("countCupComplete", value);
    }
}
