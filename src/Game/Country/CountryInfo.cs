namespace Game.Country;

/// <summary>One row of the country table: code, English name, continent, a centre point and language tags.</summary>
public sealed class CountryInfo
{
    /// <summary>Two-letter upper-case code; the key of the table.</summary>
    public string countryCode;
    /// <summary>English short name of the country.</summary>
    public string countryName;
    /// <summary>Continent: Africa, Antarctica, Asia, Europe, North America, Oceania, South America or Unknown.</summary>
    public string continentName;
    /// <summary>Longitude of an approximate centre point, degrees, east positive.</summary>
    public float lng;
    /// <summary>Latitude of that point, degrees, north positive.</summary>
    public float lat;
    /// <summary>Language tags ("ar-AE", "fa"), in the order given.</summary>
    public List<string> languages;

    public CountryInfo(string code, string name, string continent)
    {
        countryCode = countryName = continentName = "";
        languages = new List<string>();
        countryCode = code;
        countryName = name;
        continentName = continent;
    }

    public CountryInfo(string code, string name, string continent, float lng, float lat)
        : this(code, name, continent)
    {
        this.lng = lng;
        this.lat = lat;
    }

    public CountryInfo(string code, string name, string continent, float lng, float lat, string[] languages)
        : this(code, name, continent, lng, lat)
    {
        foreach (var tag in languages) this.languages.Add(tag);
    }

    public override string ToString() => $"{countryCode} {countryName} ({continentName})";
}
