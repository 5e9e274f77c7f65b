/*
 * Drives the shared asset pool against bundles packed for the test class, checking loads, idle
 * copies, timed collection and failed paths. Requests queue callbacks that fire when frames are
 * stepped, or within the call when the load is synchronous or already settled. Two clocks matter:
 * Step moves engine frames, and the scheduler moves only when a test updates it, so the timing
 * test drives both together through Advance. Pool and scheduler are static instances, so the
 * constructor and Dispose unschedule around each test.
 */
using Framework.Asset;
using Framework.Event;
using Framework.Pool;
using Engine.Core;

namespace Framework.Tests.Asset;

/// <summary>The asset pool over real bundles made by the packer, stepped frame by frame.</summary>
public sealed class AssetPoolTests : AssetTest
{
    const string Login = "res/ui/prefab/login.prefab";
    const string Missing = "res/nowhere/thing.prefab";

    /// <summary>
    /// The base constructor has already installed the packed game by the time the scheduler is
    /// cleared, so a test's own loads start with no task carried over from an earlier test.
    /// </summary>
    public AssetPoolTests(PackedGame game) : base(game) => Schedule.instance.UnSchedule();

    public override void Dispose()
    {
        Schedule.instance.UnSchedule();
        base.Dispose();
    }

    static AssetPool pool => AssetPool.instance;

    /// <summary>
    /// Text of the handle and object callbacks in the order they fire. xUnit builds a new instance
    /// per test, so it starts empty.
    /// </summary>
    readonly List<string> m_answers = new();

    /// <summary>Runs frames and passes of the scheduler, as the boot component does, for <paramref name="seconds"/> of game time.</summary>
    static void Advance(float seconds)
    {
        const float Frame = 0.25f;
        // The small margin keeps rounding from adding a frame: 20 seconds is exactly 80 frames of
        // 0.25.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            // The engine frame comes first, so scheduled work sees the game time that frame has
            // just reached.
            Step(1, Frame);
            Schedule.instance.Update(Frame);
        }
    }

    [Fact]
    public void One_load_answers_every_kind_of_request_made_while_it_runs_in_order()
    {
        var copies = new List<SceneObject?>();
        pool.LoadFromPool(Login, copies.Add);
        pool.LoadAssetFromPool(Login, (ok, h) => m_answers.Add($"handle:{ok}:{h?.assetName}"));
        pool.LoadObjectFromPool(Login, o => m_answers.Add($"object:{o?.name}"));
        pool.LoadFromPool(Login, copies.Add);
        // However many ask while it runs, the path is loaded once.
        for (var i = 0; i < 98; i++) pool.LoadFromPool(Login, copies.Add);
        // Nothing may be answered before a frame is stepped, which shows the hundred requests
        // really were waiting on one running load.
        Assert.Empty(copies);
        Step(3);

        // 1 + 1 + 98 copy requests give 100 answers, and the Distinct check below proves that no
        // two callers share a copy.
        Assert.Equal(100, copies.Count);
        Assert.Equal(100, copies.Distinct().Count());
        Assert.All(copies, c => Assert.Equal(Login, c!.name));
        Assert.NotSame(copies[0], copies[1]);
        // The handle was asked for before the object, and the answers keep that order. The object
        // carries the template's short name, while copies are named by their full path.
        Assert.Equal(new[] { $"handle:True:{Login}", "object:Login" }, m_answers);
        var entry = pool.Find(Login)!;
        // The object is kept whichever kind started the load, and the callbacks are let go once called.
        Assert.Equal("Login", entry.obj!.name);
        Assert.Null(entry.aaAction);
        Assert.Null(entry.objAction);
        Assert.Empty(entry.goAction);
        // A count of 1 after a hundred copies shows that the copies do not each take a reference
        // on the bundle asset; the entry holds the single one.
        Assert.Equal(1, entry.asyncAsset!.engineAsyncAsset.refObjCount);

        // Once loaded, every kind is answered within the call, from the same handle.
        AsyncAsset? later = null;
        // The handle arrives both through the callback and as the return value, and the two must
        // be the same object.
        var returned = pool.LoadAssetFromPool(Login, (ok, h) => later = ok ? h : null);
        Assert.Same(entry.asyncAsset, later);
        Assert.Same(later, returned);
        EngineObject? obj = null;
        pool.LoadObjectFromPool(Login, o => obj = o);
        Assert.Same(entry.obj, obj);
    }

    [Fact]
    public void Returned_copies_come_back_last_in_first_out_and_a_repeat_return_only_warns()
    {
        var copies = new List<SceneObject?>();
        pool.LoadFromPool(Login, copies.Add, async: false);
        pool.LoadFromPool(Login, copies.Add, async: false);
        var (a, b) = (copies[0]!, copies[1]!);
        pool.UnloadToPool(a);
        pool.UnloadToPool(b);
        // b is already idle here. Queuing it again would let two later callers receive the same
        // copy, so the idle count has to stay at 2.
        pool.UnloadToPool(b);
        Assert.Single(logLines, l => l.type == LogType.Warning && l.text == $"Repeat unload {Login}");
        var entry = pool.Find(Login)!;
        Assert.Equal(2, entry.idleCount);
        // An idle copy is parented under the pool's own transform.
        Assert.Same(pool.transform, b.transform.parent);

        // These requests are asynchronous by default, yet an idle copy is handed over within the
        // call, so no frame is stepped. b went in last and comes out first, then a.
        SceneObject? got = null;
        pool.LoadFromPool(Login, o => got = o);
        Assert.Same(b, got);
        pool.LoadFromPool(Login, o => got = o);
        Assert.Same(a, got);
        Assert.Equal(0, entry.idleCount);
    }

    [Fact]
    public void A_copy_destroyed_while_idle_is_passed_over()
    {
        SceneObject? a = null, b = null;
        pool.LoadFromPool(Login, o => a = o, async: false);
        pool.LoadFromPool(Login, o => b = o, async: false);
        pool.UnloadToPool(a);
        pool.UnloadToPool(b);
        // b lies on top of the idle copies, so the next request meets the destroyed one first and
        // has to go on to a.
        EngineObject.DestroyImmediate(b);
        SceneObject? got = null;
        pool.LoadFromPool(Login, o => got = o);
        Assert.Same(a, got);
    }

    [Theory]
    [InlineData("", "Login")]
    [InlineData("res/ui/prefab/shop.prefab", "res/ui/prefab/shop.prefab")]
    public void A_returned_copy_takes_its_key_as_name_and_an_unknown_key_leaves_it_alone(string key, string expectedName)
    {
        // The shop entry exists once something asked for it; "Login" (the template's own name) is no entry.
        pool.LoadObjectFromPool("res/ui/prefab/shop.prefab", null, async: false);
        var stray = new SceneObject("Login");
        // An empty key makes the pool use the object's name, \"Login\", which matches no entry, so
        // the stray keeps its name and parent. The shop key has an entry even though nothing was
        // loaded for it here, so the stray is renamed and taken in.
        pool.UnloadToPool(stray, key);
        Assert.Equal(expectedName, stray.name);
        Assert.Equal(key.Length > 0, stray.transform.parent == pool.transform);
        // Returning null must be accepted without an exception.
        pool.UnloadToPool(null);
    }

    [Fact]
    public void Collection_runs_every_ten_seconds_and_takes_only_copies_idle_longer_than_180_seconds()
    {
        SceneObject? old = null, young = null;
        pool.LoadFromPool(Login, o => old = o, async: false);
        pool.LoadFromPool(Login, o => young = o, async: false);
        // One frame lets the pool's own start-up run; the two asserts that follow depend on it.
        Step(1);
        // The pool started: its object is inactive and the collection is scheduled.
        Assert.False(pool.sceneObject.activeSelf);
        // A pass of zero length runs the scheduler without moving game time on.
        Schedule.instance.Update(0f);

        // Time line in seconds from here: old returned at 0, young at 20, the first check at 179,
        // the forced collection at 181, the last two checks at about 199 and 210.
        pool.UnloadToPool(old);
        Advance(20f);
        pool.UnloadToPool(young);
        Advance(159f);
        // old has been idle for 179 s.
        Assert.True(EngineObject.Exists(old));
        Advance(2f);
        // Collecting by hand makes the result independent of where the ten-second interval falls.
        // old has been idle for 181 s and goes, young for 161 s and stays.
        pool.GC();
        // The frame lets the destruction take effect before existence is checked.
        Step(1);
        Assert.False(EngineObject.Exists(old));
        Assert.True(EngineObject.Exists(young));
        Assert.Equal(1, pool.Find(Login)!.idleCount);

        // young goes at the first scheduled collection after 180 s, within one collection interval.
        Advance(18f);
        Assert.True(EngineObject.Exists(young));
        Advance(11f);
        Step(1);
        Assert.False(EngineObject.Exists(young));
    }

    [Fact]
    public void A_failed_path_answers_every_request_with_null_and_logs_each_kind()
    {
        var copies = new List<SceneObject?>();
        pool.LoadFromPool(Missing, copies.Add);
        pool.LoadAssetFromPool(Missing, (ok, h) => m_answers.Add($"handle:{ok}:{h == null}"));
        pool.LoadObjectFromPool(Missing, o => m_answers.Add($"object:{o == null}"));
        Step(3);
        // A failed load still calls back, once per request, so a caller waiting for an answer is
        // not left hanging.
        Assert.Equal(new SceneObject?[] { null }, copies);
        Assert.Equal(new[] { "handle:False:True", "object:True" }, m_answers);
        Assert.Contains("LoadFromPool Error: " + Missing, Errors);
        Assert.Contains("LoadAssetFromPool Error: " + Missing, Errors);
        Assert.Contains("LoadObjectFromPool Error: " + Missing, Errors);

        // A later copy request is answered at once, with null, and logged again.
        var before = Errors.Count(e => e == "LoadFromPool Error: " + Missing);
        var answered = false;
        pool.LoadFromPool(Missing, o => answered = o == null);
        Assert.True(answered);
        Assert.Equal(before + 1, Errors.Count(e => e == "LoadFromPool Error: " + Missing));
    }

    [Fact]
    public void A_forgotten_failed_path_loads_again_once_its_bundle_is_there()
    {
        // Points the asset at a bundle that does not exist yet. The base class parses a new
        // mapping for each test, so the change stays within this one.
        App.manifestMapping.data[Login] = "res/late.pakmo";
        pool.LoadObjectFromPool(Login, null, async: false);
        Assert.False(pool.Find(Login)!.loaded);
        // A path with no entry has nothing to forget, so the answer is false.
        Assert.False(pool.ForgetFailed("res/ui/prefab/shop.prefab"));

        Directory.CreateDirectory(Path.Combine(persistent, "res"));
        // The bundle is put in the persistent folder under the mapped name, so the load finds it
        // there although the packed game has no such file.
        File.Copy(Path.Combine(game.streaming, "res/ui/prefab.pakmo"), Path.Combine(persistent, "res/late.pakmo"));
        // Forgetting drops the remembered failure; without it the path would go on answering as
        // failed. The last line shows that a loaded path is refused.
        Assert.True(pool.ForgetFailed(Login));
        EngineObject? obj = null;
        pool.LoadObjectFromPool(Login, o => obj = o, async: false);
        Assert.Equal("Login", obj?.name);
        Assert.False(pool.ForgetFailed(Login));
    }
}
