/*
 * Moves an object along a planned mesh path. Each Update places the agent on the mesh if needed,
 * takes over moves made by others, then either crosses a link or makes a pending plan and walks.
 * The field position is the agent's point at mesh level; Write adds baseOffset, passes it to the
 * transform and remembers it in lastWritten, by which outside moves are told apart. SetDestination
 * just marks a plan as pending, while SetPath and Warp act at once.
 */
using System.Numerics;

namespace Vorbix.Engine;

/// <summary>
/// Walks its object along mesh paths. Paths are computed on the frame after a destination is set (pathPending until
/// then) and again only when the mesh changes, so many agents can share one mesh cheaply.
/// </summary>
public sealed class NavMeshAgent : MonoBehaviour
{
    private const float PlaceDistance = 2f;

    public float speed = 3.5f;
    public float acceleration = 8f;
    public float angularSpeed = 120f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public bool autoRepath = true;
    public bool autoTraverseOffMeshLink = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public float radius = 0.5f;
    public float height = 2f;
    public float baseOffset;
    public int areaMask = NavMesh.AllAreas;

    private NavMeshWorld? world;
    private bool placed;
    private Vector3 position;
    private Vector3 lastWritten;
    private NavMeshPath? current;
    // The one path the agent follows, filled again for each plan: bots plan all the time.
    private readonly NavMeshPath own = new();
    /// <summary>
    /// Index of the waypoint being walked to; equal to the waypoint count once the path is used up,
    /// which turns hasPath false.
    /// </summary>
    private int next;
    private bool pending;
    private bool stopped;
    private Vector3 target;
    private Vector3 moveVelocity;
    private float currentSpeed;
    private float remaining;
    private int planVersion;
    private bool onLink;
    private OffMeshLinkData linkData;
    private NavMeshPathStatus lastStatus = NavMeshPathStatus.PathComplete;

    public bool isOnNavMesh => isActiveAndEnabled && placed;

    public bool isOnOffMeshLink => isActiveAndEnabled && onLink;

    public OffMeshLinkData currentOffMeshLinkData => isActiveAndEnabled && onLink ? linkData : default;

    public Vector3 velocity => isActiveAndEnabled && !onLink ? moveVelocity : Vector3.Zero;

    public bool hasPath => current is not null && next < current.waypoints.Count;

    public bool pathPending => pending;

    public NavMeshPathStatus pathStatus => lastStatus;

    public NavMeshPath path
    {
        get
        {
            // A copy, because own is refilled by the next plan and would change in the caller's
            // hands.
            var p = new NavMeshPath();
            if (current is not null) p.CopyFrom(current);
            return p;
        }
        set => SetPath(value);
    }

    /// <summary>
    /// Infinite until the plan is made, so a caller that waits for a small distance is not misled
    /// by the old path.
    /// </summary>
    public float remainingDistance => pending ? float.PositiveInfinity : hasPath ? remaining : 0f;

    public Vector3 steeringTarget => hasPath ? current!.waypoints[next].position : position;

    public Vector3 nextPosition
    {
        get => position;
        set => position = value;
    }

    public Vector3 destination
    {
        get => target;
        set => SetDestination(value);
    }

    /// <summary>A stopped agent keeps its path and destination but does not move. Setting a destination does not free it.</summary>
    public bool isStopped
    {
        get => stopped;
        set => stopped = value;
    }

    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled || !EnsurePlaced())
        {
            Debug.LogError("\"SetDestination\" can only be called on an active agent that has been placed on a NavMesh.");
            return false;
        }
        this.target = target;
        pending = true;
        return true;
    }

    /// <summary>Follows the given path at once; frees a stopped agent.</summary>
    public bool SetPath(NavMeshPath path)
    {
        if (!isActiveAndEnabled || !EnsurePlaced() || path.waypoints.Count == 0) return false;
        current = own;
        current.CopyFrom(path);
        // Waypoint 0 is the start, so it is skipped unless it is the sole one.
        next = current.waypoints.Count > 1 ? 1 : 0;
        target = current.cornerList[^1];
        lastStatus = path.status;
        pending = false;
        stopped = false;
        // Without the stamp Update could take the path for outdated and replace it with a plan of
        // its own.
        planVersion = world!.version;
        remaining = Remaining();
        return true;
    }

    public void ResetPath()
    {
        current = null;
        pending = false;
        moveVelocity = Vector3.Zero;
        currentSpeed = 0;
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath path)
        => isActiveAndEnabled && EnsurePlaced() && NavMesh.CalculatePath(position, targetPosition, areaMask, path);

    /// <summary>Moves the agent to the mesh point nearest <paramref name="newPosition"/>, dropping its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!isActiveAndEnabled) return false;
        // Sampled before anything is changed, so a failed warp keeps the old path and place.
        if (!NavMesh.SamplePosition(newPosition, out var hit, PlaceDistance, areaMask)) return false;
        ResetPath();
        onLink = false;
        linkData = default;
        placed = true;
        position = hit.position;
        Write();
        return true;
    }

    /// <summary>Ends the current link crossing: the agent stands at the link's far end and walks on.</summary>
    public void CompleteOffMeshLink()
    {
        if (!isActiveAndEnabled || !onLink) return;
        position = linkData.endPos;
        onLink = false;
        linkData = default;
        Write();
        // EnterLink left next at the far end, where the agent now stands. For waypoints start,
        // link start, link end, goal it went from 1 to 2 there and goes to 3 here. The path may be
        // gone if ResetPath ran during the crossing.
        if (current is not null) next++;
        if (!hasPath) Arrive();
        else remaining = Remaining();
    }

    public void Move(Vector3 offset)
    {
        if (!isActiveAndEnabled || !placed) return;
        position += offset;
        Write();
    }

    protected internal override void OnEnable()
    {
        world = NavMeshWorld.Current;
        stopped = false;
        placed = false;
        current = null;
        pending = false;
        // The result can be ignored, as Update tries again each frame. placed must be false by
        // now, or the call would return at once.
        EnsurePlaced();
    }

    protected internal override void OnDisable()
    {
        current = null;
        pending = false;
        onLink = false;
        linkData = default;
        placed = false;
        moveVelocity = Vector3.Zero;
        currentSpeed = 0;
    }

    private bool EnsurePlaced()
    {
        if (placed) return true;
        world ??= NavMeshWorld.Current;
        if (!world.HasData) return false;
        // The transform sits baseOffset above the mesh: at height 1 with an offset of 1 the search
        // starts from 0.
        var feet = transform.position - new Vector3(0, baseOffset, 0);
        if (!NavMesh.SamplePosition(feet, out var hit, PlaceDistance, areaMask)) return false;
        placed = true;
        position = hit.position;
        Write();
        return true;
    }

    private void Write()
    {
        lastWritten = position + new Vector3(0, baseOffset, 0);
        if (updatePosition) transform.position = lastWritten;
    }

    protected internal override void Update()
    {
        if (!EnsurePlaced()) return;
        // Someone else moved the object (a scripted jump, a push): walk on from there.
        if (updatePosition && Vector3.DistanceSquared(transform.position, lastWritten) > 1e-8f)
        {
            position = transform.position - new Vector3(0, baseOffset, 0);
            lastWritten = transform.position;
        }
        float dt = Time.deltaTime;
        // A crossing comes before planning, so a destination set midway stays pending until the
        // link is done; otherwise the path would be replaced while linkData still belongs to the
        // old one.
        if (onLink)
        {
            moveVelocity = Vector3.Zero;
            if (autoTraverseOffMeshLink && !stopped) CrossLink(dt);
            return;
        }
        if (autoRepath && hasPath && planVersion != world!.version) pending = true;
        if (pending) Plan();
        // Walk divides by dt, so a frame without time must end here. A stopped agent has still
        // planned above.
        if (!hasPath || stopped || dt <= 0)
        {
            moveVelocity = Vector3.Zero;
            currentSpeed = 0;
            return;
        }
        Walk(dt);
    }

    private void Plan()
    {
        // Cleared before the search, so a failed plan is not repeated every frame.
        pending = false;
        var p = own;
        if (!NavMesh.CalculatePath(position, target, areaMask, p))
        {
            // own may have been the path in use and was handed to the failed search, so the old
            // path is given up too.
            current = null;
            lastStatus = NavMeshPathStatus.PathInvalid;
            return;
        }
        current = p;
        // A path of one point means there is nowhere to walk: next becomes 1, hasPath is false and
        // Arrive runs below.
        next = p.waypoints.Count > 1 ? 1 : p.waypoints.Count;
        lastStatus = p.status;
        planVersion = world!.version;
        remaining = Remaining();
        if (!hasPath) Arrive();
    }

    /// <summary>
    /// Length left along the waypoints, links included: 3 to the next point and 4 from there to the
    /// last give 7.
    /// </summary>
    private float Remaining()
    {
        if (current is null || next >= current.waypoints.Count) return 0;
        var w = current.waypoints;
        float d = Vector3.Distance(position, w[next].position);
        for (int i = next; i + 1 < w.Count; i++) d += Vector3.Distance(w[i].position, w[i + 1].position);
        return d;
    }

    private bool LinkAhead()
    {
        var w = current!.waypoints;
        for (int i = next; i < w.Count; i++) if (w[i].link is not null) return true;
        return false;
    }

    private void Walk(float dt)
    {
        var w = current!.waypoints;
        remaining = Remaining();
        // While a link lies ahead, stopping distance and braking are put off, so the agent does
        // not halt short of the crossing.
        bool linkAhead = LinkAhead();
        if (!linkAhead && remaining <= stoppingDistance && stoppingDistance > 0)
        {
            moveVelocity = Vector3.Zero;
            currentSpeed = 0;
            return;
        }
        float desired = speed;
        // The root is the speed that braking at acceleration brings to zero over the distance
        // left: with 8 and 0.25 left it is 2, so 2.1 is wanted. The extra 0.1 keeps the agent
        // creeping to the end.
        if (autoBraking && !linkAhead)
            desired = MathF.Min(speed, MathF.Sqrt(2f * acceleration * MathF.Max(0, remaining - stoppingDistance)) + 0.1f);
        // Slowing takes effect at once; speeding up is limited to acceleration * dt, 0.16 for 8 at
        // 0.02.
        currentSpeed = desired < currentSpeed ? desired : MathUtil.MoveTowards(currentSpeed, desired, acceleration * dt);
        float step = currentSpeed * dt;
        var start = position;
        // A step may pass several waypoints: 0.5 with a corner at 0.2 leaves 0.3 for the next leg.
        while (step > 0 && next < w.Count)
        {
            var wp = w[next];
            float d = Vector3.Distance(position, wp.position);
            // Equality takes this branch too, so the division below has d above zero.
            if (step >= d)
            {
                position = wp.position;
                step -= d;
                if (wp.link is not null && next + 1 < w.Count)
                {
                    EnterLink(wp, w[next + 1]);
                    break;
                }
                next++;
            }
            else
            {
                position += (wp.position - position) / d * step;
                step = 0;
            }
        }
        moveVelocity = (position - start) / dt;
        Face(moveVelocity, dt);
        Write();
        if (onLink) return;
        if (next >= w.Count) Arrive();
        else remaining = Remaining();
    }

    private void EnterLink(NavWaypoint from, NavWaypoint to)
    {
        onLink = true;
        next++; // the link's far end is the next point
        currentSpeed = 0;
        linkData = new OffMeshLinkData
        {
            startPos = from.position,
            endPos = to.position,
            owner = from.link,
            valid = true,
            activated = true,
            linkType = OffMeshLinkType.LinkTypeManual,
        };
    }

    /// <summary>
    /// Crosses in a straight line at full speed, without acceleration; at the far end
    /// CompleteOffMeshLink moves next on or ends the path.
    /// </summary>
    private void CrossLink(float dt)
    {
        var start = position;
        position = MathUtil.MoveTowards(position, linkData.endPos, speed * dt);
        Face(position - start, dt);
        Write();
        if (Vector3.DistanceSquared(position, linkData.endPos) < 1e-8f) CompleteOffMeshLink();
    }

    private void Arrive()
    {
        current = null;
        remaining = 0;
        moveVelocity = Vector3.Zero;
        currentSpeed = 0;
    }

    /// <summary>
    /// Turns towards the horizontal part of the move, so climbing does not tilt the agent. With an
    /// angularSpeed of 120 and a dt of 0.02 one frame turns it by at most 2.4.
    /// </summary>
    private void Face(Vector3 move, float dt)
    {
        if (!updateRotation) return;
        var flat = new Vector3(move.X, 0, move.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(flat));
        transform.rotation = MathUtil.RotateTowards(transform.rotation, want, angularSpeed * dt);
    }
}
