using Engine;

namespace Game.Country;

/// <summary>
/// The game's table of countries, built in the constructor and only read afterwards: the row of a code, and
/// the English name and continent of a row or a code. Codes outside the table read as "Unknown".
/// </summary>
public sealed partial class CountryData : Component
{
    /// <summary>Number of rows: 250 codes in ascending order, then the catch-all "XX".</summary>
    public const int RowCount = 251;

    /// <summary>The rows, in table order; never changed after construction.</summary>
    public CountryInfo[] countryInfo;

    public CountryData()
    {
        countryInfo = BuildTable();
    }

    /// <summary>Index of the first row whose code equals <paramref name="cc"/> (ordinal, case-sensitive), or -1.</summary>
    public int GetCountryID(string cc)
    {
        // A plain scan: 251 rows at most, and the detector asks once or twice per run.
        for (int i = 0; i < countryInfo.Length; i++)
            if (string.Equals(countryInfo[i].countryCode, cc, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>English name of row <paramref name="id"/>; "Unknown" when out of range.</summary>
    public string GetCountryName(int id) => InRange(id) ? countryInfo[id].countryName : Unknown;

    /// <summary>English name of the country with code <paramref name="cc"/>; "Unknown" when the table lacks it.</summary>
    public string GetCountryName(string cc) => GetCountryName(GetCountryID(cc));

    /// <summary>Continent of row <paramref name="id"/>; "Unknown" when out of range.</summary>
    public string GetContinentName(int id) => InRange(id) ? countryInfo[id].continentName : Unknown;

    /// <summary>Continent of the country with code <paramref name="cc"/>; "Unknown" when the table lacks it.</summary>
    public string GetContinentName(string cc) => GetContinentName(GetCountryID(cc));

    private const string Unknown = "Unknown";

    private bool InRange(int id) => id >= 0 && id < countryInfo.Length;
}
