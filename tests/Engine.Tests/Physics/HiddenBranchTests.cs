/*
 * Checks that raycasts and overlap queries follow the active state of a collider's whole chain of
 * parents, not just its own flag. Tree builds a small hierarchy around one box, the tests switch
 * or reparent parts of it, and Seen asks the physics world whether the box can be found. Hiding is
 * checked before any step runs, while showing is checked after one step. The alias P is needed
 * because plain Physics would bind to this namespace.
 */
using System.Numerics;
using Vorbix.Engine;
using P = Vorbix.Engine.Physics;

namespace Vorbix.Engine.Tests.Physics;

/// <summary>A collider under an inactive object is out of every query, at once and after steps, and back when the branch is.</summary>
public sealed class HiddenBranchTests : PhysicsFixture
{
    // Grandparent > Parent > Target (a box at x = 3, with a body or without), and a free-standing inactive Shelf.
    private (GameObject grand, GameObject parent, GameObject target, GameObject shelf) Tree(bool body)
    {
        var grand = new GameObject("Grand");
        var parent = new GameObject("Parent");
        parent.transform.SetParent(grand.transform);
        var target = Box("Target", new Vector3(3, 0, 0), new Vector3(1, 1, 1));
        // Kinematic keeps the box at x = 3, where the queries look; a free body would fall out of
        // their way and look hidden.
        if (body) target.AddComponent<Rigidbody>().isKinematic = true;
        target.transform.SetParent(parent.transform);
        var shelf = new GameObject("Shelf");
        shelf.SetActive(false);
        return (grand, parent, target, shelf);
    }

    /// <summary>
    /// Asks in two ways, a ray along +X and a small sphere inside the box, and fails if they
    /// disagree, so one bool stands for both. A hit on anything but Target fails too, which keeps a
    /// stray collider from passing as the box.
    /// </summary>
    private static bool Seen()
    {
        bool ray = P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 10f);
        bool overlap = P.CheckSphere(new Vector3(3, 0, 0), 0.2f);
        Assert.Equal(ray, overlap);
        Assert.True(!ray || hit.collider!.gameObject.name == "Target");
        return ray;
    }

    public static TheoryData<string, bool> Hides => new()
    {
        { "parent off", false }, { "parent off", true },
        { "grandparent off", false }, { "grandparent off", true },
        { "moved under inactive", false }, { "moved under inactive", true },
    };

    [Theory]
    [MemberData(nameof(Hides))]
    public void AnInactiveAncestorHidesTheColliderUntilTheBranchIsBack(string how, bool body)
    {
        var (grand, parent, target, shelf) = Tree(body);
        Steps(2);
        Assert.True(Seen());

        Action hide, show;
        switch (how)
        {
            case "parent off": hide = () => parent.SetActive(false); show = () => parent.SetActive(true); break;
            case "grandparent off": hide = () => grand.SetActive(false); show = () => grand.SetActive(true); break;
            // Here no active flag is changed: the parent moves under the inactive shelf and takes
            // its state from there, until it is moved back under the active grandparent.
            default: hide = () => parent.transform.SetParent(shelf.transform); show = () => parent.transform.SetParent(grand.transform); break;
        }
        hide();
        Assert.False(target.activeInHierarchy);
        // The box's own flag stays on; only the state derived from its ancestors changes.
        Assert.True(target.activeSelf);
        Assert.False(Seen()); // in the same frame, before any step
        Steps(3);
        Assert.False(Seen());

        show();
        Assert.True(target.activeInHierarchy);
        Steps(1);
        Assert.True(Seen());
    }

    [Fact]
    public void AnObjectSwitchedOffStaysHiddenWhenItsParentsComeBack()
    {
        var (grand, parent, target, _) = Tree(body: false);
        Steps(1);
        grand.SetActive(false);
        // The box is already inactive through its grandparent at this point, so the call changes
        // only its own flag, which must be remembered when the grandparent comes back.
        target.SetActive(false);
        grand.SetActive(true);
        Assert.True(parent.activeInHierarchy);
        Assert.False(target.activeInHierarchy);
        Steps(2);
        Assert.False(Seen());

        // Off and on again under an inactive grandparent: still hidden until the grandparent is on.
        grand.SetActive(false);
        // Now the own flag is on while an ancestor is off, the reverse of the case above, and the
        // box must still stay out of the queries.
        target.SetActive(true);
        Assert.False(target.activeInHierarchy);
        Steps(1);
        Assert.False(Seen());
        grand.SetActive(true);
        Steps(1);
        Assert.True(target.activeInHierarchy);
        Assert.True(Seen());
    }
}
