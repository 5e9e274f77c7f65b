/*
 * Covers the generic record pool, the registry that holds pools by key, and the shader and
 * material pools. The registry and the two asset pools are static instances, so each test begins
 * by creating the registry anew, and Dispose reinitialises the asset pools with null. Bundle mode
 * is part of the App state, so tests that look up shaders or materials call App.Init first.
 */
using Framework.Pool;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Tests.Asset;

/// <summary>The record pools, their registry, and the shader and material pools the scripts fill.</summary>
public sealed class PoolRegistryTests : EngineTest
{
    sealed class Record { public int id; }
    /// <summary>
    /// A second pool kind whose members do nothing; it exists to be requested under a key that
    /// another kind already holds.
    /// </summary>
    sealed class OtherPool : IPool
    {
        public string name => "other";
        public Type poolType => typeof(object);
        public int Count => 0;
        public void Create(int capacity = 64) { }
        public void Clear() { }
    }

    /// <summary>
    /// The tests assert exact pool counts, so the registry has to start empty.
    /// </summary>
    public PoolRegistryTests() => PoolManager.instance.Create(64);

    public override void Dispose()
    {
        App.Init(new AppInfo());
        // Null is an accepted argument here and takes the place of a list of registered assets.
        ShaderPool.instance.Init(null);
        MaterialPool.instance.Init(null);
        base.Dispose();
    }

    [Fact]
    public void A_pool_hands_out_its_oldest_idle_value_and_never_queues_one_twice()
    {
        var pool = new Pool<Record>();
        var fresh = pool.Get();
        Assert.NotNull(fresh);
        var (a, b) = (new Record { id = 1 }, new Record { id = 2 });
        pool.Release(a);
        pool.Release(b);
        // a is still idle, so this second release is ignored, as is the null. The queue stays at
        // a, b.
        pool.Release(a);
        pool.Release(null);
        Assert.Equal(new[] { a, b }, pool.ToArray());
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
        // The queue is empty by now, so Get makes a new record instead of returning null.
        Assert.NotSame(a, pool.Get());
        Assert.Equal(("Record", typeof(Record)), (pool.name, pool.poolType));
    }

    [Fact]
    public void The_registry_keeps_one_pool_per_key_until_it_is_removed()
    {
        var manager = PoolManager.instance;
        var records = manager.Get<Pool<Record>>();
        Assert.Same(records, manager.Get<Pool<Record>>());
        // An empty key means the same as no key: both lead to the type's default pool.
        Assert.Same(records, manager.Get<Pool<Record>>(""));
        var named = manager.Get<Pool<Record>>("cells");
        Assert.NotSame(records, named);
        // The default pool and \"cells\" make two, although both hold the same record type.
        Assert.Equal(2, manager.Count);
        // Another kind under a taken key is a programming error, not a silent second pool.
        Assert.Throws<InvalidCastException>(() => manager.Get<OtherPool>("cells"));

        manager.Remove<Pool<Record>>();
        // A removed key is free again, and the next Get creates a different pool under it.
        Assert.NotSame(records, manager.Get<Pool<Record>>());
        // Removal also works by passing the pool itself. The count goes from 2 to 1 here, the
        // empty key changes nothing, and removing \"cells\" brings it to 0.
        manager.Remove(manager.Get<Pool<Record>>());
        manager.Remove("");
        manager.Remove<Pool<Record>>("cells");
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void Clearing_the_registry_empties_every_pool_and_forgets_it()
    {
        var manager = PoolManager.instance;
        var records = manager.Get<Pool<Record>>();
        records.Release(new Record());
        manager.Clear();
        // The caller still holds the pool after it left the registry, so its emptied state can be
        // checked directly.
        Assert.Equal(0, records.Count);
        Assert.Equal(0, manager.Count);
    }

    static Shader Named(string name) => Shader.Parse("#pragma shader " + name + "\n", name + ".shader");

    [Fact]
    public void Registration_stops_at_the_first_unsuitable_or_repeated_entry()
    {
        var (a, b, again) = (Named("Test/A"), Named("Test/B"), Named("Test/A"));
        // The second entry repeats the name Test/A, so registration ends there and b is not
        // reached. The log shows one registered shader.
        ShaderPool.instance.Init(new EngineObject?[] { a, again, b });
        Assert.Equal(new[] { "Shader: Test/A" }, logLines.Select(l => l.text).Where(t => t.StartsWith("Shader:")));

        var red = new Material(Shader.Find("Unlit/Color")) { name = "Red" };
        // The texture is not a material and ends the list, so Blue, a valid material behind it,
        // stays unknown.
        MaterialPool.instance.Init(new EngineObject?[] { red, new Texture2D(1, 1), new Material(red) { name = "Blue" } });
        App.Init(new AppInfo());
        Assert.Null(MaterialPool.instance.GetMaterial("Blue"));
        // Callers receive a copy with the same name, so changing it leaves the registered material
        // as it was.
        var copy = MaterialPool.instance.GetMaterial("Red");
        Assert.NotNull(copy);
        Assert.NotSame(red, copy);
        Assert.Equal("Red", copy!.name);
        Assert.Contains("GetMaterial: Red", logLines.Select(l => l.text));
    }

    [Fact]
    public void Registered_shaders_answer_in_bundle_mode_and_built_ins_otherwise()
    {
        var own = Named("Test/Registered");
        ShaderPool.instance.Init(new EngineObject?[] { own });
        App.Init(new AppInfo());
        Assert.Same(own, ShaderPool.instance.GetShader("Test/Registered"));
        Assert.Contains("GetShader: Test/Registered", logLines.Select(l => l.text));
        // This shader was not registered, so the lookup falls back to the built-in ones. A name
        // found in neither place gives null.
        Assert.Contains("EFFECT_BLUR", ShaderPool.instance.GetShader("UI/UIEffect")!.keywords);
        Assert.Null(ShaderPool.instance.GetShader("No/Such"));

        // Outside bundle mode the registered shaders are never asked.
        var info = new AppInfo();
        App.Init(info);
        // The flag is changed on the object already handed to App, so this relies on the mode
        // being read at lookup time.
        info.abMode = false;
        // The lookups above logged the same prefix, so the lines are cleared first. The missing
        // message is the evidence that the registered shaders were skipped.
        logLines.Clear();
        ShaderPool.instance.GetShader("Test/Registered");
        Assert.DoesNotContain(logLines, l => l.text.StartsWith("GetShader:"));
    }
}
