/*
 * Steers a bot's agent and plays its jumps over navigation links. UpdateManager calls
 * CustomUpdate, which reports the speed to the animator until the agent reaches a link, then
 * starts the Crossing coroutine that moves the agent by hand. Move orders given during a crossing
 * are only stored in newTarget or newArea, and Crossing sets the destination from them after
 * landing. Disabling the component ends its routines and clears the crossing flags.
 */
using System.Collections;
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Walks a bot's agent to points or areas and carries it across jump links along their curve in a fixed time.</summary>
public class EnemyMoveTo : MonoBehaviour, IUpdatable
{
    public float postJumpTime = 0.1f;
    public float jumpDuration = 0.8f;
    public Enemy? enemy;
    public NavMeshAgent? agent;
    public float speed;
    /// <summary>
    /// True from the start of a crossing until postJumpTime after landing; while it is set, no
    /// second crossing starts and move orders do not touch the agent.
    /// </summary>
    public bool onNavMeshLink;
    /// <summary>
    /// Covers only the jump itself, so it clears at landing, before onNavMeshLink does.
    /// </summary>
    public bool isJump;
    /// <summary>
    /// The last point ordered; the zero vector means that there is none.
    /// </summary>
    public Vector3 newTarget;
    [Optional("the area the bot walks to next, none until it picks one")]
    public Collider? newArea;

    private Vector3 linkFarEnd;

    public float PostJumpTime
    {
        set => postJumpTime = value;
    }

    public NavMeshAgent? GetAgent => agent;

    private bool AgentActive => agent != null && agent.isActiveAndEnabled;

    protected override void Start()
    {
        if (AgentActive) agent!.isStopped = true;
        // With automatic traversal on, the agent would cross links by itself and compete with
        // Crossing for the position.
        if (agent != null) agent.autoTraverseOffMeshLink = false;
        if (UpdateManager.Instance != null) UpdateManager.Instance.Register(this);
    }

    protected override void OnDestroy()
    {
        if (UpdateManager.Instance != null) UpdateManager.Instance.Unregister(this);
    }

    /// <summary>
    /// Disabling a component does not stop its coroutines, so without this a crossing would carry
    /// on after Kill or StopMove.
    /// </summary>
    protected override void OnDisable() => StopRoutines();

    /// <summary>Stops the crossing and the delayed moves; a crossing cut short no longer blocks the next one.</summary>
    public void StopRoutines()
    {
        StopAllCoroutines();
        // A stopped coroutine never reaches the lines that clear these flags, and a flag left set
        // would keep CustomUpdate from starting another crossing.
        onNavMeshLink = false;
        isJump = false;
    }

    public void CustomUpdate()
    {
        if (agent == null) return;
        if (agent.isOnOffMeshLink && !onNavMeshLink)
        {
            StartCrossing();
        }
        else
        {
            speed = agent.velocity.Length();
            if (enemy != null) enemy.SetAnimFloat("speed", speed);
        }
        if (!onNavMeshLink) return;
        var d = linkFarEnd - transform.position;
        var flat = new Vector3(d.X, 0, d.Z);
        // Normalising a vector of almost no length would give an unusable direction, as when the
        // bot stands at the far end.
        if (flat.LengthSquared() < 1e-8f) return;
        // Each frame turns a share of the remaining angle: a tenth at 0.02 seconds, and all of it
        // from 0.2 seconds up.
        transform.rotation = Quaternion.Slerp(transform.rotation, MathUtil.LookRotation(Vector3.Normalize(flat)), Math.Clamp(Time.deltaTime * 5f, 0f, 1f));
    }

    private void StartCrossing()
    {
        // Set before the coroutine starts, so the next update does not begin the same crossing
        // again.
        onNavMeshLink = true;
        isJump = true;
        var data = agent!.currentOffMeshLinkData;
        var link = data.owner as NavMeshLink;
        Spline? spline = null;
        bool reverse = false;
        if (link != null)
        {
            spline = link.GetComponent<Spline>() ?? link.GetComponentInChildren<Spline>();
            var start = link.transform.TransformPoint(link.startPoint);
            var end = link.transform.TransformPoint(link.endPoint);
            // An agent nearer to the link's end than to its start is crossing backwards, so the
            // curve has to be followed from its end.
            reverse = Vector3.Distance(agent.transform.position, end) < Vector3.Distance(agent.transform.position, start);
        }
        linkFarEnd = data.endPos;
        StartCoroutine(Crossing(spline, reverse, data.endPos));
    }

    private IEnumerator Crossing(Spline? spline, bool reverse, Vector3 farEnd)
    {
        var p = agent!.transform.position;
        if (enemy != null)
        {
            enemy.SetJumpAnim(enemy.GetJumpAnim);
            if (enemy.GetCharacterAudio != null) enemy.GetCharacterAudio.SoundJump();
        }
        float t = 0f;
        while (t < jumpDuration)
        {
            t += Time.deltaTime;
            // The cap makes the last step land exactly on the end: with 0.5 second frames and a
            // 0.8 second jump, u goes 0.625 and then 1 instead of 1.25.
            float u = Math.Min(1f, t / jumpDuration);
            Vector3 at;
            // In reverse the curve parameter runs from 1 down to 0. Both calls take the agent's
            // real starting position p in place of the curve's own end point there.
            if (spline != null) at = reverse ? spline.CalculatePositionCustomEnd(1f - u, p) : spline.CalculatePositionCustomStart(u, p);
            else at = Vector3.Lerp(p, farEnd, u); // a link without a curve: straight across
            if (agent != null) agent.transform.position = at;
            yield return new WaitForEndOfFrame();
        }
        // Landing.
        if (enemy != null)
        {
            enemy.CharacterLandSound();
            enemy.SetJumpAnim("jumpEnd");
            enemy.SetAnim(enemy.GetDefaultAnim_BlendTree);
        }
        // With automatic traversal off, the agent counts as being on the link until this call
        // releases it.
        if (AgentActive) agent!.CompleteOffMeshLink();
        isJump = false;
        yield return new WaitForSeconds(postJumpTime);
        onNavMeshLink = false;
        if (!AgentActive) yield break;
        // A stored point takes precedence over an area and drops it.
        if (newTarget != Vector3.Zero)
        {
            agent!.destination = newTarget;
            newArea = null;
        }
        else if (newArea != null)
        {
            agent!.destination = AreaPoint(newArea);
        }
    }

    public void MoveToTarget(Vector3 target)
    {
        newTarget = target;
        if (onNavMeshLink || !AgentActive) return;
        agent!.ResetPath();
        agent.destination = target;
    }

    public void MoveToArea(Collider area)
    {
        newArea = area;
        if (onNavMeshLink || !AgentActive) return;
        agent!.destination = AreaPoint(area);
    }

    /// <summary>
    /// Takes the area's nearest point and snaps it to the mesh within 2 units; if no mesh is that
    /// close, the bot's own position is returned and it stays where it is.
    /// </summary>
    private Vector3 AreaPoint(Collider area)
    {
        var closest = area.ClosestPoint(transform.position);
        return NavMesh.SamplePosition(closest, out var hit, 2f, NavMesh.AllAreas) ? hit.position : transform.position;
    }

    /// <summary>
    /// True stops the agent here, while in the delayed overload true lets it run.
    /// </summary>
    public void AgentMoveState(bool value)
    {
        if (AgentActive) agent!.isStopped = value;
    }

    /// <summary>After <paramref name="delay"/> seconds the agent runs (true) or stops (false).</summary>
    public void AgentMoveState(bool value, float delay) => StartCoroutine(AgentMoveStateAfter(value, delay));

    private IEnumerator AgentMoveStateAfter(bool value, float delay)
    {
        yield return new WaitForSeconds(delay);
        // Checked after the wait, because the agent may have been disabled in the meantime.
        if (AgentActive) agent!.isStopped = !value;
    }
}
