/*
 * Runs a bot as a state machine stepped by UpdateManager through CustomUpdate: Searching asks the
 * game manager for an enemy, Chasing follows it, Attacking shoots while approaching or strafing,
 * and Reloading retreats until the weapon is ready. Timed routines search for targets, plan paths
 * and throw grenades, changing the same state and target fields. targetCharacter is the enemy and
 * currentTarget its transform; during a retreat only the first is kept. Chasing and strafing steer
 * the same agent and share one path object, so starting either mode ends the other.
 */
using System.Collections;
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The shooter bot's brain: finds the nearest enemy, chases it, shoots from range, strafes up close, retreats to
/// reload and throws grenades now and then. The costly path queries run in timed routines, not every frame.
/// </summary>
public class AICharacter : MonoBehaviour, IUpdatable
{
    public enum AIState
    {
        Searching,
        Chasing,
        Attacking,
        Reloading,
        NoTarget,
    }

    /// <summary>
    /// How far, about 1.41 units, the target must be from lastTargetPosition before path updates
    /// are started again.
    /// </summary>
    private static readonly float NearTarget = MathF.Sqrt(2f);

    public float aimSmoothSpeed = 50f;
    public float visionRange = 45f;
    public float attackStartDistance = 40f;
    public float attackStopDistance = 20f;
    public float reloadDistance = 50f;
    public float rotateSpeed = 10f;
    public float timerUpdate = 1.5f;
    /// <summary>How high above a target's feet the aim point sits; the bot template sets it to its body's chest.</summary>
    public float targetAimHeight = 2.5f;
    public LayerMask targetLayer;
    public LayerMask obstacleLayer;
    public Character? character;
    public NavMeshAgent? agent;
    public Animator? animator;
    public Transform? aimTarget;
    public int sideMultiplier = 1;
    public bool isAttacking;
    /// <summary>
    /// This flag and isUpdateMoveAround mark a movement routine as running. The Switch methods
    /// return early while theirs is set, so whatever stops a routine must clear its flag too, or
    /// that mode could not start again.
    /// </summary>
    public bool isUpdateDestination;
    public bool isUpdateMoveAround;
    /// <summary>
    /// Set when Searching starts a request and cleared by SetTarget, so the per-frame step does not
    /// restart the request routine each time.
    /// </summary>
    public bool isRequest;
    public NavMeshPath path = new();
    public AIState state = AIState.Searching;
    public Character? targetCharacter;
    public Transform? currentTarget;
    /// <summary>
    /// The goal of the last complete path planned by UpdateDestination; fallback and retreat paths
    /// leave it unchanged.
    /// </summary>
    public Vector3 lastTargetPosition;

    private Coroutine? searchRoutine;
    private Coroutine? grenadeRoutine;

    public AIState SetState
    {
        set => state = value;
    }

    private bool AgentActive => agent != null && agent.isActiveAndEnabled;

    protected override void Start()
    {
        // Turn rotates the body itself, which lets the bot face its enemy while strafing sideways.
        if (agent != null) agent.updateRotation = false;
        sideMultiplier = GameRandom.Range(0, 2) == 0 ? -1 : 1;
        StartRoutines();
        if (UpdateManager.Instance != null) UpdateManager.Instance.Register(this);
    }

    protected override void OnDestroy()
    {
        if (UpdateManager.Instance != null) UpdateManager.Instance.Unregister(this);
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        // The routines are gone, so are their flags: a later switch must start them again.
        isUpdateDestination = false;
        isUpdateMoveAround = false;
        isRequest = false;
        if (animator != null) animator.SetFloat("speed", 0f);
    }

    /// <summary>
    /// Stops earlier runs first, so a respawn does not leave two search or grenade loops going. It
    /// also revives the grenade loop, which ends by itself when the grenades run out.
    /// </summary>
    private void StartRoutines()
    {
        if (searchRoutine is not null) StopCoroutine(searchRoutine);
        if (grenadeRoutine is not null) StopCoroutine(grenadeRoutine);
        searchRoutine = StartCoroutine(FindTargetLoop());
        grenadeRoutine = StartCoroutine(GrenadeLoop());
    }

    /// <summary>
    /// A null target is allowed: the state still becomes Chasing, and the next Chasing step finds
    /// no transform and goes back to Searching.
    /// </summary>
    public void SetTarget(Character? target)
    {
        targetCharacter = target;
        currentTarget = target != null ? target.transform : null;
        isRequest = false;
        state = AIState.Chasing;
    }

    /// <summary>
    /// Clears the flags without stopping the movement routines; the Switch methods stop a leftover
    /// run before starting a new one. The state and target stay as they were.
    /// </summary>
    public void Respawn()
    {
        isAttacking = false;
        isUpdateDestination = false;
        isUpdateMoveAround = false;
        isRequest = false;
        StartRoutines();
    }

    // ---- the step ----

    public void CustomUpdate()
    {
        // The bot stays registered until it is destroyed, so a disabled one still gets this call
        // and must leave here.
        if (!isActiveAndEnabled) return;
        if (animator != null && agent != null) animator.SetFloat("speed", agent.velocity.Length());
        switch (state)
        {
            case AIState.Searching:
                Searching();
                break;
            case AIState.Chasing:
                Chasing();
                break;
            case AIState.Attacking:
                Attacking();
                break;
            case AIState.Reloading:
                Reloading();
                break;
        }
        Turn();
    }

    private void Turn()
    {
        if (agent == null || !agent.hasPath) return;
        // While strafing the bot looks at its enemy, otherwise at the next corner of its path.
        var look = isUpdateMoveAround && currentTarget != null ? currentTarget.position : agent.steeringTarget;
        var d = look - transform.position;
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector3.Normalize(d);
        var flat = new Vector3(d.X, 0, d.Z);
        // The direction has unit length here, so a flat part of 0.1 or less means it points within
        // about 6 degrees of straight up or down, too steep to give a steady heading.
        if (flat.Length() <= 0.1f) return;
        transform.rotation = Quaternion.Slerp(transform.rotation, MathUtil.LookRotation(Vector3.Normalize(flat)),
            Math.Clamp(Time.deltaTime * rotateSpeed, 0f, 1f));
    }

    /// <summary>
    /// Chooses the aim point in order: above the target, above the next path corner, or 5 units
    /// ahead. aimTarget then moves there at a limited speed, at most 50 * 0.02 = 1 unit in a 0.02 s
    /// frame, so a change of target sweeps the aim across.
    /// </summary>
    protected override void LateUpdate()
    {
        if (aimTarget == null) return;
        Vector3 desired;
        if (currentTarget != null) desired = currentTarget.position + new Vector3(0, targetAimHeight, 0);
        else if (agent != null && agent.hasPath) desired = agent.steeringTarget + new Vector3(0, 2f, 0);
        else desired = transform.position + transform.forward * 5f + new Vector3(0, 2.5f, 0);
        aimTarget.position = MathUtil.MoveTowards(aimTarget.position, desired, aimSmoothSpeed * Time.deltaTime);
    }

    /// <summary>
    /// Sweeps a sphere of radius 0.5 between points 2.5 above both positions, so a gap narrower
    /// than the sphere counts as blocked. Only obstacleLayer can block, and coinciding points count
    /// as visible, which avoids dividing by zero.
    /// </summary>
    public bool VisionCheck(Transform target)
    {
        var from = transform.position + new Vector3(0, 2.5f, 0);
        var to = target.position + new Vector3(0, 2.5f, 0);
        var d = to - from;
        float dist = d.Length();
        if (dist < 1e-6f) return true;
        return !Physics.SphereCast(from, 0.5f, d / dist, out _, dist, obstacleLayer);
    }

    private float DistanceTo(Transform t) => Vector3.Distance(transform.position, t.position);

    private void Searching()
    {
        if (isRequest) return;
        isRequest = true;
        StopCoroutine(nameof(UpdateRequestNewTarget));
        StartCoroutine(nameof(UpdateRequestNewTarget));
    }

    private void Chasing()
    {
        if (currentTarget == null)
        {
            state = AIState.Searching;
            StopPathUpdates();
            return;
        }
        // Range and a clear view are both required; a target that is near but behind a wall is
        // still chased.
        if (DistanceTo(currentTarget) <= attackStartDistance && VisionCheck(currentTarget))
        {
            state = AIState.Attacking;
            return;
        }
        // The path is replanned only once the target has strayed from the last goal. When the
        // routine already runs, the call returns at once.
        if (Vector3.Distance(currentTarget.position, lastTargetPosition) > NearTarget) SwitchToPathUpdates();
    }

    private void Attacking()
    {
        // A lost or dead target ends everything tied to it: firing, the agent's path and both
        // movement routines.
        if (currentTarget == null || targetCharacter == null || !targetCharacter.GetLifeStatus())
        {
            StopAttacking();
            if (AgentActive) agent!.ResetPath();
            state = AIState.Searching;
            StopPathUpdates();
            StopDodges();
            return;
        }
        bool reloading = character != null && character.reload;
        float dist = DistanceTo(currentTarget);
        if (dist <= attackStartDistance && VisionCheck(currentTarget) && !reloading)
        {
            // Within 40 units the bot shoots, and this second limit picks the movement: at 30 it
            // keeps closing in, at 15 it strafes.
            if (dist > attackStopDistance)
            {
                if (Vector3.Distance(currentTarget.position, lastTargetPosition) > NearTarget) SwitchToPathUpdates();
            }
            else
            {
                SwitchToDodging();
            }
            if (!isAttacking) StartAttacking();
            return;
        }
        // Reached when the target is too far or hidden, or the weapon is reloading. Without a
        // reload the bot goes back to chasing, otherwise it retreats.
        StopAttacking();
        if (!reloading)
        {
            state = AIState.Chasing;
            return;
        }
        state = AIState.Reloading;
        StopCoroutine(nameof(UpdateRetreatPathReloading));
        StartCoroutine(nameof(UpdateRetreatPathReloading));
        // Drops the transform so the aim leaves the enemy during the retreat. targetCharacter
        // stays, because the retreat routine measures from it and Reloading returns to it.
        currentTarget = null;
        StopPathUpdates();
        StopDodges();
    }

    /// <summary>
    /// Waits until the character's reload flag clears, then goes back to the remembered enemy if it
    /// still lives, or to Searching if not.
    /// </summary>
    private void Reloading()
    {
        StopAttacking();
        if (character != null && character.reload) return;
        StopCoroutine(nameof(UpdateRetreatPathReloading));
        if (targetCharacter == null || !targetCharacter.GetLifeStatus())
        {
            state = AIState.Searching;
            StopPathUpdates();
            StopDodges();
            return;
        }
        currentTarget = targetCharacter.transform;
        // Plans the way back at once. Chasing replans only after the target has moved away from
        // lastTargetPosition, so with an enemy that stood still the bot would keep following its
        // retreat path.
        PathToPoint(currentTarget.position);
        state = AIState.Chasing;
    }

    public void StartAttacking()
    {
        isAttacking = true;
        if (character != null) character.SetAttack(true);
    }

    /// <summary>
    /// The guard passes SetAttack(false) on only once per attack, although the states call this
    /// repeatedly.
    /// </summary>
    public void StopAttacking()
    {
        if (!isAttacking) return;
        isAttacking = false;
        if (character != null) character.SetAttack(false);
    }

    // ---- movement modes ----

    private void SwitchToPathUpdates()
    {
        if (isUpdateDestination) return;
        StopDodges();
        isUpdateDestination = true;
        StopCoroutine(nameof(UpdateDestination));
        StartCoroutine(nameof(UpdateDestination));
    }

    private void SwitchToDodging()
    {
        if (isUpdateMoveAround) return;
        StopPathUpdates();
        isUpdateMoveAround = true;
        // Drops the chase path so the bot does not go on running at the enemy if no strafe path is
        // found.
        if (AgentActive) agent!.ResetPath();
        StopCoroutine(nameof(UpdateDodges));
        StartCoroutine(nameof(UpdateDodges));
    }

    private void StopPathUpdates()
    {
        isUpdateDestination = false;
        StopCoroutine(nameof(UpdateDestination));
    }

    private void StopDodges()
    {
        isUpdateMoveAround = false;
        StopCoroutine(nameof(UpdateDodges));
    }

    // ---- routines ----

    private IEnumerator FindTargetLoop()
    {
        while (true)
        {
            // A chase can switch to a nearer enemy on each one-second pass, while Attacking and
            // Reloading keep the one they have.
            if (state is AIState.Searching or AIState.Chasing) FindTarget();
            yield return s_searchWait;
        }
    }

    private Collider[] sightBuffer = new Collider[64];

    /// <summary>The nearest live enemy within sight range becomes the target; sight itself is not needed.</summary>
    public void FindTarget()
    {
        if (character == null) return;
        float best = visionRange;
        Character? found = null;
        // Into a kept buffer, grown until it holds them all: the same colliders as a fresh array, without one a search.
        int n;
        // A completely full buffer may have cut the result short, so exactly 64 hits also lead to
        // a second query with 128 places.
        while ((n = Physics.OverlapSphereNonAlloc(transform.position, visionRange, sightBuffer, targetLayer)) == sightBuffer.Length)
            sightBuffer = new Collider[sightBuffer.Length * 2];
        for (int i = 0; i < n; i++)
        {
            var col = sightBuffer[i];
            var c = col.GetComponent<Character>();
            // The team test also rules out the bot's own collider.
            if (c == null || !c.GetLifeStatus() || c.teamId == character.teamId) continue;
            float d = Vector3.Distance(transform.position, c.transform.position);
            // Distance is measured to the character's position, so one whose collider reaches into
            // the sphere but whose position lies at visionRange or beyond is left out. On a tie
            // the first one found stays.
            if (d < best)
            {
                best = d;
                found = c;
            }
        }
        // Clears the used places so the kept buffer does not hold on to colliders between
        // searches.
        Array.Clear(sightBuffer, 0, n);
        // Finding nobody leaves the present target and state alone.
        if (found == null) return;
        targetCharacter = found;
        currentTarget = found.transform;
        state = AIState.Chasing;
    }

    /// <summary>
    /// Asks the game manager for an enemy of this team every 1.5 seconds until it names one, then
    /// hands it to SetTarget and ends.
    /// </summary>
    public IEnumerator UpdateRequestNewTarget()
    {
        while (true)
        {
            var gm = character != null ? character.gameManager : null;
            var target = gm != null && character != null ? gm.GetTarget(character.teamId) : null;
            if (target != null)
            {
                SetTarget(target);
                yield break;
            }
            Debug.Log("The End");
            yield return s_requestWait;
        }
    }

    public IEnumerator UpdateDestination()
    {
        while (true)
        {
            if (currentTarget != null && AgentActive)
            {
                var goal = currentTarget.position;
                // A partial path is not accepted here, so lastTargetPosition records only goals
                // that can be fully reached.
                if (agent!.CalculatePath(goal, path) && path.status == NavMeshPathStatus.PathComplete)
                {
                    agent.SetPath(path);
                    lastTargetPosition = goal;
                }
                else
                {
                    // Falls back to the nearest walkable point within 10 units of the goal, or to
                    // the bot's own position when there is none.
                    var near = NavMesh.SamplePosition(goal, out var hit, 10f, NavMesh.AllAreas) ? hit.position : transform.position;
                    if (NavMesh.CalculatePath(transform.position, near, NavMesh.AllAreas, path)) agent.SetPath(path);
                }
            }
            yield return Projectile.Wait(ref chaseWait, timerUpdate);
        }
    }

    // The loops wait again and again: their waits are made once (a wait only holds its length).
    private static readonly WaitForSeconds s_dodgeWait = new(1.25f);
    private static readonly WaitForSeconds s_searchWait = new(1f);
    private static readonly WaitForSeconds s_requestWait = new(1.5f);
    private WaitForSeconds? chaseWait;

    public IEnumerator UpdateDodges()
    {
        while (state == AIState.Attacking)
        {
            Dodge();
            yield return s_dodgeWait;
        }
        // Ended by a change of state: the next close fight strafes again.
        isUpdateMoveAround = false;
    }

    /// <summary>
    /// Steps sideways around the enemy, changing sides on each call. With attackStopDistance at 20
    /// and a factor of 0.5 to 0.7, the step is 10 to 14 units long.
    /// </summary>
    private void Dodge()
    {
        if (currentTarget == null || !AgentActive) return;
        var away = transform.position - currentTarget.position;
        away.Y = 0;
        // Standing right above or below the enemy gives no flat direction to normalize, so this
        // step is skipped.
        if (away.LengthSquared() < 1e-8f) return;
        away = Vector3.Normalize(away);
        // The cross product with the up axis gives a level direction at right angles to the enemy:
        // away (0, 0, 1) yields (1, 0, 0).
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away));
        sideMultiplier = -sideMultiplier;
        float r = GameRandom.Range(0.5f, 0.7f);
        var point = transform.position + r * attackStopDistance * side * sideMultiplier;
        var chosen = point;
        // If the point has no complete path, the nearest walkable point within attackStopDistance
        // is tried; failing that, the agent keeps its present path.
        if (!agent!.CalculatePath(point, path) || path.status != NavMeshPathStatus.PathComplete)
        {
            if (!NavMesh.SamplePosition(point, out var hit, attackStopDistance, NavMesh.AllAreas)) return;
            chosen = hit.position;
            if (!NavMesh.CalculatePath(transform.position, chosen, NavMesh.AllAreas, path)) return;
        }
        // A current path that already ends within 1 unit of the chosen point is kept, not
        // restarted.
        if (agent.hasPath && Vector3.Distance(agent.destination, chosen) <= 1f) return;
        agent.SetPath(path);
    }

    /// <summary>
    /// Plans a single path straight away from the enemy, reloadDistance long, and ends without
    /// waiting. With no known enemy the start point is the bot's own position, the direction is
    /// zero and no path is set.
    /// </summary>
    public IEnumerator UpdateRetreatPathReloading()
    {
        var from = targetCharacter != null ? targetCharacter.transform.position : currentTarget != null ? currentTarget.position : transform.position;
        var away = transform.position - from;
        away.Y = 0;
        if (away.LengthSquared() > 1e-8f) PathToPoint(transform.position + Vector3.Normalize(away) * reloadDistance);
        yield break;
    }

    /// <summary>
    /// Unlike the chase, this accepts whatever path the query returns without checking that it is
    /// complete; only a failed query leads to the nearest walkable point within 10 units.
    /// </summary>
    private void PathToPoint(Vector3 point)
    {
        if (!AgentActive) return;
        if (NavMesh.CalculatePath(transform.position, point, NavMesh.AllAreas, path))
        {
            agent!.SetPath(path);
            return;
        }
        var near = NavMesh.SamplePosition(point, out var hit, 10f, NavMesh.AllAreas) ? hit.position : transform.position;
        if (NavMesh.CalculatePath(transform.position, near, NavMesh.AllAreas, path)) agent!.SetPath(path);
    }

    private IEnumerator GrenadeLoop()
    {
        while (true)
        {
            // Whole numbers are drawn with the upper bound left out, so the wait is 3 to 9
            // seconds.
            yield return new WaitForSeconds(GameRandom.Range(3, 10));
            ThrowGrenade();
            // Ends the loop once no kind has a grenade left; StartRoutines begins it anew on
            // respawn.
            if (character == null || !character.grenadeCount.Any(c => c >= 1)) yield break;
        }
    }

    /// <summary>Up to five random picks; the first kind with grenades left is thrown at the aim point.</summary>
    public void ThrowGrenade()
    {
        if (character == null || character.grenadeCount.Length == 0) return;
        // Picks can repeat, so a call may throw nothing although grenades remain: with one of two
        // kinds empty, all five picks miss 1 time in 32. The loop then tries again after its next
        // wait.
        for (int i = 0; i < 5; i++)
        {
            int id = GameRandom.Range(0, character.grenadeCount.Length);
            if (character.grenadeCount[id] <= 0) continue;
            character.GrenadeTrow(id);
            return;
        }
    }
}
