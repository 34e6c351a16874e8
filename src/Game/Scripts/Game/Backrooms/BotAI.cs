/*
 * Drives a roaming enemy as a three-state machine stepped through CustomUpdate, which
 * UpdateManager can call once Start has registered the object. Patrol picks random reachable
 * points, pauses at each and looks for a player at intervals; a find starts Chase, which follows
 * the target and turns into Attack at close range. The state, the current target and the agent's
 * speed have to change together, so each transition sets them in one place. Damage is not dealt
 * here: Attack sets an animator trigger, and the swing clip's event reaches AttackCloseIn through
 * BotAnimation.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The maze monster's brain: wanders random reachable points around its patrol centre, notices the local player
/// within its vision radius, chases it and swings at close range. It has no health and cannot be hurt.
/// </summary>
public class BotAI : MonoBehaviour, IUpdatable
{
    public enum State
    {
        Patrol = 0,
        Chase = 1,
        Attack = 2,
    }

    public float wanderRadius = 30f;
    public float sampleMaxDistance = 10f;
    public Vector2 dwellTimeRange = new(0.5f, 2f);
    /// <summary>
    /// Longest time in seconds to walk to one point before another is picked; PickDestination
    /// raises values below 0.5 to 0.5.
    /// </summary>
    public float pointLifetime = 6f;
    [Optional("without it the monster patrols around where it starts")]
    public Transform? centerOverride;
    public Animator? animator;
    public Outline? outline;
    public NavMeshAgent? agent;
    public bool enableCombat = true;
    public int damage = 250;
    public float visionRange = 30f;
    public float attackRange = 2.5f;
    public float chaseLoseDistance = 40f;
    public LayerMask targetLayer;

    /// <summary>Layers that block the monster's view; none (0) means it notices through walls.</summary>
    public LayerMask sightBlockLayer;

    public SoundsSO? closeInSwing_SoundsSO, closeInPunch_SoundsSO;
    public AudioSource? closeIn_audioSource, closeInPunch_audioSource, spottedAudioSource, chaseAudioSource;
    public float patrolSpeed = 7f;
    public float chaseSpeed = 9f;
    public State state = State.Patrol;
    /// <summary>
    /// Set once in Start and used when there is no centerOverride. An override's position is read
    /// again at every pick, so a moving centre is followed.
    /// </summary>
    public Vector3 patrolCenter;
    /// <summary>
    /// Game time with two meanings: after a good pick, the end of the point's lifetime; after a
    /// failed one, the moment of the next try.
    /// </summary>
    public float currentPointExpiresAt;
    public bool waiting;
    public float nextActionAt;
    /// <summary>
    /// Reused by every reachability test and created in Awake, so RandomPatrolPoint must not run
    /// earlier.
    /// </summary>
    private NavMeshPath path = null!;
    private bool pickFailed;
    [Optional("the chased character, none while the monster patrols")]
    public Transform? currentTarget;
    [Optional("the chased character, none while the monster patrols")]
    public Character? currentTargetCharacter;
    public float nextTargetSearchTime;
    public float searchInterval = 3f;
    /// <summary>
    /// True once the attack trigger was set for the current stay in Attack, so it is not raised
    /// again on each update. Both ways out of Attack reset it, or the next attack would not
    /// animate.
    /// </summary>
    public bool isAttack;
    public float nextLifeCheckTime;
    public float lifeCheckInterval = 2f;

    /// <summary>Eye height above the monster's feet for the view test.</summary>
    public float eyeHeight = 1.5f;

    public const int PatrolTries = 20;

    public int Damage => damage;

    /// <summary>The reveal boost: the outline shows the monster through walls.</summary>
    public bool Visible
    {
        set
        {
            if (outline != null) outline!.enabled = value;
        }
    }

    protected override void Awake()
    {
        if (agent == null) agent = GetComponent<NavMeshAgent>();
        path = new NavMeshPath();
    }

    protected override void Start()
    {
        if (UpdateManager.Instance != null) UpdateManager.Instance!.Register(this);
        patrolCenter = centerOverride != null ? centerOverride!.position : transform.position;
        if (agent == null) return;
        // An agent off the mesh is first put on the nearest mesh point within sampleMaxDistance;
        // this comes before PickDestination because path finding needs an agent on the mesh.
        if (!agent!.isOnNavMesh && NavMesh.SamplePosition(transform.position, out var hit, sampleMaxDistance, NavMesh.AllAreas))
            agent.Warp(hit.position);
        agent.speed = patrolSpeed;
        PickDestination();
    }

    protected override void OnDestroy()
    {
        if (UpdateManager.Instance != null) UpdateManager.Instance!.Unregister(this);
    }

    public void CustomUpdate()
    {
        if (agent == null) return;
        if (animator != null) animator!.SetFloat("speed", agent!.velocity.Length());
        switch (state)
        {
            case State.Patrol: PatrolStep(); break;
            case State.Chase: ChaseStep(); break;
            case State.Attack: AttackStep(); break;
        }
    }

    /// <summary>A random reachable point around the centre, or the monster's own position as a failure.</summary>
    public bool RandomPatrolPoint(out Vector3 point)
    {
        var centre = centerOverride != null ? centerOverride!.position : patrolCenter;
        for (int i = 0; i < PatrolTries; i++)
        {
            var r = GameRandom.insideUnitSphere;
            // Dropping Y flattens the sphere point to the ground plane: (0.5, 0.8, -0.2) with
            // radius 30 gives an offset of (15, 0, -6). Sampling may then shift the point by up to
            // sampleMaxDistance, so it can lie somewhat beyond the radius.
            var candidate = centre + new Vector3(r.X, 0, r.Z) * wanderRadius;
            if (!NavMesh.SamplePosition(candidate, out var hit, sampleMaxDistance, NavMesh.AllAreas)) continue;
            // A partial path is refused, since it would end short of the point, for example at a
            // wall.
            if (agent!.CalculatePath(hit.position, path) && path.status == NavMeshPathStatus.PathComplete)
            {
                point = hit.position;
                return true;
            }
        }
        point = transform.position;
        return false;
    }

    /// <summary>
    /// On failure the agent's present destination is left alone and only the retry time is set, one
    /// second ahead, which spares a new round of up to 20 path tests on each update.
    /// </summary>
    public void PickDestination()
    {
        if (agent == null) return;
        pickFailed = !RandomPatrolPoint(out var point);
        if (!pickFailed)
        {
            agent!.SetDestination(point);
            currentPointExpiresAt = Time.time + MathF.Max(pointLifetime, 0.5f);
        }
        else
        {
            currentPointExpiresAt = Time.time + 1f;
        }
    }

    private void PatrolStep()
    {
        float now = Time.time;
        // The search interval limits the overlap query to one in 3 seconds by default, so a player
        // may be noticed that much later.
        if (enableCombat && now >= nextTargetSearchTime)
        {
            nextTargetSearchTime = now + searchInterval;
            if (SearchTarget()) return;
        }
        var a = agent!;
        // A failed pick waits out its second before the retry; there is no reached point to pause at.
        if (pickFailed && now < currentPointExpiresAt) return;
        // A pause keeps this branch open past the point's lifetime: a point reached after 5.5 of
        // its 6 seconds with a 2 second pause is held until 7.5.
        if (now < currentPointExpiresAt || waiting)
        {
            // The pending test comes first because the remaining distance does not describe the
            // new route until its path is computed.
            if (!a.pathPending && a.remainingDistance <= a.stoppingDistance)
            {
                if (waiting && now >= nextActionAt)
                {
                    waiting = false;
                    PickDestination();
                }
                else if (!waiting)
                {
                    waiting = true;
                    nextActionAt = now + GameRandom.Range(dwellTimeRange.X, dwellTimeRange.Y);
                }
            }
            // A path that has become partial, say because the mesh changed, is not followed
            // further; the code goes on to a new pick.
            if (a.hasPath && a.pathStatus != NavMeshPathStatus.PathPartial) return;
            // Pausing at a reached point leaves no path; the pause itself keeps the monster there.
            if (waiting) return;
        }
        PickDestination();
    }

    /// <summary>The first live local player within the vision radius (and in view, when walls block it).</summary>
    private bool SearchTarget()
    {
        foreach (var col in Physics.OverlapSphere(transform.position, visionRange, targetLayer))
        {
            var c = col.gameObject.GetComponent<Character>();
            if (c == null || !c!.GetLifeStatus() || !c.isPlayer) continue;
            if (!InView(c.transform.position)) continue;
            currentTarget = c.transform;
            currentTargetCharacter = c;
            // Switched on for the chased player here and off again in StopChase, which therefore
            // needs the character reference still set.
            c.VinietScreenEffect(true);
            state = State.Chase;
            agent!.speed = chaseSpeed;
            if (spottedAudioSource != null) spottedAudioSource!.Play();
            if (chaseAudioSource != null) chaseAudioSource!.Play();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Casts a line between two points at the same eyeHeight, above the monster's feet and above
    /// the target, so low obstacles do not hide the player. Triggers are ignored as they are not
    /// walls.
    /// </summary>
    private bool InView(Vector3 target)
    {
        if (sightBlockLayer.value == 0) return true;
        var eye = transform.position + new Vector3(0, eyeHeight, 0);
        return !Physics.Linecast(eye, target + new Vector3(0, eyeHeight, 0), sightBlockLayer, QueryTriggerInteraction.Ignore);
    }

    private void ChaseStep()
    {
        if (currentTarget == null)
        {
            StopChase();
            return;
        }
        // With the defaults, beyond 40 the chase ends, between 2.5 and 40 the destination is
        // renewed with the target's present position, and at 2.5 or less the attack starts.
        float d = Vector3.Distance(transform.position, currentTarget!.position);
        if (d > chaseLoseDistance)
        {
            StopChase();
            // Replaces the last chase destination, towards which the agent could otherwise keep
            // walking.
            PickDestination();
            return;
        }
        if (d > attackRange)
        {
            agent!.SetDestination(currentTarget.position);
            return;
        }
        // Without this the agent would keep pushing towards the target while it swings.
        agent!.ResetPath();
        if (chaseAudioSource != null && chaseAudioSource!.isPlaying) chaseAudioSource.Stop();
        state = State.Attack;
    }

    private void AttackStep()
    {
        bool present = false;
        if (currentTarget != null && currentTargetCharacter != null)
        {
            present = true;
            float now = Time.time;
            // Life and activity are tested at intervals, so a dead target can be kept for up to
            // lifeCheckInterval seconds; a missing target is noticed on every update.
            if (now >= nextLifeCheckTime)
            {
                nextLifeCheckTime = now + lifeCheckInterval;
                var c = currentTargetCharacter!;
                if (!c.GetLifeStatus() || !c.gameObject.activeInHierarchy) present = false;
            }
        }
        if (!present)
        {
            if (animator != null) animator!.SetTrigger("walk");
            isAttack = false;
            currentTarget = null;
            currentTargetCharacter = null;
            state = State.Patrol;
            agent!.speed = patrolSpeed;
            return;
        }
        var target = currentTarget!.position;
        // The extra 1 keeps the states from flickering at the border: attack starts at 2.5 and
        // ends beyond 3.5, so a target stepping back to 3 is still attacked.
        if (Vector3.Distance(transform.position, target) > attackRange + 1f)
        {
            if (animator != null) animator!.SetTrigger("walk");
            isAttack = false;
            state = State.Chase;
            agent!.speed = chaseSpeed;
            if (chaseAudioSource != null && !chaseAudioSource!.isPlaying) chaseAudioSource.Play();
            return;
        }
        var flat = target - transform.position;
        // Height is removed so the monster turns about the vertical axis only; the length test
        // below skips a target straight above or below, which gives no direction.
        flat.Y = 0;
        if (flat.Length() >= 1e-5f)
            transform.rotation = Quaternion.Slerp(transform.rotation, MathUtil.LookRotation(flat), Time.deltaTime * 10f);
        if (animator != null && !isAttack)
        {
            isAttack = true;
            animator!.SetTrigger("attack");
        }
    }

    /// <summary>
    /// Ends a chase and returns to patrol speed without choosing a destination; that is left to the
    /// caller or to PatrolStep. The screen effect goes first, while the character is still known.
    /// </summary>
    public void StopChase()
    {
        if (currentTargetCharacter != null) currentTargetCharacter!.VinietScreenEffect(false);
        currentTarget = null;
        currentTargetCharacter = null;
        state = State.Patrol;
        if (agent != null) agent!.speed = patrolSpeed;
        if (chaseAudioSource != null && chaseAudioSource!.isPlaying) chaseAudioSource.Stop();
    }

    public void CloseInSwingSound() => PlayFrom(closeIn_audioSource, closeInSwing_SoundsSO);

    public void CloseInPunchSound() => PlayFrom(closeInPunch_audioSource, closeInPunch_SoundsSO);

    /// <summary>
    /// Does nothing without a source or a clip. Assigning the clip replaces what the source held,
    /// so a sound still playing from it is cut off.
    /// </summary>
    private static void PlayFrom(AudioSource? source, SoundsSO? clips)
    {
        if (source == null || clips is null) return;
        var clip = clips.RandomClip();
        if (clip is null) return;
        source!.clip = clip;
        source.Play();
    }
}

/// <summary>Relays the monster's attack animation events to its melee attack.</summary>
public class BotAnimation : MonoBehaviour
{
    public AttackCloseIn? attackCloseIn;

    /// <summary>
    /// The id comes unchanged from the clip event; the monster's swing passes 0.
    /// </summary>
    public void CloseInAttack(int id)
    {
        if (attackCloseIn != null) attackCloseIn!.CloseInAttack(id);
    }
}
