/*
 * Runs the game's resource updater against a folder served over HTTP and checks what it fetches,
 * what it writes locally and when the version list is replaced. Serve fills the server's folder
 * and Game makes a world with an optional local list; then Run lets an updater start by itself, or
 * Caller prepares one for startLoadBoundle. The request log outlives a single test, so a test
 * notes its length first and Fetched skips that many lines. Serve must run before s or Fetched is
 * used, because it sets s.
 */
using System.Text;
using Quirk.Engine.Core;
using Quirk.Game.Net;
using Quirk.Game.SDKFramework;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>The game's resource update against the real server's update folder.</summary>
[Collection(GameCollection.Name)]
public sealed class BundleUpdateTests(Servers servers) : IClassFixture<Servers>
{
    private const string Folder = "/gameupdate/quirk/resource/android/";

    private ServerHost s = null!;

    /// <summary>A fresh update folder holding these files (name, text).</summary>
    private async Task<ServerHost> Serve(params (string Name, string Text)[] files)
    {
        s = await servers.Get("sqlite");
        // The folder is shared between tests, and a leftover file would be served where a test
        // expects a 404.
        if (Directory.Exists(s.UpdateDir)) Directory.Delete(s.UpdateDir, true);
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(s.UpdateDir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return s;
    }

    private static string ResDir(GameWorld g) => Path.Combine(g.DataDir, "res");

    private static string LocalList(GameWorld g) => Path.Combine(ResDir(g), "bundle_list");

    /// <summary>
    /// Without a local list the res folder is not created either, so the updater falls back on the
    /// built-in list.
    /// </summary>
    private static GameWorld Game(string serverBase, string? localList = null)
    {
        var g = new GameWorld(serverBase);
        // The setting is static and an updater acts on it in its first frame, so it has to be on
        // before Run places one.
        NetSettings.Current = NetSettings.Current with { BundleUpdate = true };
        if (localList is not null)
        {
            Directory.CreateDirectory(ResDir(g));
            File.WriteAllText(LocalList(g), localList);
        }
        return g;
    }

    /// <summary>Places the updater and steps until <paramref name="done"/> holds.</summary>
    private static SDKBundleUpdate Run(GameWorld g, Func<bool> done)
    {
        var u = new SceneObject("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        Assert.True(g.Pump(done));
        // The extra time lets a late fetch, write or second error show up before the test asserts.
        g.PumpFor(TimeSpan.FromMilliseconds(200));
        return u;
    }

    /// <summary>An updater that a caller drives, with the setting off so its first frame does nothing.</summary>
    private static SDKBundleUpdate Caller(GameWorld g, string localList)
    {
        NetSettings.Current = NetSettings.Current with { BundleUpdate = false };
        var u = new SceneObject("Caller").AddComponent<SDKBundleUpdate>();
        // This step uses up the first frame while the setting is off; the address, folder and
        // local versions are then filled in by hand.
        g.Step();
        u.SERVER_RES_URL = SDKData.GAME_UPDATE_BOUNDLE + "android/";
        u.LOCAL_RES_PATH = ResDir(g) + "/";
        // With 0 the parse fills the map and also sets currentVersion, which startLoadBoundle
        // returns.
        u.ParseVersionFile(localList, u.LocalBundleVersion, 0);
        return u;
    }

    /// <summary>The update folder's files the game fetched, in order.</summary>
    private IEnumerable<string> Fetched(int since) => s.Requests.Skip(since)
        .Where(l => l.StartsWith("GET " + Folder, StringComparison.Ordinal)).Select(l => l.Split(' ')[1][Folder.Length..]);

    [SkippableFact]
    public async Task Only_files_whose_version_text_differs_are_fetched_in_the_servers_order_and_then_the_version_file_is_replaced()
    {
        // Against the local list a.bundle is equal, b.bundle goes from "2" to "3" and c.bundle is
        // new, so two files are due. The spaces and the bare number 1 show how the list is
        // rewritten.
        const string Server = """{ "version": "7", "resource": { "a.bundle": "1", "b.bundle": "3", "c.bundle": 1 }, "note": "kept" }""";
        await Serve(("bundle_list.json", Server), ("a.bundle", "A"), ("b.bundle", "B3"), ("c.bundle", "C1"));
        using var g = Game(s.Base, """{"version":"6","resource":{"a.bundle":"1","b.bundle":"2","old.bundle":"1"}}""");
        File.WriteAllText(Path.Combine(ResDir(g), "old.bundle"), "old");
        var since = s.Requests.Count();

        // The version file is written last, so the new version in it marks the end of the update.
        var u = Run(g, () => File.ReadAllText(LocalList(g)).Contains("\"7\""));

        Assert.Equal(["bundle_list.json", "b.bundle", "c.bundle"], Fetched(since));
        Assert.Contains("[plain] 本次更新文件数：2", g.Log);
        // The server's file as it came, compact, in UTF-8 without a byte order mark.
        Assert.Equal("""{"version":"7","resource":{"a.bundle":"1","b.bundle":"3","c.bundle":1},"note":"kept"}""", Encoding.UTF8.GetString(File.ReadAllBytes(LocalList(g))));
        // old.bundle is missing from the server's list, yet the local file stays.
        Assert.Equal(("B3", "C1", "old"), (Read(g, "b.bundle"), Read(g, "c.bundle"), Read(g, "old.bundle")));
        // Only the lists are compared: a.bundle has equal versions and is not fetched, though it
        // was never on disk.
        Assert.False(File.Exists(Path.Combine(ResDir(g), "a.bundle")));
        Assert.Equal(("7", 2), (u.currentVersion, u.totalUpdateFileCount));
        Assert.DoesNotContain(g.Log, l => l.StartsWith("[error]"));

        // A caller's finish action hears the new version once the version file is written.
        (bool, string)? finished = null;
        // This updater goes by the list it is given, not the one on disk, so it finds b.bundle and
        // c.bundle due again and has an update to finish.
        Caller(g, """{"version":"6","resource":{"a.bundle":"1"}}""").startLoadBoundle((ok, text) => finished = (ok, text));
        Assert.True(g.Pump(() => finished is not null));
        Assert.Equal((true, "7"), finished);
    }

    [SkippableFact]
    public async Task Versions_compare_as_text_against_the_built_in_list_and_a_name_with_a_folder_gets_that_folder()
    {
        // The built-in list (content/bundle_list.json) has tips.txt at "1".
        await Serve(("bundle_list.json", """{"version":"1.0.1","resource":{"tips.txt":"1.0","ui/atlas.bundle":"1"}}"""), ("tips.txt", "tip"), ("ui/atlas.bundle", "atlas"));
        using var g = Game(s.Base);
        var since = s.Requests.Count();

        var u = Run(g, () => File.Exists(LocalList(g)));

        // jdLocalFile still holds the list the update started from, while currentVersion has moved
        // on to the server's.
        Assert.Equal("1.0.0", u.jdLocalFile!["version"]!.GetValue<string>());
        // "1" and "1.0" are equal as numbers but differ as text, so tips.txt is fetched.
        Assert.Equal(["bundle_list.json", "tips.txt", "ui/atlas.bundle"], Fetched(since));
        Assert.Equal(("tip", "atlas"), (Read(g, "tips.txt"), Read(g, "ui/atlas.bundle")));
        Assert.Equal("atlas", u.LoadRes("ui/atlas.bundle"));
        Assert.Equal("1.0.1", u.currentVersion);
    }

    [SkippableFact]
    public async Task A_server_list_equal_to_the_local_one_fetches_and_writes_nothing_and_calls_no_finish_action()
    {
        const string List = """{"version":"3","resource":{"a.bundle":"1"}}""";
        await Serve(("bundle_list.json", List), ("a.bundle", "A"));
        // The same list with spaces around the colons: equal in content, but a rewrite in compact
        // form would show in the text.
        using var g = Game(s.Base, List.Replace(":", " : "));
        var written = File.GetLastWriteTimeUtc(LocalList(g));
        var since = s.Requests.Count();

        Run(g, () => g.Log.Contains("[plain] 本次更新文件数：0"));
        var calls = 0;
        Caller(g, List).startLoadBoundle((_, _) => calls++);
        // Run's updater logged this line once, so the second one means the caller's update has
        // ended.
        Assert.True(g.Pump(() => g.Log.Count(l => l == "[plain] 本次更新文件数：0") == 2));
        g.PumpFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal(["bundle_list.json", "bundle_list.json"], Fetched(since));
        Assert.Equal(0, calls);
        Assert.Equal(List.Replace(":", " : "), File.ReadAllText(LocalList(g)));
        Assert.Equal(written, File.GetLastWriteTimeUtc(LocalList(g)));
        Assert.Equal(["bundle_list"], Directory.GetFileSystemEntries(ResDir(g)).Select(Path.GetFileName));
    }

    [SkippableFact]
    public async Task A_file_that_cannot_be_fetched_ends_the_update_keeping_what_came_before_and_the_old_version_file()
    {
        // gone.bundle is listed but not served. c.bundle, listed after it, is served and still
        // must not be fetched, as the update stops at the first failure.
        await Serve(("bundle_list.json", """{"version":"2","resource":{"a.bundle":"2","gone.bundle":"1","c.bundle":"1"}}"""), ("a.bundle", "A2"), ("c.bundle", "C"));
        const string Local = """{"version":"1","resource":{"a.bundle":"1"}}""";
        using var g = Game(s.Base, Local);
        var since = s.Requests.Count();

        Run(g, () => g.Log.Any(l => l.StartsWith("[error]")));

        var url = s.Base + Folder + "gone.bundle";
        Assert.Equal("[error] www.url is " + url + ". error:HTTP/1.1 404 Not Found", g.Log.Single(l => l.StartsWith("[error]")));
        Assert.Equal(["bundle_list.json", "a.bundle", "gone.bundle"], Fetched(since));
        Assert.Equal("A2", Read(g, "a.bundle"));
        // With the old list kept, a.bundle still counts as outdated and would be fetched again by
        // the next update.
        Assert.Equal(Local, File.ReadAllText(LocalList(g)));

        // A caller's finish action hears of it.
        var u = Caller(g, Local);
        (bool, string)? finished = null;
        // The call returns the local version at once, and the outcome comes later through the
        // action.
        Assert.Equal("1", u.startLoadBoundle((ok, text) => finished = (ok, text)));
        Assert.True(g.Pump(() => finished is not null));
        Assert.Equal((false, "HTTP/1.1 404 Not Found"), finished);
    }

    [SkippableFact]
    public async Task Without_network_the_version_file_fails_with_one_error_and_nothing_changes()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing answers there
        // and the connection fails.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var closed = "http://127.0.0.1:" + ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var g = Game(closed);

        var u = Run(g, () => g.Log.Any(x => x.StartsWith("[error]")));
        g.PumpFor(TimeSpan.FromMilliseconds(300));

        var error = Assert.Single(g.Log, x => x.StartsWith("[error]"));
        // Only the start is compared, since the reason for a failed connection is worded by the
        // platform.
        Assert.StartsWith("[error] www.url is " + closed + Folder + "bundle_list.json. error:", error);
        Assert.DoesNotContain(g.Log, x => x.Contains("本次更新文件数"));
        Assert.False(Directory.Exists(ResDir(g)));
        // With no local file, LoadRes gives the built-in list, which names tips.txt.
        Assert.Contains("tips.txt", u.LoadRes("bundle_list"));
    }

    [Fact]
    public void A_name_outside_the_local_folder_is_not_written_and_logged_as_a_failed_write()
    {
        using var g = new GameWorld("http://127.0.0.1:1");
        var u = new SceneObject("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        g.Step();
        // The root lies two folders deep, so a name that climbs out of it would still land inside
        // the test's own data folder.
        var root = Path.Combine(g.DataDir, "nest", "res");
        u.LOCAL_RES_PATH = root + "/";
        var outside = Path.Combine(g.DataDir, "nest", "evil.bundle");

        // In turn: one step up, a climb after entering a folder, the parent itself, an absolute
        // path, which Path.Combine would take in place of the root, and an empty name, which means
        // the folder itself.
        foreach (var name in new[] { "../evil.bundle", "ui/../../evil.bundle", "..", outside, "" })
        {
            u.ReplaceLocalRes(name, [1, 2, 3]);
            Assert.Equal("[plain] file is " + name, g.Log[^1]);
            Assert.StartsWith("[plain] e is ", g.Log[^2]);
        }
        Assert.False(File.Exists(outside));
        // A name with dots that stays inside is an ordinary name.
        u.ReplaceLocalRes("ui/..x/a..b", [4]);
        Assert.Equal([4], File.ReadAllBytes(Path.Combine(root, "ui", "..x", "a..b")));
    }

    [Fact]
    public void Unreadable_or_empty_version_files_list_nothing()
    {
        using var g = new GameWorld("http://127.0.0.1:1");
        var u = new SceneObject("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        g.Step();
        var map = new OrderedDictionary<string, string>();

        u.ParseVersionFile("{oops", map, 0);
        Assert.StartsWith("[error] ", g.Log[^1]);
        // A name listed twice makes the file unreadable as a whole, so not even the first "a" is
        // kept.
        u.ParseVersionFile("""{"resource":{"a":"1","a":"2"}}""", map, 0);
        Assert.StartsWith("[error] ", g.Log[^1]);
        u.ParseVersionFile(null, map, 0);
        u.ParseVersionFile("""{"version":"9","resource":[]}""", map, 0);
        // With 2 neither the files nor the version are taken, so currentVersion stays at the "9"
        // of the call before.
        u.ParseVersionFile("""{"version":"8","resource":{"x":"1"}}""", map, 2);
        Assert.Empty(map);
        Assert.Equal("9", u.currentVersion);

        // A number keeps the text it was written with, so 1.50 does not become 1.5 and equals the
        // string "1.50".
        u.ParseVersionFile("""{"resource":{"n":1.50,"s":"1.50","t":true}}""", map, 1);
        Assert.Equal([new("n", "1.50"), new("s", "1.50"), new KeyValuePair<string, string>("t", "true")], map);
    }

    /// <summary>
    /// ReadAllText drops a byte order mark, so the test that rules one out reads the bytes instead.
    /// </summary>
    private static string Read(GameWorld g, string name) => File.ReadAllText(Path.Combine(ResDir(g), name), Encoding.UTF8);
}
