/*
 * Checks how world position, rotation and scale follow from a parent, and that reparenting keeps
 * or drops the world placement as asked.
 */
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void WorldValuesFollowParentsAndReparentingKeepsWorldPlacement()
    {
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(10, 5, 0);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("C").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(1, 0, 0);

        // Local (1, 0) scales to (2, 0), turns to (0, 2) and moves by (10, 5), giving (10, 7).
        AssertClose(new Vector3(10, 7, 0), child.position); // rotated 90°, scaled 2
        Assert.Equal(90f, child.eulerAngles.Z, 3);

        child.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(10, 7, 0), child.position);
        // Without a parent, the child's own scale has to take over the factor of 2.
        Assert.Equal(new Vector3(2, 2, 1), child.localScale);

        child.SetParent(parent);
        // The child already hangs under this parent, so the call would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// Rotation leaves small float errors, so positions are compared by distance.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
