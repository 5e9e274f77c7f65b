/*
 * Tests the asset manager against a packed game: how handles share bundle loaders, when callbacks
 * fire, how dependencies are followed and released, and how failures are reported. Asynchronous
 * requests wait in the manager until Update is called, which the tests do by hand through Runs;
 * synchronous loads are finished when the call returns. Tests shape cases by editing App.manifest,
 * which lists bundles and their dependencies, and App.manifestMapping, which leads an asset path
 * to its bundle or address. Results are read from the handles, the manager's loading and complete
 * tables, OpenBundles and the collected Errors.
 */
using System.Diagnostics;
using System.Text;
using Framework.Asset;
using Framework.IO;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Tests.Asset;

public sealed class AssetManagerTests : AssetTest
{
    public AssetManagerTests(PackedGame game) : base(game) { }

    /// <summary>
    /// Login and Shop live in the same bundle, res/ui/prefab.pakmo, which depends on
    /// res/ui/atlas.pakmo; Notes lives in res/conf.pakmo, which has no dependency.
    /// </summary>
    const string Login = "res/ui/prefab/login.prefab";
    const string Shop = "res/ui/prefab/shop.prefab";
    const string Notes = "res/conf/notes.txt";

    /// <summary>
    /// Holds the callbacks in the order they arrived, so one comparison checks order, number and
    /// success.
    /// </summary>
    readonly List<string> m_calls = new();

    /// <summary>
    /// Builds a callback that logs its tag with the success flag, such as "login:True"; the handle
    /// is ignored.
    /// </summary>
    Action<bool, AsyncAsset> Record(string tag) => (ok, h) => m_calls.Add($"{tag}:{ok}");

    /// <summary>
    /// Drives the manager alone, without an engine frame, so a test decides exactly how many runs
    /// have passed.
    /// </summary>
    static void Runs(int n)
    {
        for (var i = 0; i < n; i++) manager.Update();
    }

    [Fact]
    public void Handles_of_one_bundle_share_its_loader_and_count_as_its_holders()
    {
        var a = manager.AssetBundleAsyncLoad(Login, null);
        var b = manager.AssetBundleAsyncLoad(Shop, null);
        var loader = a.engineAsyncAsset;
        // No run has happened yet: the shared loader, its holders and its dependency links exist
        // as soon as the request is made.
        Assert.Same(loader, b.engineAsyncAsset);
        Assert.Equal("res/ui/prefab.pakmo", a.url);
        Assert.Equal(2, loader.refObjCount);
        // The prefab bundle depends on the atlas, which knows it as its dependent.
        var atlas = Assert.Single(loader.GetDependentList());
        Assert.Equal("res/ui/atlas.pakmo", atlas.url);
        Assert.Same(loader, Assert.Single(atlas.GetReferenceList()));
        manager.UnloadAsset(a, true);
        Assert.Equal(1, loader.refObjCount);
    }

    [Fact]
    public void Callbacks_come_in_request_order_one_per_run_even_when_a_later_handle_is_done_first()
    {
        // Every answer waits until the test opens the gate.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LocalHttpServer(async (_, _) => { await gate.Task; return LocalHttpServer.Text(200, "through the gate"); });
        // The mapping may lead to a web address as well as to a bundle; here it sends the file
        // request to the local server.
        App.manifestMapping.Add("remote/slow.txt", server.baseUrl + "/slow.txt");
        manager.FileAssetAsyncLoad("remote/slow.txt", Record("file"));
        manager.AssetBundleAsyncLoad(Login, Record("login"));
        manager.AssetBundleAsyncLoad(Notes, Record("notes"));
        Runs(5);
        // Five runs are enough for the local bundles, but their callbacks stay queued behind the
        // unanswered file request.
        Assert.Empty(m_calls);

        gate.SetResult();
        // The answer arrives in real time, so the loop polls for up to ten seconds. It stops at
        // the first callback, which shows that this run did not release the waiting ones too.
        var watch = Stopwatch.StartNew();
        while (m_calls.Count == 0 && watch.Elapsed.TotalSeconds < 10) manager.Update();
        Assert.Equal(new[] { "file:True" }, m_calls);
        manager.Update();
        Assert.Equal(new[] { "file:True", "login:True" }, m_calls);
        manager.Update();
        Assert.Equal(new[] { "file:True", "login:True", "notes:True" }, m_calls);
    }

    [Fact]
    public void Stopped_loading_does_nothing_and_resumes_in_order()
    {
        manager.AssetBundleAsyncLoad(Login, Record("a"));
        manager.AssetBundleAsyncLoad(Notes, Record("b"));
        manager.isAllowload = false;
        Runs(4);
        Assert.Empty(m_calls);
        // The stopped loaders stay in the loading table, so nothing needs to be requested again
        // after resuming.
        Assert.NotEmpty(manager.GetAllLoading());
        manager.isAllowload = true;
        Runs(1);
        // One callback per run holds after the pause too: the second request has to wait for the
        // next run.
        Assert.Equal(new[] { "a:True" }, m_calls);
        Runs(1);
        Assert.Equal(new[] { "a:True", "b:True" }, m_calls);
    }

    [Fact]
    public void Each_run_examines_at_most_max_loader_loaders()
    {
        // Two loaders a run means four need two runs. The dependency counts against the limit like
        // a requested bundle.
        manager.maxLoader = 2;
        manager.AssetBundleAsyncLoad(Login, null);
        manager.AssetBundleAsyncLoad(Notes, null);
        manager.AssetBundleAsyncLoad("res/lua/main.bytes", null);
        // The prefab bundle brought its atlas along: four loaders wait.
        Assert.Equal(4, manager.GetAllLoading().Count);
        manager.Update();
        Assert.Equal(2, manager.GetAllComplete().Count);
        manager.Update();
        Assert.Equal(4, manager.GetAllComplete().Count);
        Assert.Empty(manager.GetAllLoading());
        Assert.All(manager.GetAllComplete().Values, l => Assert.Equal(EngineAsyncAsset.LoadState.Complete, l.loadState));
    }

    [Fact]
    public void A_handle_unloaded_before_its_callback_never_calls_back()
    {
        var a = manager.AssetBundleAsyncLoad(Login, Record("a"));
        manager.AssetBundleAsyncLoad(Notes, Record("b"));
        // The handle is dropped while its request is still queued. The other request must go
        // through undisturbed.
        manager.UnloadAsset(a, true);
        Runs(3);
        Assert.Equal(new[] { "b:True" }, m_calls);
    }

    [Fact]
    public void Progress_is_half_until_the_asset_is_asked_for_and_whole_after()
    {
        var h = manager.AssetBundleAsyncLoad(Login, null);
        Assert.Equal(0.5f, h.progress);
        // No manager run lies between the two progress checks: reading isDone is what fetches the
        // asset and takes the progress from 0.5 to 1.
        Assert.True(h.isDone);
        Assert.Equal(1f, h.progress);
    }

    [Fact]
    public void Synchronous_load_gives_the_template_and_its_dependency_open()
    {
        var h = manager.AssetBundleLoad(Login);
        Assert.True(string.IsNullOrEmpty(h.error));
        var template = Assert.IsType<SceneObject>(h.mainAsset);
        // The icon's sprite comes from the atlas bundle, so finding it by name shows that the
        // dependency was opened before the template was built.
        Assert.Equal("panel", template.transform.Find("Icon")!.sceneObject.GetComponent<SpriteRenderer>()!.sprite!.name);
        var copy = h.Instantiate("LoginView")!;
        Assert.Equal("LoginView", copy.name);
        Assert.True(copy.activeInHierarchy);
        Assert.Contains("res/ui/prefab.pakmo", manager.GetAllComplete().Keys);
        Assert.Contains("res/ui/atlas.pakmo", manager.GetAllComplete().Keys);
    }

    [Fact]
    public void Unloading_with_objects_waits_for_the_last_holder_and_dependencies_follow()
    {
        var a = manager.AssetBundleLoad(Login);
        var b = manager.AssetBundleLoad(Shop);
        // Loader, dependency and sprite are fetched now because the links to them are gone or
        // useless once the bundles are unloaded.
        var prefab = a.engineAsyncAsset;
        var atlas = prefab.GetDependentList()[0];
        var sprite = ((SceneObject)a.mainAsset!).transform.Find("Icon")!.sceneObject.GetComponent<SpriteRenderer>()!.sprite!;

        manager.UnloadAsset(a, true);
        // Shop still holds the loader, so the bundle stays open and complete.
        Assert.Equal(EngineAsyncAsset.LoadState.Complete, prefab.loadState);
        Assert.NotNull(OpenBundles.Find(Login));
        // The manager forgets the loader at the first unload even though it is still in use; the
        // remaining handle keeps its own reference to it.
        Assert.DoesNotContain("res/ui/prefab.pakmo", manager.GetAllComplete().Keys);

        manager.UnloadAsset(b, true);
        // The last holder is gone: the prefab bundle unloads and lets go of the atlas, which then
        // has no references and follows it.
        Assert.Equal(EngineAsyncAsset.LoadState.TrueUnload, prefab.loadState);
        Assert.Equal(EngineAsyncAsset.LoadState.TrueUnload, atlas.loadState);
        Assert.Equal(0, atlas.referenceCount);
        Assert.Null(OpenBundles.Find("res/ui/atlas/common.png"));
        // Unloading with objects destroys what was loaded from the bundle, here a sprite that
        // belonged to the dependency.
        Assert.False(EngineObject.Exists(sprite));
        // A window shown again after its bundles went needs them opened anew, not the unloaded loaders.
        var again = manager.AssetBundleLoad(Login);
        Assert.NotSame(atlas, again.engineAsyncAsset.GetDependentList()[0]);
        var icon = ((SceneObject)again.mainAsset!).transform.Find("Icon")!.sceneObject.GetComponent<SpriteRenderer>()!.sprite;
        Assert.True(EngineObject.Exists(icon));
        Assert.Equal("panel", icon!.name);
    }

    [Fact]
    public void Unloading_without_objects_takes_bundle_and_dependencies_at_once_and_keeps_objects()
    {
        var a = manager.AssetBundleLoad(Login);
        var b = manager.AssetBundleLoad(Shop);
        var template = (SceneObject)a.mainAsset!;
        var atlas = a.engineAsyncAsset.GetDependentList()[0];
        // Passing false does not wait for other holders: bundle and atlas close at once although
        // Shop's handle is still counted, while objects already loaded live on.
        manager.UnloadAsset(a, false);
        Assert.Equal(EngineAsyncAsset.LoadState.FalseUnload, a.engineAsyncAsset.loadState);
        Assert.Equal(EngineAsyncAsset.LoadState.FalseUnload, atlas.loadState);
        Assert.Null(OpenBundles.Find(Login));
        Assert.True(EngineObject.Exists(template));
        Assert.Equal(1, b.engineAsyncAsset.refObjCount);
    }

    [Fact]
    public void A_second_unload_of_a_handle_does_nothing()
    {
        var a = manager.AssetBundleLoad(Login);
        manager.AssetBundleLoad(Shop);
        a.Unload();
        a.Unload();
        // Two handles were opened and the first was unloaded twice. Had the second call counted,
        // the number would be 0 and the bundle would have closed under Shop's handle.
        Assert.Equal(1, a.engineAsyncAsset.refObjCount);
        Assert.Equal(EngineAsyncAsset.LoadState.Complete, a.engineAsyncAsset.loadState);
    }

    [Fact]
    public void An_unmapped_path_is_its_own_bundle()
    {
        // The path has no entry in the mapping, so it serves as the bundle name itself. The bundle
        // opens, but no asset goes by that name, hence no error and a null asset.
        var h = manager.AssetBundleLoad("res/conf.pakmo");
        Assert.Equal("res/conf.pakmo", h.url);
        Assert.True(string.IsNullOrEmpty(h.error));
        Assert.Null(h.mainAsset);
    }

    [Fact]
    public void A_bundle_naming_itself_loads_once_and_a_longer_circle_is_cut_at_its_closing_edge()
    {
        // The first bundle names itself; the other three form the circle ui → global → main → ui.
        App.manifest.Get("res/conf.pakmo")!.dependencies = new List<string> { "res/conf.pakmo" };
        App.manifest.Get("res/lua/ui.pakmo")!.dependencies = new List<string> { "res/lua/global.pakmo" };
        App.manifest.Get("res/lua/global.pakmo")!.dependencies = new List<string> { "res/lua/main.pakmo" };
        App.manifest.Get("res/lua/main.pakmo")!.dependencies = new List<string> { "res/lua/ui.pakmo" };

        var conf = manager.AssetBundleLoad(Notes);
        Assert.Equal("hello notes", conf.text);
        // The edge to itself is dropped, so the loader does not end up waiting for or holding
        // itself.
        Assert.Equal(0, conf.engineAsyncAsset.dependentCount);

        var ui = manager.AssetBundleLoad("res/lua/ui/login.bytes").engineAsyncAsset;
        var global = Assert.Single(ui.GetDependentList());
        var main = Assert.Single(global.GetDependentList());
        // Starting from ui, the walk meets ui again at main. That edge is the one cut, so main
        // ends without dependencies and the rest of the chain stays whole.
        Assert.Equal(0, main.dependentCount);
        // The message names the bundle whose edge was cut, not the one it pointed to.
        Assert.Equal(new[] { "LoadDependent Loop: res/conf.pakmo", "LoadDependent Loop: res/lua/main.pakmo" }, Errors);
        Assert.Equal(3, manager.GetAllComplete().Keys.Count(k => k.StartsWith("res/lua/")));
    }

    [Fact]
    public void A_dependency_chain_of_thirty_thousand_bundles_resolves_and_its_closing_circle_is_cut()
    {
        const int links = 30_000;
        string Name(int i) => $"chain/{i}.pakmo";
        // Each bundle depends on the next; the last closes a circle back into the middle.
        for (var i = 0; i < links; i++)
            App.manifest.Add(new Manifest { name = Name(i), dependencies = new List<string> { Name(i < links - 1 ? i + 1 : links / 2) } });

        // Goes straight to the dependency walk, without a handle or an asset.
        var first = manager.LoadDependent(Name(0), asyncLoad: false);

        var loader = first;
        // Follows the chain link by link; a loader with no dependency or with two would fail here,
        // as would one out of order.
        for (var i = 1; i < links; i++)
        {
            loader = Assert.Single(loader.GetDependentList());
            Assert.Equal(Name(i), loader.url);
        }
        // Bundle 29999 points back to 15000, which is already on the path, so its only edge is
        // cut.
        Assert.Equal(0, loader.dependentCount);
        // The bundle files do not exist (each open reports that); the walk over the manifest is what counts.
        Assert.Equal(new[] { "LoadDependent Loop: " + Name(links - 1) }, Errors.Where(e => e.StartsWith("LoadDependent")));
        // Complete means finished, not successful: the loaders are in this table although their
        // files could not be opened.
        Assert.Equal(links, manager.GetAllComplete().Keys.Count(k => k.StartsWith("chain/")));
    }

    [Fact]
    public void Bytes_of_file_and_text_handles()
    {
        var file = Path.Combine(game.streaming, "Manifest.json");
        var fh = manager.FileAssetLoad("Manifest.json");
        // A plain file has no asset object; its content is reached through bytes and text.
        Assert.Null(fh.mainAsset);
        Assert.Equal(File.ReadAllBytes(file), fh.bytes);
        Assert.Equal(File.ReadAllText(file), fh.text);

        var th = manager.AssetBundleLoad(Notes);
        Assert.Equal(Encoding.UTF8.GetBytes("hello notes"), th.bytes);

        var lua = manager.LoadLua("main", null, async: false)!;
        // Lua bytes come out of the handle still encoded, and the reader has to decode them. A
        // copy is decoded here, so the handle's own array stays as it was whatever SimpleDecrypt
        // does to its argument.
        Assert.Equal("return \"main\"\n", Encoding.UTF8.GetString(Util.SimpleDecrypt((byte[])lua.bytes.Clone())));
    }

    [Fact]
    public void A_synchronous_file_load_is_remembered_an_asynchronous_one_is_not()
    {
        var first = manager.LoadFileAsset("Manifest.json", asyncLoad: true);
        // Two asynchronous requests for the same file get separate loaders.
        Assert.NotSame(first, manager.LoadFileAsset("Manifest.json", asyncLoad: true));
        var sync = manager.LoadFileAsset("Manifest.json", asyncLoad: false);
        // Once a synchronous load has been stored, an asynchronous request is given that loader
        // too.
        Assert.Same(sync, manager.LoadFileAsset("Manifest.json", asyncLoad: true));
        Assert.Equal(EngineAsyncAsset.LoadState.Complete, sync.loadState);
    }

    [Fact]
    public void A_failed_bundle_stays_failed_until_unloaded_through_the_manager()
    {
        // The mapping leads to a bundle for which no file exists yet.
        App.manifestMapping.Add("res/late/thing.txt", "res/late.pakmo");
        var first = manager.AssetBundleLoad("res/late/thing.txt");
        Assert.Equal("unknown error", first.error);
        Assert.Contains(Errors, e => e.Contains("late.pakmo"));
        // The synchronous path calls back before it returns, so the log below is filled without
        // any run. It shares the failed loader and reports failure again.
        var again = manager.LoadAsset("res/late/thing.txt", Record("again"), async: false)!;
        Assert.Same(first.engineAsyncAsset, again.engineAsyncAsset);
        Assert.Equal(new[] { "again:False" }, m_calls);

        // The file appears (a download finished); only a load after the manager forgot the loader sees it.
        File.Copy(Path.Combine(game.streaming, "res/conf.pakmo"), Path.Combine(persistent, "res_late.tmp"));
        Directory.CreateDirectory(Path.Combine(persistent, "res"));
        File.Move(Path.Combine(persistent, "res_late.tmp"), Path.Combine(persistent, "res/late.pakmo"));
        // The file is in place now, yet the remembered loader answers with its old failure and
        // does not look at the disk again.
        Assert.Equal("unknown error", manager.AssetBundleLoad("res/late/thing.txt").error);
        // Unloading one handle is enough to make the manager forget the loader, although other
        // handles to it were handed out above.
        manager.UnloadAsset(first, true);
        var fresh = manager.AssetBundleLoad("res/late/thing.txt");
        Assert.True(string.IsNullOrEmpty(fresh.error));
    }

    [Fact]
    public void A_missing_asset_succeeds_with_null_and_is_remembered()
    {
        // The bundle exists but holds no such entry. That is not an error: callers must check for
        // a null asset as well as for an error text.
        App.manifestMapping.Add("res/conf/absent.txt", "res/conf.pakmo");
        var a = manager.AssetBundleLoad("res/conf/absent.txt");
        Assert.True(string.IsNullOrEmpty(a.error));
        Assert.Null(a.mainAsset);
        var b = manager.AssetBundleAsyncLoad("res/conf/absent.txt", Record("b"));
        Runs(1);
        // The callback reports success for the missing asset, so the flag alone does not prove
        // that an asset is there.
        Assert.Equal(new[] { "b:True" }, m_calls);
        Assert.Null(b.mainAsset);
    }

    [Fact]
    public void An_entry_that_cannot_be_unpacked_is_a_failed_load_on_both_paths()
    {
        // An entry stored with a compression method no reader knows: the bundle opens, the asset does not.
        const string asset = "res/late/thing.txt";
        App.manifestMapping.Add(asset, "res/late.pakmo");
        Directory.CreateDirectory(Path.Combine(persistent, "res"));
        File.WriteAllBytes(Path.Combine(persistent, "res/late.pakmo"), UnknownMethodBundle(asset));

        // Both handles share one opened bundle; the damage shows when the asset itself is read.
        var sync = manager.AssetBundleLoad(asset);
        var async = manager.AssetBundleAsyncLoad(asset, Record("async"));
        Runs(2);

        Assert.Contains($"'{asset}' is damaged", sync.error);
        Assert.Null(sync.mainAsset);
        Assert.Equal(new[] { "async:False" }, m_calls);
        Assert.Contains($"'{asset}' is damaged", async.error);
        // The failure is reported for the synchronous and the asynchronous load, one error each.
        Assert.Equal(2, Errors.Count(e => e.Contains($"'{asset}' is damaged")));
    }

    /// <summary>
    /// Writes an ordinary zip bundle in memory and then changes the compression method recorded for
    /// the asset, in both places where the zip format stores it. The entry for bundle.json is left
    /// alone, so the bundle itself still opens.
    /// </summary>
    static byte[] UnknownMethodBundle(string asset)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before the
        // bytes are taken; the last argument keeps the stream open after that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            using (var s = zip.CreateEntry("bundle.json").Open())
                s.Write(Encoding.UTF8.GetBytes($$"""{ "format": "tumble-bundle/1", "name": "res/late.pakmo", "assets": [ { "name": "{{asset}}", "kind": "text" } ] }"""));
            using (var s = zip.CreateEntry("assets/" + asset).Open()) s.Write(Encoding.UTF8.GetBytes(new string('t', 500)));
        }
        var bytes = ms.ToArray();
        var name = Encoding.UTF8.GetBytes("assets/" + asset);
        // The bound keeps the longer of the two header reads, 46 bytes plus the name, inside the
        // array. The directory entry is still reached because the zip's end record follows it.
        for (var i = 0; i + 46 + name.Length < bytes.Length; i++)
        {
            var signature = BitConverter.ToUInt32(bytes, i);
            // In a local file header the method is at offset 8 and the name at offset 30.
            // Comparing the name picks out the asset's entry.
            if (signature == 0x04034b50 && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name)) bytes[i + 8] = 14;
            // In a central directory entry the method is at offset 10 and the name at offset 46.
            // Both records are changed so that they agree, whichever one a reader goes by.
            if (signature == 0x02014b50 && bytes.AsSpan(i + 46, name.Length).SequenceEqual(name)) bytes[i + 10] = 14;
        }
        return bytes;
    }

    [Fact]
    public void Mode_flag_off_returns_null_and_never_calls_back()
    {
        // With the last argument false the request is turned down before anything is queued: no
        // handle, no loader and no callback, so callers must expect null.
        Assert.Null(manager.LoadAsset(Login, Record("x"), true, false));
        Assert.Null(manager.LoadFileAsset("Manifest.json", Record("y"), false, false));
        Runs(2);
        Assert.Empty(m_calls);
        Assert.Empty(manager.GetAllLoading());
    }

    [Fact]
    public void LoadUI_lower_cases_and_prefixes_the_window_name()
    {
        var h = manager.LoadUI("Login", Record("ui"), async: false)!;
        // "Login" becomes res/ui/prefab/login.prefab: lower case, with folder and extension added.
        Assert.Equal(Login, h.assetName);
        Assert.Equal(new[] { "ui:True" }, m_calls);
    }

    [Fact]
    public void Unloading_everything_forgets_every_loader_and_handle()
    {
        manager.AssetBundleLoad(Login);
        manager.AssetBundleAsyncLoad(Notes, Record("n"));
        // This overload takes no handle and clears everything, including the request for Notes
        // that is still waiting; its callback is dropped.
        manager.UnloadAsset(true);
        Runs(2);
        Assert.Empty(m_calls);
        Assert.Empty(manager.GetAllComplete());
        Assert.Empty(manager.GetAllLoading());
        Assert.Empty(OpenBundles.all);
    }

    /// <summary>
    /// Covers a leading parent step, parent steps that first cancel a real folder and then climb
    /// out, a rooted path, a drive path and backslashes as separators.
    /// </summary>
    public static IEnumerable<object[]> EscapingNames() => new[]
    {
        new object[] { "../outside.pakmo" },
        new object[] { "res/../../outside.pakmo" },
        new object[] { "/tmp/outside.pakmo" },
        new object[] { "C:/outside.pakmo" },
        new object[] { "res\\..\\..\\outside.pakmo" },
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void A_bundle_name_leaving_the_asset_folders_is_refused(string bundle)
    {
        // The asset path looks harmless; it is the bundle name from the mapping that leads
        // outside, so the check has to apply to the mapped name.
        App.manifestMapping.Add("res/evil.txt", bundle);
        var h = manager.AssetBundleLoad("res/evil.txt");
        Assert.Equal("unknown error", h.error);
        // The log gives the refused name as it was written, while the handle carries just the
        // general error text.
        Assert.Contains($"Asset name '{bundle}' would reach outside the asset folders; refused.", Errors);
    }

    [Fact]
    public void A_mapped_file_name_leaving_the_asset_folders_is_refused()
    {
        // Files are loaded by a different route from bundles, so the mapped name has to be refused
        // there as well.
        App.manifestMapping.Add("conf/x.json", "../../etc/passwd");
        var h = manager.FileAssetLoad("conf/x.json");
        Assert.Equal("unknown error", h.error);
        Assert.Contains(Errors, e => e.Contains("would reach outside"));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public void A_downloaded_bundle_is_opened_only_when_its_digest_matches(bool downloaded, bool wrongDigest, bool opens)
    {
        // The rows cover a matching download, a mismatching download, and a mismatch without a
        // download. The last one opens: the digest is compared for the copy in the persistent
        // folder, not for the one shipped with the game.
        var source = Path.Combine(game.streaming, "res/conf.pakmo");
        if (downloaded)
        {
            Directory.CreateDirectory(Path.Combine(persistent, "res"));
            File.Copy(source, Path.Combine(persistent, "res/conf.pakmo"));
        }
        // The manifest is changed and not the file, so the bundle stays readable and the digest
        // comparison is the sole cause of failure.
        if (wrongDigest) App.manifest.Get("res/conf.pakmo")!.MD5 = new string('0', 32);
        var h = manager.AssetBundleLoad(Notes);
        Assert.Equal(opens, string.IsNullOrEmpty(h.error));
        // The shipped bundle would be readable, but a rejected download does not fall back to it;
        // the text of the failed handle is empty, not null.
        Assert.Equal(opens ? "hello notes" : "", h.text);
        // The message has to name the downloaded file, and it writes the path with forward slashes
        // on every platform.
        if (!opens) Assert.Contains(Errors, e => e.Contains("does not match its MD5") && e.Contains(Path.Combine(persistent, "res/conf.pakmo").Replace('\\', '/')));
        else Assert.Empty(Errors);
    }

    [Fact]
    public void The_boot_component_steps_the_manager_before_the_scheduler_with_two_loaders()
    {
        var boot = new SceneObject("Launch");
        boot.AddComponent<Launch>();
        // Adding the component is enough to apply the limit; no frame has run yet.
        Assert.Equal(Const.MAX_LOADER, manager.maxLoader);
        manager.AssetBundleAsyncLoad(Login, Record("a"));
        manager.AssetBundleAsyncLoad(Notes, Record("b"));
        // Two runs per frame: the manager's own and the boot component's.
        Step();
        // One run delivers one callback, so two callbacks after a single frame show that the
        // manager was run twice in it.
        Assert.Equal(new[] { "a:True", "b:True" }, m_calls);
    }
}
