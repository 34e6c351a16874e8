/*
 * Carries out on a navigation agent what the game asks of a character: taking damage, dying,
 * respawning, being moved, falling and being dressed. The agent, the mover, the brain and the
 * plate are separate components, and each may be missing, so the methods check for null before
 * using them. Kill, StopMove and StartFalling switch different sets of these parts off, while
 * Respawn and MoveCharacter bring the agent back at a new place. The two outfit methods share
 * Dress, which draws random items and colours slot by slot; SetRandomSkin instead applies one
 * ready-made bundle.
 */
using System.Collections;
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A computer-driven character on the navigation mesh: shooter bots and the modes' scripted characters.</summary>
public class Enemy : Character
{
    public NavMeshAgent? agent;
    public EnemyMoveTo? enemyMoveTo;
    [Optional("a red light, green light runner only walks and has no brain")]
    public AICharacter? aICharacter;
    [Optional("a red light, green light runner has no overhead plate")]
    public CharacterBar? characterBar;
    /// <summary>
    /// The chance, on a roll from 0 to 100, that an accessory slot without its own entry in
    /// accessChances gets an item.
    /// </summary>
    public int defaultChance = 10;
    /// <summary>
    /// Chances by accessory slot index; slot 0 is filled far more often than the slots that fall
    /// back to defaultChance.
    /// </summary>
    public Dictionary<int, int> accessChances = new() { [0] = 75 };

    public override CharacterBar? GetCharacterBar => characterBar;

    public override AICharacter? GetAICharacter() => aICharacter;

    public override EnemyMoveTo? GetEnemyMoveTo() => enemyMoveTo;

    /// <summary>
    /// Checked before path and stop calls, because Kill and StartFalling leave the agent disabled
    /// and those calls need an active one.
    /// </summary>
    private bool AgentActive => agent != null && agent.isActiveAndEnabled;

    public override void InitialCharacterBar(Transform cameraTransform, string nickname)
    {
        this.nickname = nickname;
        if (characterBar != null) characterBar.InitialCharacterBar(cameraTransform, health, nickname);
    }

    public override void InitialPoolObject(ScenePoolObjects poolObjects)
    {
        if (attackShoot != null) attackShoot.SetScenePoolObjects = poolObjects;
        if (grenadeThrow != null) grenadeThrow.SetScenePoolObjects = poolObjects;
    }

    /// <summary>The agent's velocity; its length is the bot's speed.</summary>
    public override Vector3 GetMoveVelocity() => agent != null ? agent.velocity : Vector3.Zero;

    /// <summary>
    /// Holds the animator off for a random time of up to half a second, so characters set up in the
    /// same frame do not animate in step.
    /// </summary>
    public override void SetRandomAnimTime()
    {
        if (animator == null) return;
        animator.enabled = false;
        StartCoroutine(EnableAnimatorAfter(GameRandom.Range(0f, 0.5f)));
    }

    private IEnumerator EnableAnimatorAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (animator != null) animator.enabled = true;
    }

    /// <summary>
    /// Passes the hit on unchanged except for the sender's online id, which is replaced by an empty
    /// one whatever the caller gave.
    /// </summary>
    public override void RecieveDamage(Character? damageSender, Vector3 damageDirect, int damage, string damageAnim, string damageSenderOnlineId)
        => base.RecieveDamage(damageSender, damageDirect, damage, damageAnim, "");

    public override void RefreshHealth()
    {
        if (characterBar != null) characterBar.HealthValue = health;
    }

    /// <summary>
    /// Expects health to be already reduced, since damage is only used here for the floating
    /// number. A hit that leaves 5 health updates the plate and shows the number; one that leaves 0
    /// goes to Kill and returns first, so the killing hit shows none.
    /// </summary>
    public override void RefreshHealth(Character? damageSender, int damage, string damageAnim)
    {
        if (health <= 0)
        {
            Kill(damageSender, damageAnim);
            return;
        }
        if (characterBar == null) return;
        characterBar.HealthValue = health;
        characterBar.SpawnFloatDamage(damage);
    }

    /// <summary>The delayed call of <see cref="KillDelay"/>: a death without a killer.</summary>
    public void Kill() => Kill(null, nameof(DamageAnim.gunshot));

    /// <summary>
    /// Invoke looks the method up by name and passes no arguments, so the Kill overload without
    /// parameters has to stay. If the character is already dead when the delay ends, the isKill
    /// check makes the call do nothing.
    /// </summary>
    public override void KillDelay(float delay) => Invoke(nameof(Kill), delay);

    public override void Kill(Character? damageSender, string damageAnim)
    {
        if (isKill) return;
        base.Kill(damageSender, damageAnim);
        // Disabling the mover runs its OnDisable, which stops a link crossing that would otherwise
        // go on moving the body.
        if (enemyMoveTo != null) enemyMoveTo.enabled = false;
        if (aICharacter != null) aICharacter.enabled = false;
        if (characterBar != null) characterBar.BarEnable = false;
        if (AgentActive)
        {
            // The path is cleared before the agent is disabled, because an inactive agent cannot
            // take the call.
            agent!.ResetPath();
            agent.enabled = false;
        }
    }

    /// <summary>
    /// The parameter hides the component's own transform, so inside this method the name means the
    /// spawn point. The base call comes first, and the plate then shows the health it leaves
    /// behind.
    /// </summary>
    public override void Respawn(Transform transform)
    {
        base.Respawn(transform);
        if (characterBar != null) characterBar.BarEnable = true;
        if (agent != null) agent.enabled = true;
        if (characterBar != null) characterBar.HealthValue = health;
        MoveCharacter(transform);
    }

    /// <summary>
    /// Teleports the character. The agent is off while the position is written, so it cannot pull
    /// the body back to its old place, and Warp then sets it down at the target. An agent that was
    /// disabled before the call comes out enabled.
    /// </summary>
    public override void MoveCharacter(Transform target)
    {
        if (agent != null) agent.enabled = false;
        if (rigidbody == null || rigidbody.isKinematic)
        {
            transform.position = target.position;
            transform.rotation = target.rotation;
        }
        else
        {
            // A body that was falling would keep its speed after the move. The body and the
            // transform are both written so that they agree at once, without waiting for a physics
            // step.
            rigidbody.velocity = Vector3.Zero;
            rigidbody.position = target.position;
            rigidbody.rotation = target.rotation;
            transform.position = target.position;
            transform.rotation = target.rotation;
        }
        if (agent == null) return;
        agent.enabled = true;
        agent.Warp(target.position);
    }

    /// <summary>
    /// Unlike Kill, this leaves the agent enabled and its path in place, only stopped.
    /// </summary>
    public override void StopMove()
    {
        Attack(false);
        if (AgentActive) agent!.isStopped = true;
        if (aICharacter != null) aICharacter.enabled = false;
        if (enemyMoveTo != null) enemyMoveTo.enabled = false;
    }

    public override void StartFalling()
    {
        if (agent != null) agent.enabled = false;
        if (enemyMoveTo != null)
        {
            enemyMoveTo.enabled = false;
            // OnDisable has already stopped the routines if the mover was enabled; this call also
            // covers one that was disabled earlier, where OnDisable does not run again.
            enemyMoveTo.StopAllCoroutines();
        }
        // From here physics moves the body, which is why the agent had to be switched off first.
        if (rigidbody != null) rigidbody.isKinematic = false;
        isFalling = true;
        SetAnim("fallStart");
    }

    // ---- dressing ----

    public override void SetRandomOutfit(CharacterMeshSO characterMeshSO, GradientNPC gradientNPC)
        => Dress(characterMeshSO.typeMeshList, characterMeshSO.typeAccessList, gradientNPC);

    /// <summary>Dresses from a given outfit; an empty accessory list there draws from the whole catalogue.</summary>
    public override void SetOutfit(CharacterMeshSO givenOutfit, CharacterMeshSO characterMeshSO, GradientNPC gradientNPC, int skinTypeId)
    {
        var access = new List<CharacterMeshList>();
        for (int i = 0; i < givenOutfit.typeAccessList.Count; i++)
        {
            var given = givenOutfit.typeAccessList[i];
            // The choice is made for each slot: an empty given list takes the catalogue list at
            // the same index, or stays empty if the catalogue is shorter, and Dress then skips it.
            access.Add(given.meshList.Count == 0 && i < characterMeshSO.typeAccessList.Count ? characterMeshSO.typeAccessList[i] : given);
        }
        Dress(givenOutfit.typeMeshList, access, gradientNPC);
    }

    // Only slots that the model, the lists and the gradients all have are dressed; empty lists are skipped.
    private void Dress(List<CharacterMeshList> body, List<CharacterMeshList> access, GradientNPC gradients)
    {
        if (meshController == null) return;
        var mc = meshController;
        // With 8 model slots, 6 lists and 7 gradients, slots 0 to 5 are dressed. Row 0 holds the
        // body and row 1 the accessories, and SetMesh takes the slot before the row.
        int bodySlots = Math.Min(mc.GetMeshArrSize(0), Math.Min(body.Count, gradients.mainMeshGradient.Count));
        for (int i = 0; i < bodySlots; i++)
        {
            var list = body[i].meshList;
            if (list.Count == 0) continue;
            var item = list[GameRandom.Range(0, list.Count)];
            var color = gradients.mainMeshGradient[i].Evaluate(GameRandom.Range(0f, 1f));
            mc.SetMesh(item.meshAsset, item.materialAsset, item.coloring, item.emission, color, i, 0);
        }
        int accessSlots = Math.Min(mc.GetMeshArrSize(1), Math.Min(access.Count, gradients.accessMeshGradient.Count));
        for (int i = 0; i < accessSlots; i++)
        {
            var list = access[i].meshList;
            if (list.Count == 0) continue;
            int chance = accessChances.TryGetValue(i, out int c) ? c : defaultChance;
            // The roll is a whole number from 0 to 100 and the slot is skipped when it exceeds the
            // chance. So 75 passes on 76 of 101 rolls and 10 on 11 of them, while a chance of 0
            // still passes on a roll of 0.
            if (chance < GameRandom.Range(0, 101)) continue;
            var item = list[GameRandom.Range(0, list.Count)];
            var color = gradients.accessMeshGradient[i].Evaluate(GameRandom.Range(0f, 1f));
            mc.SetMesh(item.meshAsset, item.materialAsset, item.coloring, item.emission, color, i, 1);
        }
    }

    /// <summary>
    /// Picks one bundle at random from the first row of bundles. An item's position in its list is
    /// its slot, and its colour comes from the shared gradient at its own sliderValue, so a given
    /// bundle is coloured the same each time.
    /// </summary>
    public override void SetRandomSkin(CharacterMeshSO characterMeshSO, GradientNPC gradientNPC)
    {
        if (meshController == null || characterMeshSO.characterBundleSkinsList.Count == 0) return;
        var mc = meshController;
        var row = characterMeshSO.characterBundleSkinsList[0].meshList;
        if (row.Count == 0) return;
        var bundle = row[GameRandom.Range(0, row.Count)].characterSkinSO;
        if (bundle is null) return;
        var gradient = characterMeshSO.color_Gradient;
        // Row 0 is the body, row 1 the accessories and row 2 the skin material; further rows are
        // ignored.
        for (int r = 0; r < bundle.meshList.Count && r < 3; r++)
        {
            var items = bundle.meshList[r].meshList;
            if (r == 2)
            {
                if (items.Count > 0) mc.SetColorSkin(items[0].materialAsset);
                continue;
            }
            for (int k = 0; k < items.Count; k++)
            {
                var item = items[k];
                // A body item without a mesh is replaced whole, colour value included, by the
                // catalogue item of the same name, or by the slot's first item if no name matches.
                if (r == 0 && item.meshAsset is null && k < characterMeshSO.typeMeshList.Count)
                {
                    var list = characterMeshSO.typeMeshList[k].meshList;
                    if (list.Count > 0) item = list.FirstOrDefault(m => m.name == item.name) ?? list[0];
                }
                else if (r == 1 && item.meshAsset is null)
                {
                    // An accessory without a mesh leaves its slot as it was.
                    continue;
                }
                mc.SetMesh(item.meshAsset, item.materialAsset, item.coloring, item.emission, gradient.Evaluate(item.sliderValue), k, r);
            }
        }
    }
}
