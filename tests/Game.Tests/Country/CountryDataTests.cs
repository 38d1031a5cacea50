/*
 * Pins down the country table of 251 rows, whose last row, XX, is the catch-all. Codes and names
 * are compared in full against one list, and continents against complete lists of their codes.
 * Coordinates and language tags are checked through chosen rows and through rules that hold for
 * the whole table. The remaining tests cover the lookups by index and by code, with their fallback
 * to Unknown, and the CountryInfo constructors. Rows are often addressed by index, so inserting or
 * moving one breaks several tests at once.
 */
using Game.Country;

namespace Game.Tests.Country;

public sealed class CountryDataTests
{
    /// <summary>
    /// One table serves all the tests, so none of them may write to a row. A row's index in
    /// countryInfo is also the id that GetCountryID returns and the index lookups take.
    /// </summary>
    private static readonly CountryData Table = new();

    // Every row's code and name, in table order, as the game's design lists them.
    private const string CodesAndNames =
        "AD Andorra; AE United Arab Emirates; AF Afghanistan; AG Antigua and Barbuda; AI Anguilla; AL " +
        "Albania; AM Armenia; AN Netherlands Antilles; AO Angola; AQ Antarctica; AR Argentina; AS American " +
        "Samoa; AT Austria; AU Australia; AW Aruba; AX Åland; AZ Azerbaijan; BA Bosnia and Herzegovina; BB " +
        "Barbados; BD Bangladesh; BE Belgium; BF Burkina Faso; BG Bulgaria; BH Bahrain; BI Burundi; BJ Benin; " +
        "BM Bermuda; BN Brunei; BO Bolivia; BQ Bonaire; BR Brazil; BS Bahamas; BT Bhutan; BV Bouvet Island; " +
        "BW Botswana; BY Belarus; BZ Belize; CA Canada; CC Cocos [Keeling] Islands; CD Congo; CF Central " +
        "African Republic; CG Republic of the Congo; CH Switzerland; CI Ivory Coast; CK Cook Islands; CL " +
        "Chile; CM Cameroon; CN China; CO Colombia; CR Costa Rica; CU Cuba; CV Cape Verde; CW Curacao; CX " +
        "Christmas Island; CY Cyprus; CZ Czechia; DE Germany; DJ Djibouti; DK Denmark; DM Dominica; DO " +
        "Dominican Republic; DZ Algeria; EC Ecuador; EE Estonia; EG Egypt; EH Western Sahara; ER Eritrea; ES " +
        "Spain; ET Ethiopia; FI Finland; FJ Fiji; FK Falkland Islands; FM Micronesia; FO Faroe Islands; FR " +
        "France; GA Gabon; GB United Kingdom; GD Grenada; GE Georgia; GF French Guiana; GG Guernsey; GH " +
        "Ghana; GI Gibraltar; GL Greenland; GM Gambia; GN Guinea; GP Guadeloupe; GQ Equatorial Guinea; GR " +
        "Greece; GS South Georgia and the South Sandwich Islands; GT Guatemala; GU Guam; GW Guinea-Bissau; GY " +
        "Guyana; HK Hong Kong; HM Heard Island and McDonald Islands; HN Honduras; HR Croatia; HT Haiti; HU " +
        "Hungary; ID Indonesia; IE Ireland; IL Israel; IM Isle of Man; IN India; IO British Indian Ocean " +
        "Territory; IQ Iraq; IR Iran; IS Iceland; IT Italy; JE Jersey; JM Jamaica; JO Jordan; JP Japan; KE " +
        "Kenya; KG Kyrgyzstan; KH Cambodia; KI Kiribati; KM Comoros; KN Saint Kitts and Nevis; KP North " +
        "Korea; KR South Korea; KW Kuwait; KY Cayman Islands; KZ Kazakhstan; LA Laos; LB Lebanon; LC Saint " +
        "Lucia; LI Liechtenstein; LK Sri Lanka; LR Liberia; LS Lesotho; LT Lithuania; LU Luxembourg; LV " +
        "Latvia; LY Libya; MA Morocco; MC Monaco; MD Moldova; ME Montenegro; MF Saint Martin; MG Madagascar; " +
        "MH Marshall Islands; MK Macedonia; ML Mali; MM Myanmar [Burma]; MN Mongolia; MO Macao; MP Northern " +
        "Mariana Islands; MQ Martinique; MR Mauritania; MS Montserrat; MT Malta; MU Mauritius; MV Maldives; " +
        "MW Malawi; MX Mexico; MY Malaysia; MZ Mozambique; NA Namibia; NC New Caledonia; NE Niger; NF Norfolk " +
        "Island; NG Nigeria; NI Nicaragua; NL Netherlands; NO Norway; NP Nepal; NR Nauru; NU Niue; NZ New " +
        "Zealand; OM Oman; PA Panama; PE Peru; PF French Polynesia; PG Papua New Guinea; PH Philippines; PK " +
        "Pakistan; PL Poland; PM Saint Pierre and Miquelon; PN Pitcairn Islands; PR Puerto Rico; PS " +
        "Palestine; PT Portugal; PW Palau; PY Paraguay; QA Qatar; RE Réunion; RO Romania; RS Serbia; RU " +
        "Russia; RW Rwanda; SA Saudi Arabia; SB Solomon Islands; SC Seychelles; SD Sudan; SE Sweden; SG " +
        "Singapore; SH Saint Helena; SI Slovenia; SJ Svalbard and Jan Mayen; SK Slovakia; SL Sierra Leone; SM " +
        "San Marino; SN Senegal; SO Somalia; SR Suriname; SS South Sudan; ST São Tomé and Príncipe; SV El " +
        "Salvador; SX Sint Maarten; SY Syria; SZ Swaziland; TC Turks and Caicos Islands; TD Chad; TF French " +
        "Southern Territories; TG Togo; TH Thailand; TJ Tajikistan; TK Tokelau; TL East Timor; TM " +
        "Turkmenistan; TN Tunisia; TO Tonga; TR Turkey; TT Trinidad and Tobago; TV Tuvalu; TW Taiwan; TZ " +
        "Tanzania; UA Ukraine; UG Uganda; UM U.S. Minor Outlying Islands; US United States; UY Uruguay; UZ " +
        "Uzbekistan; VA Vatican City; VC Saint Vincent and the Grenadines; VE Venezuela; VG British Virgin " +
        "Islands; VI U.S. Virgin Islands; VN Vietnam; VU Vanuatu; WF Wallis and Futuna; WS Samoa; XK Kosovo; " +
        "YE Yemen; YT Mayotte; ZA South Africa; ZM Zambia; ZW Zimbabwe; XX Unknown";

    [Fact]
    public void Rows_HaveTheDesignedCodesAndNames_InTableOrder()
    {
        // Entries are parted by a semicolon and a space, which no name contains. In "AD Andorra"
        // the first two characters are the code, index 2 is the blank, and the name runs from
        // index 3 to the end.
        var expected = CodesAndNames.Split("; ").Select(e => (Code: e[..2], Name: e[3..])).ToArray();
        // RowCount and the real array length are both held to the list before the loop, so the
        // loop can neither skip a surplus row nor run past the end.
        Assert.Equal(CountryData.RowCount, expected.Length);
        Assert.Equal(expected.Length, Table.countryInfo.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Code, Table.countryInfo[i].countryCode);
            Assert.Equal(expected[i].Name, Table.countryInfo[i].countryName);
        }
    }

    [Fact]
    public void Codes_AreUniqueUpperCasePairs_AscendingUpToTheCatchAll()
    {
        var codes = Table.countryInfo.Select(r => r.countryCode).ToArray();
        Assert.All(codes, c => Assert.Matches("^[A-Z]{2}$", c));
        // Distinct codes matter because a lookup by code can only ever return one of two rows that
        // share it.
        Assert.Equal(codes.Length, codes.Distinct(StringComparer.Ordinal).Count());
        // Ordinal order compares plain character values, so the result does not depend on the
        // machine's culture. XX is left out of the sorted range because it stands last out of
        // order: sorted in, it would fall between XK at 244 and YE at 245.
        var sorted = codes[..250].OrderBy(c => c, StringComparer.Ordinal).ToArray();
        Assert.Equal(sorted, codes[..250]);
        Assert.Equal("XX", codes[250]);
    }

    /// <summary>
    /// The codes stand in table order, because the sequences are compared element by element. The
    /// counts add up to 58 + 5 + 52 + 53 + 41 + 27 + 14 + 1 = 251, so with unique codes each row
    /// belongs to exactly one of these continents, and a misspelt continent name in the table would
    /// show up as a missing code.
    /// </summary>
    [Theory]
    [InlineData("Africa", "AO BF BI BJ BW CD CF CG CI CM CV DJ DZ EG EH ER ET GA GH GM GN GQ GW KE KM LR LS LY MA MG ML MR MU MW MZ NA NE NG RE RW SC SD SH SL SN SO SS ST SZ TD TG TN TZ UG YT ZA ZM ZW", 58)]
    [InlineData("Antarctica", "AQ BV GS HM TF", 5)]
    [InlineData("Asia", "AE AF AM AZ BD BH BN BT CC CN CX GE HK ID IL IN IO IQ IR JO JP KG KH KP KR KW KZ LA LB LK MM MN MO MV MY NP OM PH PK PS QA SA SG SY TH TJ TM TR TW UZ VN YE", 52)]
    [InlineData("Europe", "AD AL AT AX BA BE BG BY CH CY CZ DE DK EE ES FI FO FR GB GG GI GR HR HU IE IM IS IT JE LI LT LU LV MC MD ME MK MT NL NO PL PT RO RS RU SE SI SJ SK SM UA VA XK", 53)]
    [InlineData("North America", "AG AI AN AW BB BM BQ BS BZ CA CR CU CW DM DO GD GL GP GT HN HT JM KN KY LC MF MQ MS MX NI PA PM PR SV SX TC TT US VC VG VI", 41)]
    [InlineData("Oceania", "AS AU CK FJ FM GU KI MH MP NC NF NR NU NZ PF PG PN PW SB TK TL TO TV UM VU WF WS", 27)]
    [InlineData("South America", "AR BO BR CL CO EC FK GF GY PE PY SR UY VE", 14)]
    [InlineData("Unknown", "XX", 1)]
    public void Continent_IsCarriedByExactlyItsRows(string continent, string codes, int count)
    {
        var expected = codes.Split(' ');
        // Checks the test's own list first, so that a code lost while editing it is reported as a
        // wrong count and not as a fault in the table.
        Assert.Equal(count, expected.Length);
        var actual = Table.countryInfo.Where(r => r.continentName == continent).Select(r => r.countryCode).ToArray();
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The first value is the row's position. A row inserted above one of these shifts it, and the
    /// code check then fails before the other values are compared.
    /// </summary>
    [Theory]
    [InlineData(0, "AD", "Andorra", "Europe", 1.6f, 42.5f, "ca")]
    [InlineData(1, "AE", "United Arab Emirates", "Asia", 54f, 24f, "ar-AE,fa,en,hi,ur")]
    [InlineData(7, "AN", "Netherlands Antilles", "North America", -68.75f, 12.25f, "nl-AN,en,es")]
    [InlineData(9, "AQ", "Antarctica", "Antarctica", 0f, -90f, "")]
    [InlineData(15, "AX", "Åland", "Europe", 0f, 0f, "sv-AX")]
    [InlineData(29, "BQ", "Bonaire", "North America", 0f, 0f, "nl,pap,en")]
    [InlineData(52, "CW", "Curacao", "North America", 0f, 0f, "nl,pap")]
    [InlineData(76, "GB", "United Kingdom", "Europe", -2f, 54f, "en-GB,cy-GB,gd")]
    [InlineData(224, "TR", "Turkey", "Asia", 35f, 39f, "tr-TR,ku,diq,az,av")]
    [InlineData(232, "US", "United States", "North America", -97f, 38f, "en-US,es-US,haw,fr")]
    [InlineData(244, "XK", "Kosovo", "Europe", 0f, 0f, "sq,sr")]
    [InlineData(250, "XX", "Unknown", "Unknown", 0f, 0f, "en")]
    public void TellingRows_HoldTheirDesignedValues(int row, string code, string name, string continent, float lng, float lat, string tags)
    {
        var r = Table.countryInfo[row];
        Assert.Equal(code, r.countryCode);
        Assert.Equal(name, r.countryName);
        Assert.Equal(continent, r.continentName);
        // The coordinates are compared exactly, without a tolerance: the table must hold the same
        // float values as the data above.
        Assert.Equal(lng, r.lng);
        Assert.Equal(lat, r.lat);
        // Splitting an empty string gives one empty string, not an empty array. The AQ row
        // therefore expects a list with a single empty tag.
        Assert.Equal(tags.Split(','), r.languages);
    }

    [Fact]
    public void Russia_HasItsTwentyFourTags_WithTutTwice()
    {
        // Row 190 is addressed by index, and the code in the tuple below confirms that it is still
        // Russia.
        var r = Table.countryInfo[190];
        Assert.Equal(("RU", "Russia", "Europe", 100f, 60f), (r.countryCode, r.countryName, r.continentName, r.lng, r.lat));
        Assert.Equal(24, r.languages.Count);
        Assert.Equal("ru", r.languages[0]);
        // The repeated tag counts towards the 24: dropping the second "tut" would leave 23 and
        // fail both counts.
        Assert.Equal(2, r.languages.Count(t => t == "tut"));
    }

    [Fact]
    public void LanguageLists_AreNeverEmpty_AndTheLongestAreIndiaRussiaAndSouthAfrica()
    {
        Assert.All(Table.countryInfo, r => Assert.NotEmpty(r.languages));
        // These three rows hold one empty tag instead of no tag, which is how they pass the check
        // above. Code that reads languages must expect an empty string there.
        foreach (var code in new[] { "AQ", "BV", "HM" })
            Assert.Equal(new[] { "" }, Table.countryInfo[Table.GetCountryID(code)].languages);
        // The fourth row is taken only to show that nothing ties with ZA at 11. As the first three
        // counts differ, their order does not depend on how the sort treats equals.
        var longest = Table.countryInfo.OrderByDescending(r => r.languages.Count).Take(4).ToArray();
        Assert.Equal(new[] { ("IN", 26), ("RU", 24), ("ZA", 11) }, longest[..3].Select(r => (r.countryCode, r.languages.Count)));
        Assert.True(longest[3].languages.Count < 11);
    }

    [Fact]
    public void OnlyTheUnplacedRows_SitAtTheOrigin()
    {
        // Both coordinates must be zero to count as unplaced. AQ, with longitude 0 and latitude
        // -90, is a placed row and must not appear.
        var atOrigin = Table.countryInfo.Where(r => r.lng == 0 && r.lat == 0).Select(r => r.countryCode);
        Assert.Equal(new[] { "AX", "BQ", "CW", "XK", "XX" }, atOrigin);
        Assert.All(Table.countryInfo, r =>
        {
            Assert.InRange(r.lng, -180f, 180f);
            Assert.InRange(r.lat, -90f, 90f);
        });
    }

    /// <summary>
    /// The match is exact in case and length, so "gb" and "GBR" give -1. XX is an ordinary row with
    /// id 250, which keeps "the unknown country" apart from "no such code". UK is not in the table
    /// either; turning it into GB is left to CountryDetection.
    /// </summary>
    [Theory]
    [InlineData("AD", 0)]
    [InlineData("GB", 76)]
    [InlineData("ZW", 249)]
    [InlineData("XX", 250)]
    [InlineData("UK", -1)]
    [InlineData("EU", -1)]
    [InlineData("BL", -1)]
    [InlineData("", -1)]
    [InlineData("gb", -1)]
    [InlineData("GBR", -1)]
    public void GetCountryID_FindsExactCodesOnly(string code, int expected) =>
        Assert.Equal(expected, Table.GetCountryID(code));

    /// <summary>
    /// Valid ids run from 0 to 250. One step outside on either side reads as Unknown instead of
    /// throwing, and 250 gives the same words because the XX row itself is named that way.
    /// </summary>
    [Theory]
    [InlineData(-1, "Unknown", "Unknown")]
    [InlineData(251, "Unknown", "Unknown")]
    [InlineData(250, "Unknown", "Unknown")]
    [InlineData(0, "Andorra", "Europe")]
    [InlineData(249, "Zimbabwe", "Africa")]
    public void Lookups_ByIndex_ReadUnknownOutOfRange(int id, string name, string continent)
    {
        Assert.Equal(name, Table.GetCountryName(id));
        Assert.Equal(continent, Table.GetContinentName(id));
    }

    /// <summary>
    /// A code that is not in the table reads just like XX, so a caller who must tell the two apart
    /// has to ask GetCountryID, which gives -1 for one and 250 for the other.
    /// </summary>
    [Theory]
    [InlineData("XX", "Unknown", "Unknown")]
    [InlineData("UK", "Unknown", "Unknown")]
    [InlineData("gb", "Unknown", "Unknown")]
    [InlineData("", "Unknown", "Unknown")]
    [InlineData("DE", "Germany", "Europe")]
    [InlineData("CC", "Cocos [Keeling] Islands", "Asia")]
    [InlineData("MM", "Myanmar [Burma]", "Asia")]
    [InlineData("ST", "São Tomé and Príncipe", "Africa")]
    public void Lookups_ByCode(string code, string name, string continent)
    {
        Assert.Equal(name, Table.GetCountryName(code));
        Assert.Equal(continent, Table.GetContinentName(code));
    }

    [Fact]
    public void AlandsName_StartsWithItsNonAsciiLetter()
    {
        var name = Table.GetCountryName("AX");
        // The composed letter is a single character with the value 197. In decomposed form the
        // name would begin with a plain A, value 65, and fail here.
        Assert.True(name[0] > 127);
        Assert.Equal("\u00C5land", name);
        // The name stays in its composed form, so it compares equal to what players and files carry.
        Assert.True(name.IsNormalized(System.Text.NormalizationForm.FormC));
    }

    [Fact]
    public void Constructors_StartEmptyAndFillWhatTheyAreGiven()
    {
        // The shorter constructors leave the coordinates at 0 and the languages as an empty list,
        // not null, so the list can be read without a check.
        var three = new CountryInfo("FR", "France", "Europe");
        Assert.Equal((0f, 0f), (three.lng, three.lat));
        Assert.Empty(three.languages);

        var five = new CountryInfo("FR", "France", "Europe", 2f, 46f);
        Assert.Equal((2f, 46f), (five.lng, five.lat));
        Assert.Empty(five.languages);

        var tags = new[] { "fr-FR", "br" };
        var six = new CountryInfo("FR", "France", "Europe", 2f, 46f, tags);
        Assert.Equal(tags, six.languages);
        // Writing to the caller's array after construction must not reach the country: the
        // constructor has to take a copy, or a row could be changed from outside.
        tags[0] = "changed";
        Assert.Equal("fr-FR", six.languages[0]);
        Assert.NotSame(five.languages, six.languages);
    }
}
