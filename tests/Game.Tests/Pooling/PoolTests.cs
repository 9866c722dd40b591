/*
 * Checks the object pools through both the pool asset and the static PoolManager, which finds a
 * pool by name. The first spawn builds the copies under a holder called the pool's name plus
 * "Pool", and later spawns look at the head of a queue. The tests cover that order, growth when
 * the head is busy, name clashes, scene changes, and empty or cleared pools. Many of them count
 * the holder's children, which shows how many copies exist.
 */
using System.Numerics;
using Kartwheel.Game.Pooling;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;
using PoolAsset = Kartwheel.Game.Pooling.Pool;

namespace Kartwheel.Game.Tests.Pooling;

public class PoolTests : EngineTest
{
    /// <summary>
    /// Counts per copy how often it woke and how often it was reset, which tells making a copy from
    /// handing it out.
    /// </summary>
    sealed class Marker : Component, IPooledObject
    {
        public int awakes, resets;
        protected override void Awake() => awakes++;
        public void ResetObj() => resets++;
    }

    /// <summary>
    /// Builds only the asset; no holder or copy exists until something is spawned from it.
    /// </summary>
    static PoolAsset MakePool(string name = "AudioSources", int size = 10)
    {
        var template = SceneObject.CreateTemplate("Item");
        template.AddComponent<Marker>();
        return new PoolAsset(name, template, size);
    }

    static Transform Holder(string name) => SceneObject.Find(name)!.transform;

    [Fact]
    public void FirstUseBuildsANumberedHolderAndHandsOutTheFirstCopy()
    {
        var pool = MakePool();
        var first = pool.Spawn(new Vector3(1f, 2f, 3f), Quaternion.Identity)!;

        var holder = Holder("AudioSourcesPool");
        Assert.Equal(10, holder.childCount);
        for (var i = 0; i < 10; i++)
        {
            var child = holder.GetChild(i).gameObject;
            Assert.EndsWith($"({i + 1})", child.name);
            Assert.Equal(i == 0, child.activeSelf);
            Assert.Equal(1, child.GetComponent<Marker>()!.awakes); // each copy woke once as it was made
        }
        Assert.Same(holder.GetChild(0).gameObject, first);
        Assert.Equal(new Vector3(1f, 2f, 3f), first.transform.position);
        Assert.Equal(1, first.GetComponent<Marker>()!.resets);
    }

    [Fact]
    public void ABusyHeadGrowsThePoolByOneAndFreedObjectsComeBackInTurn()
    {
        var pool = MakePool();
        var handed = new List<SceneObject>();
        // Ten spawns use up the ten copies. The eleventh finds the first copy at the head still
        // active, so a new one is made.
        for (var i = 0; i < 11; i++) handed.Add(pool.Spawn()!);

        var holder = Holder("AudioSourcesPool");
        Assert.Equal(11, holder.childCount);
        for (var i = 0; i < 10; i++) Assert.Same(holder.GetChild(i).gameObject, handed[i]);
        Assert.DoesNotContain(handed[10], handed.GetRange(0, 10));
        Assert.Equal(11, PoolManager.Count("AudioSources"));

        // Freed, the first copy waits its turn: only the head is looked at, so the pool grows
        // past it until it reaches the front again.
        handed[0].SetActive(false);
        // The eleventh spawn already sent copy 1 to the back, behind copies 2 to 10. Those nine
        // are busy heads, so nine spawns make nine new copies, 11 + 9 = 20 in all, and the tenth
        // spawn meets copy 1 again.
        for (var i = 0; i < 9; i++) Assert.DoesNotContain(pool.Spawn()!, handed);
        Assert.Same(handed[0], pool.Spawn());
        Assert.Equal(20, holder.childCount);
    }

    [Fact]
    public void ASecondCreateUnderTheSameNameChangesNothing()
    {
        MakePool("Bits", 3).Spawn();
        var other = SceneObject.CreateTemplate("Other");
        // Both the size 8 and the other template are ignored: the holder keeps 3 children and the
        // next copy is still an Item.
        PoolManager.CreatePool("Bits", 8, other);
        Assert.Equal(3, Holder("BitsPool").childCount);
        Assert.StartsWith("Item", PoolManager.Spawn("Bits", Vector3.Zero, Quaternion.Identity)!.name);
    }

    [Fact]
    public void AnActiveSceneChangeDestroysEveryPoolAndTheNextSpawnRebuildsIt()
    {
        SceneManager.Register(0, "A", _ => { });
        SceneManager.Register(1, "B", _ => { });
        SceneManager.LoadScene(0);
        var pool = MakePool(size: 4);
        var old = pool.Spawn()!;
        Assert.Equal("A", old.scene!.name);

        SceneManager.LoadScene(1);
        // The variable still holds its reference; a destroyed engine object compares equal to
        // null, which is why this uses == and not Assert.Null.
        Assert.True(old == null);
        // -1 means that no pool is known under the name, unlike the 0 of a pool that was cleared.
        Assert.Equal(-1, PoolManager.Count("AudioSources"));

        // The asset outlives the scene with its template and size, so it can build the four copies
        // anew in B.
        var fresh = pool.Spawn()!;
        Assert.Equal("B", fresh.scene!.name);
        Assert.Equal(4, Holder("AudioSourcesPool").childCount);
    }

    [Fact]
    public void EmptyAndMissingPoolsHandOutNothing()
    {
        Assert.Null(PoolManager.Spawn("nothing", Vector3.Zero, Quaternion.Identity));
        PoolManager.Clear("nothing");

        var empty = MakePool("Empty", 0);
        Assert.Null(empty.Spawn());

        var pool = MakePool("Some", 2);
        pool.Spawn();
        PoolManager.Clear("Some"); // the key stays, the queue is empty
        // The frame lets the cleared copies leave the holder before its children are counted.
        host.Frame();
        Assert.Equal(0, PoolManager.Count("Some"));
        // Because the name is still known, the spawn does not rebuild the pool as it does after a
        // scene change, and with no head to look at it returns null.
        Assert.Null(pool.Spawn());
        Assert.Equal(0, Holder("SomePool").childCount);
    }

    [Fact]
    public void SpawnOfAMissingComponentGivesNullButStillHandsTheObjectOut()
    {
        var pool = MakePool(size: 2);
        // The copy is taken from the queue and switched on before its component is looked up, so
        // this call uses up copy 1 although the caller gets null. The next spawn hands out copy 2.
        Assert.Null(pool.Spawn<Rigid>());
        Assert.True(Holder("AudioSourcesPool").GetChild(0).gameObject.activeSelf);
        Assert.NotNull(pool.Spawn<Marker>());
    }

    sealed class Rigid : Component { }
}
