using System.Numerics;
using Bublo.Game.App;
using Bublo.Platform.Engine;

namespace Bublo.Tests.App;

public class PoolAndCsvTests
{
    private sealed class Counter : Component, IPooledObject
    {
        public int Spawns;
        public void OnObjectSpawn() => Spawns++;
    }

    [Fact]
    public void Ring_pool_reuses_the_oldest_copy_and_unknown_tag_logs()
    {
        using var w = new AppWorld();
        var go = w.World.Create("pooler");
        var pooler = go.AddComponent<ObjectPooler>();
        pooler.pools.Add(new ObjectPooler.Pool
        {
            tag = "pop",
            size = 3,
            template = new Template("Pop", p => { var o = new GameObject("Pop", p); o.AddComponent<Counter>(); return o; }),
        });
        w.World.Step();
        Assert.Same(pooler, ObjectPooler.Instance);
        Assert.All(pooler.poolDictionary["pop"], o => Assert.False(o.ActiveSelf));

        var spawned = new List<GameObject>();
        for (int i = 0; i < 4; i++) spawned.Add(pooler.SpawnFromPool("pop", new Vector3(i, 0, 0), 0)!);
        Assert.Equal(3, spawned.Distinct().Count());
        Assert.Same(spawned[0], spawned[3]);
        Assert.Equal(new Vector3(3, 0, 0), spawned[0].Transform.Position);
        Assert.Equal(2, spawned[0].GetComponent<Counter>()!.Spawns);
        Assert.True(spawned[0].ActiveSelf);

        Assert.Null(pooler.SpawnFromPool("nope", Vector3.Zero, 0));
        Assert.Contains((LogLevel.Error, "Pool woth tag nope doesn't exsit"), w.World.Log.Lines);
    }

    [Fact]
    public void Pooled_particle_effect_plays_on_spawn()
    {
        using var w = new AppWorld();
        var pooler = w.World.Create("pooler").AddComponent<ObjectPooler>();
        pooler.pools.Add(new ObjectPooler.Pool
        {
            tag = "burst",
            size = 1,
            template = new Template("Burst", p =>
            {
                var o = new GameObject("Burst", p);
                o.AddComponent<Bublo.Platform.Particles.ParticleSystem>();
                o.AddComponent<PoolPlayParticle>();
                return o;
            }),
        });
        w.World.Step();
        var fx = pooler.SpawnFromPool("burst", Vector3.One, 0)!.GetComponent<Bublo.Platform.Particles.ParticleSystem>()!;
        Assert.True(fx.IsPlaying);
    }

    public static TheoryData<string, string> Tables => new()
    {
        // quotes are trimmed before backslashes go, so an escaped quote at the start survives
        // header, then rows rendered as "col=value:type" joined by ';' and rows by '|'
        { "key,text,n\r\nhello,\"Hi, there\",3", "key=hello:String;text=Hi, there:String;n=3:Int32" },
        { "key,text\n,skipped\nb,2.5", "key=b:String;text=2.5:Single" },
        { "a,b\nx,1,extra,more", "a=x:String;b=1:Int32" },
        { "a,b\rx,\\\"q\\\"\n\ry,-7", "a=x:String;b=\"q:String|a=y:String;b=-7:Int32" },
        { "a,b\nx,NaN", "a=x:String;b=NaN:String" },
        { "a,b", "" },
        { "a,b\n", "" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void CSV_reader_splits_quoted_commas_and_types_values(string csv, string expected)
    {
        var rows = CSVReader.Read(csv);
        string rendered = string.Join("|", rows.Select(r => string.Join(";", r.Select(kv => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}:{kv.Value.GetType().Name}")))));
        Assert.Equal(expected, rendered);
    }

    [Fact]
    public void Shuffle_keeps_every_element()
    {
        var list = Enumerable.Range(0, 20).ToList();
        EnumUtil.Shuffle(list, new Random(3));
        Assert.Equal(Enumerable.Range(0, 20), list.OrderBy(x => x));
        var one = new List<int> { 5 };
        EnumUtil.Shuffle(one, new Random(3));
        Assert.Equal(new[] { 5 }, one);
        Assert.Equal(new[] { GAME_Category.Numeros, GAME_Category.Letras }, EnumUtil.GetValues<GAME_Category>().Take(2));
    }

    [Fact]
    public void Both_shuffles_draw_from_the_engines_seeded_source()
    {
        string Run()
        {
            using var w = new TestWorld(seed: 42);
            var a = Enumerable.Range(0, 20).ToList();
            var b = Enumerable.Range(0, 20).ToList();
            EnumUtil.Shuffle(a, w.Engine.Random);
            Norvik.CrossPromo.Utilities.Shuffle(b, w.Engine.Random);
            return string.Join(",", a) + " | " + string.Join(",", b) + " | " + w.Engine.Random.Next();
        }
        Assert.Equal(Run(), Run());
    }
}
