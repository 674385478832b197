/*
 * Checks how the selection of SDK packages is read from a config file and how one package state
 * reports its changes. A test hands a file text to Read, which runs the reader in a short-lived
 * world, and Selected shortens the result to one line that can be compared with the expected one.
 * The catalogue of 18 states is the fixed base: a file switches entries on or changes their flags,
 * but does not add, drop or reorder them. The remaining tests call the catalogue, the theme lookup
 * and the state class directly, with no world.
 */
using Quirk.Game.SDKFramework;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.SDKFramework;

[Collection(WorldCollection.Name)]
public sealed class SDKConfigReaderTests
{
    /// <summary>
    /// A null text stands for a missing file. The log is copied to an array because the world that
    /// owns it is disposed on return, before the folder it was started on.
    /// </summary>
    private static SDKConfigData Read(string? text, out IReadOnlyList<string> log)
    {
        using var folder = new ConfigFolder(text);
        using var w = new GameTestWorld(folder.Root);
        var data = SDKConfigReader.ReadConfigData();
        log = w.Log.ToArray();
        return data;
    }

    /// <summary>
    /// Gives index:name:theme:flags for each selected state, in catalogue order, with a capital
    /// letter for a flag that is set. Admob at index 12 with its banner off becomes
    /// "12:Admob:Ads:bIV".
    /// </summary>
    private static string Selected(SDKConfigData d) =>
        string.Join(" ", d.allState.Select((s, i) => (s, i)).Where(x => x.s.selected)
            .Select(x => $"{x.i}:{x.s.sdkName}:{x.s.sdkTheme}:{(x.s.bannerSelected ? 'B' : 'b')}{(x.s.interSelected ? 'I' : 'i')}{(x.s.videoSelected ? 'V' : 'v')}"));

    /// <summary>
    /// Flags left out of a file keep the catalogue's value, which is true, so a bare selected Admob
    /// ends in BIV. A flag of the wrong kind is passed over in the same way.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        // Analytics alone; the items of the file and its package info are not taken.
        { "{\"itemsDataList\":[{\"itemID\":\"coins\",\"price\":0.99}],\"allState\":[{\"sdkName\":\"Analytics\",\"selected\":true,\"sdkTheme\":5,\"sdkInfo\":{\"version\":\"9\"}}]}",
          "0:Analytics:Analystic:BIV" },
        { ConfigFolder.States("{\"sdkName\":\"Admob\",\"selected\":true,\"bannerSelected\":false,\"interSelected\":true,\"videoSelected\":true}"), "12:Admob:Ads:bIV" },
        { ConfigFolder.States("{\"sdkName\":\"Admob\",\"selected\":true}"), "12:Admob:Ads:BIV" },
        // Another order, more states than the catalogue, unknown and unselected names, a flag of the wrong kind.
        { ConfigFolder.States("{\"sdkName\":\"GameCenter\",\"selected\":true}", "{\"sdkName\":\"Nobody\",\"selected\":true}",
            "{\"sdkName\":\"EngineAds\",\"selected\":true,\"videoSelected\":\"no\",\"interSelected\":false}", "{\"sdkName\":\"Adjust\",\"selected\":false}",
            "{\"sdkName\":\"analytics\",\"selected\":true}", "{\"sdkName\":\"Analytics\",\"selected\":true}", "{\"sdkName\":\"Analytics\",\"selected\":true}"),
          "0:Analytics:Analystic:BIV 11:EngineAds:Ads:BiV 17:GameCenter:Leaderboard:BIV" },
        // Without "selected" a state selects nothing; a false flag counts.
        { ConfigFolder.States("{\"sdkName\":\"Adjust\"}", "{\"sdkName\":\"IronSource\",\"selected\":true,\"videoSelected\":false}"), "9:IronSource:Ads:BIv" },
        { ConfigFolder.States(), "" },
        { "{}", "" },
        { "{\"allState\": 5}", "" },
        { "{\"allState\": [3, \"x\", null]}", "" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Only_the_selection_of_the_file_is_taken_over_the_whole_catalogue(string file, string selected)
    {
        var data = Read(file, out var log);
        Assert.Equal(18, data.allState.Count);
        Assert.Equal(selected, Selected(data));
        Assert.Empty(data.itemsDataList);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing file is a normal case and logs nothing. "[1, 2]" is valid JSON but not an object,
    /// so it is reported just like text that does not parse.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("not json", true)]
    [InlineData("[1, 2]", true)]
    public void A_missing_or_unreadable_file_gives_the_catalogue_with_nothing_selected(string? file, bool logged)
    {
        var data = Read(file, out var log);
        Assert.Equal(18, data.allState.Count);
        Assert.Equal("", Selected(data));
        Assert.Equal(logged, log.Any(l => l.StartsWith("[error] Configs/SDKConfig", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_catalogue_names_each_package_by_its_theme_and_name()
    {
        var d = SDKConfigReader.GetInitConfigData();
        // The catalogue follows the order of the enum, which is what makes the fixed indexes in
        // these tests (7, 11, 12, 17) hold. A package type added in the middle shifts them.
        Assert.Equal(Enum.GetValues<SDKPackageType>().Where(t => t != SDKPackageType.Unidentify).Select(t => t.ToString()), d.allState.Select(s => s.sdkType));
        Assert.Equal(("Ads", SDKPackageTheme.Ads, "EngineAds"), (d.allState[11].sdkType![..3], d.allState[11].sdkTheme, d.allState[11].sdkName));
        Assert.Equal(SDKPackageTheme.IAP, d.allState[7].sdkTheme);
        Assert.All(d.allState, s => Assert.True(!s.selected && s.bannerSelected && s.interSelected && s.videoSelected));
    }

    /// <summary>
    /// The match is a case-sensitive search anywhere in the text: "xAnalysticFeedback" is found
    /// past its first letter, while "leaderboard" in small letters falls back to Unidentify.
    /// </summary>
    [Theory]
    [InlineData("Leaderboard_GameCenter", SDKPackageTheme.Leaderboard)]
    [InlineData("Ads_IronSource", SDKPackageTheme.Ads)]
    [InlineData("IAP_GoogleIAP", SDKPackageTheme.IAP)]
    [InlineData("xAnalysticFeedback", SDKPackageTheme.Analystic)]
    [InlineData("leaderboard", SDKPackageTheme.Unidentify)]
    [InlineData("", SDKPackageTheme.Unidentify)]
    public void A_theme_is_the_first_whose_name_the_text_holds(string text, SDKPackageTheme theme) =>
        Assert.Equal(theme, SDKConfigReader.GetSDKPackageTheme(text));

    [Fact]
    public void A_flag_tells_its_listeners_only_when_it_changes()
    {
        var s = new SDKUnitState(SDKPackageTheme.Ads, "Ads_Admob", "Admob");
        var heard = new List<string>();
        // Kept in a variable so that the same delegate can be handed to RemoveListener later.
        Action<string, bool> listener = (type, value) => heard.Add(type + " " + value);
        s.AddListener(listener);
        s.selected = true;
        s.selected = true;
        s.bannerSelected = true;
        s.bannerSelected = false;
        s.interSelected = true;
        s.interSelected = false;
        s.videoSelected = false;
        s.videoSelected = false;
        s.RemoveListener(listener);
        s.videoSelected = true;
        // Four calls are heard: selected turning on, then banner, inter and video turning off.
        // Setting a value already held is silent, and so is the last change, made after removal.
        // The value heard is True even when a flag goes off, which agrees with selected and not
        // with the flag that changed.
        Assert.Equal(["Ads_Admob True", "Ads_Admob True", "Ads_Admob True", "Ads_Admob True"], heard);
        Assert.True(s.videoSelected && !s.interSelected && !s.bannerSelected);
    }
}
