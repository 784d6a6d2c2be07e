/*
 * Checks object pools: idle copies are made from a template ahead of time, handed out by Spawn and
 * returned by Recycle. Most tests use one Bubble template and tell where a copy is from the idle
 * and spawned counts, its active state and its parent. A pool must exist before Spawn for a copy
 * to count as spawned; without one Spawn still returns a plain copy. The last test covers pools
 * that a PoolManager component sets up itself.
 */
using Jumbly.Engine;
using Orvik;

namespace Jumbly.Tests.Common;

public class PoolTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly GameObject bubble = new("Bubble");

    public void Dispose() => host.Dispose();

    [Fact]
    public void ThirtyPooledBubblesThenAThirtyFirstCopyThatJoinsThePoolWhenRecycled()
    {
        bubble.CreatePool(30);
        var pooled = bubble.GetPooled();
        Assert.Equal(30, pooled.Count);
        Assert.All(pooled, b => Assert.False(b.activeSelf));
        Assert.True(bubble.activeSelf);

        var parent = new GameObject("Car").transform;
        // One spawn more than the pool holds forces a new copy. The index doubles as the local x,
        // so the last sits at 30. ToList matters: without it every later check would run the
        // query, and the spawns, again.
        var spawned = Enumerable.Range(0, 31).Select(i => bubble.Spawn(parent, new Vector3(i, 0, 0))).ToList();

        // Compares order too: idle copies leave the pool in the order GetPooled listed them.
        Assert.Equal(pooled, spawned.Take(30));
        Assert.DoesNotContain(spawned[30], pooled);
        Assert.All(spawned, b => Assert.True(PoolManager.IsSpawned(b)));
        Assert.All(spawned, b => Assert.True(b.activeInHierarchy));
        Assert.Equal(new Vector3(30, 0, 0), spawned[30].transform.localPosition);
        Assert.Same(parent, spawned[30].transform.parent);
        Assert.Equal((0, 31), (bubble.CountPooled(), bubble.CountSpawned()));

        PoolManager.RecycleAll();

        // The count rises from 30 to 31, because the extra copy is kept rather than destroyed.
        Assert.Equal((31, 0), (bubble.CountPooled(), bubble.CountSpawned()));
        Assert.All(spawned, b => Assert.False(b.activeSelf));
        Assert.All(spawned, b => Assert.Same(PoolManager.Instance.transform, b.transform.parent));
    }

    [Fact]
    public void ACopyOfATemplateWithoutAPoolIsNotSpawnedAndRecyclingDestroysIt()
    {
        var loose = bubble.Spawn(Vector3.One);
        Assert.False(PoolManager.IsSpawned(loose));

        // No pool can take this copy back, so recycling destroys it.
        loose.Recycle();
        Assert.False(EngineObject.IsAlive(loose));
        Assert.Equal(0, bubble.CountPooled());
    }

    [Fact]
    public void IdleCopiesDestroyedMeanwhileAreSkippedAndASecondCreatePoolAddsNothing()
    {
        bubble.CreatePool(2);
        // The template already has a pool, so the larger size is ignored and the count stays 2.
        bubble.CreatePool(5);
        Assert.Equal(2, bubble.CountPooled());
        var idle = bubble.GetPooled();
        EngineObject.Destroy(idle[0]);

        // The first idle copy is dead, so Spawn passes over it to the second; the next Spawn finds
        // the pool empty and makes a new copy.
        Assert.Same(idle[1], bubble.Spawn());
        var fresh = bubble.Spawn();
        Assert.DoesNotContain(fresh, idle);
        Assert.Equal(0, bubble.CountPooled());
    }

    [Fact]
    public void DestroyAllEmptiesThePoolButKeepsIt()
    {
        bubble.CreatePool(3);
        var out1 = bubble.Spawn();
        bubble.DestroyAll();
        host.Step();

        // A copy in use is destroyed along with the idle ones.
        Assert.False(EngineObject.IsAlive(out1));
        Assert.Equal(0, bubble.CountPooled());
        var next = bubble.Spawn();
        Assert.True(PoolManager.IsSpawned(next)); // the pool is still there
        next.Recycle();
        Assert.Equal(1, PoolManager.CountAllPooled());
    }

    [Fact]
    public void TypedTemplatesHandOutTheirComponent()
    {
        var probe = bubble.AddComponent<Probe>();
        probe.CreatePool(1);

        // Spawning through a component returns that component on the copy, and the spawned and
        // pooled lists are typed the same way.
        var copy = probe.Spawn();
        Assert.NotSame(probe, copy);
        Assert.Equal([copy], probe.GetSpawned());
        copy.Recycle();
        Assert.Equal([copy], probe.GetPooled());
    }

    [Theory]
    [InlineData(PoolManager.StartupPoolMode.AtCreation)]
    [InlineData(PoolManager.StartupPoolMode.AtStart)]
    public void StartupPoolsAreMadeAndASecondManagerHandsItsOwnOver(PoolManager.StartupPoolMode mode)
    {
        GameObject foam = null!, soap = null!;
        // The builder runs when the scene is loaded, and only then do the two captured templates
        // get their values.
        SceneManager.Register("Wash", _ =>
        {
            soap = new GameObject("Soap");
            foam = new GameObject("Foam");
            var manager = new GameObject("Pools").AddComponent<PoolManager>();
            manager.startupPoolMode = mode;
            manager.startupPools.Add(new PoolManager.StartupPool { template = soap, size = 4 });
            manager.startupPools.Add(new PoolManager.StartupPool { template = foam, size = 2 });
        });
        host.LoadScene("Wash");
        // One step lets start-up finish, so both modes can be checked in the same way.
        host.Step();
        var first = PoolManager.Instance;
        Assert.Equal((4, 2), (soap.CountPooled(), foam.CountPooled()));

        var drops = new GameObject("Drops");
        var second = new GameObject("More pools");
        // The object is inactive while the component is added, so its pool list is filled before
        // activation sets it going.
        second.SetActive(false);
        var newcomer = second.AddComponent<PoolManager>();
        newcomer.startupPools.Add(new PoolManager.StartupPool { template = drops, size = 3 });
        second.SetActive(true);
        host.Step();

        Assert.Same(first, PoolManager.Instance);
        Assert.False(EngineObject.IsAlive(second));
        // The second manager is gone, yet its template has a pool of 3, which the first manager
        // now keeps.
        Assert.Equal(3, drops.CountPooled());
    }
}
