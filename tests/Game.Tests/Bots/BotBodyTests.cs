/*
 * Tests an enemy's body: how it is dressed from a mesh catalogue, and which parts are switched
 * when it stops, falls, dies and comes back. Two dressing tests use a bare Enemy made by Dummy,
 * with List and Gradients supplying catalogues and colours of chosen lengths; a third uses the
 * shipped data and model. The remaining tests take a fully wired bot from BotWorld.Field and move
 * time on through the world's harness. CountingRandom replaces the runtime's random source where
 * exact counts are needed.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Bots;

/// <summary>The bot body: random dressing, placement, stopping, falling and revival.</summary>
[Collection("GameStatics")]
public sealed class BotBodyTests : IDisposable
{
    private readonly BotWorld w = BotWorld.Field();

    public void Dispose() => w.Dispose();

    /// <summary>Percent draws walk 0, 1, ... 100 in turn; every other draw takes its lowest value.</summary>
    private sealed class CountingRandom : IRandom
    {
        /// <summary>
        /// Shared by the whole test, so the walk through the percentages continues across slots and
        /// rounds.
        /// </summary>
        private int next;

        public int Range(int minInclusive, int maxExclusive)
        {
            // The upper bound is exclusive, so Range(0, 101) has 101 outcomes, 0 to 100. Other
            // integer draws get their minimum, which picks index 0 where a list item is drawn.
            if (minInclusive == 0 && maxExclusive == 101) return next++ % 101;
            return minInclusive;
        }

        public float Range(float minInclusive, float maxInclusive) => minInclusive;

        public Vector3 InsideUnitSphere() => Vector3.Zero;
    }

    /// <summary>
    /// Builds only the mesh controller, empty renderers and the Enemy, with no agent, bar or
    /// weapon, so it serves for dressing alone.
    /// </summary>
    private static Enemy Dummy(int bodySlots, int accessorySlots)
    {
        var go = new GameObject("Dummy");
        var mc = go.AddComponent<CharacterMeshController>();
        MeshRenderer Slot(string n)
        {
            var s = new GameObject(n);
            s.transform.SetParent(go.transform);
            return s.AddComponent<MeshRenderer>();
        }
        mc.characterMesh = Enumerable.Range(0, bodySlots).Select(i => (MeshRenderer?)Slot("Body" + i)).ToArray();
        mc.accessMesh = Enumerable.Range(0, accessorySlots).Select(i => (MeshRenderer?)Slot("Access" + i)).ToArray();
        var e = go.AddComponent<Enemy>();
        e.meshController = mc;
        return e;
    }

    /// <summary>
    /// Zero items give an empty list rather than null, which is how a test describes a slot with
    /// nothing to wear.
    /// </summary>
    private static CharacterMeshList List(string prefix, int items) => new()
    {
        typeMeshName = prefix,
        meshList = Enumerable.Range(0, items).Select(i => new CharacterMeshClass
        {
            name = prefix + i,
            meshAsset = new Mesh(prefix + i, PrimitiveShape.Box),
            materialAsset = new Material(prefix + i, Color.white),
            coloring = true,
        }).ToList(),
    };

    /// <summary>
    /// Each gradient has a single key, so the colour does not depend on where it is sampled: red
    /// for the body, blue for accessories.
    /// </summary>
    private static GradientNPC Gradients(int body, int access) => new()
    {
        mainMeshGradient = Enumerable.Range(0, body).Select(_ => new Gradient(new GradientColorKey(Color.red, 0))).ToList(),
        accessMeshGradient = Enumerable.Range(0, access).Select(_ => new Gradient(new GradientColorKey(Color.blue, 0))).ToList(),
    };

    [Fact]
    public void Accessory_chances_75_and_10_fill_76_and_11_of_101_draws()
    {
        // With one percent draw per slot and round, slot s gets (2 * round + s) % 101. As 2 and
        // 101 share no factor, 101 rounds give each slot every value from 0 to 100 once. A draw
        // equal to the chance counts as a hit, so 75 accepts 0 to 75, 76 values, and 10 accepts
        // 11.
        w.Rt.Random = new CountingRandom();
        var e = Dummy(0, 2);
        var catalogue = new CharacterMeshSO { typeAccessList = [List("hat", 2), List("glasses", 2)] };
        var gradients = Gradients(0, 2);
        var filled = new int[2];
        for (int round = 0; round < 101; round++)
        {
            // Cleared each round, so a mesh left from an earlier round is not counted again when
            // the draw fails.
            foreach (var r in e.meshController!.accessMesh) r!.sharedMesh = null;
            e.SetRandomOutfit(catalogue, gradients);
            for (int i = 0; i < 2; i++)
                if (e.meshController.accessMesh[i]!.sharedMesh is not null) filled[i]++;
        }
        Assert.Equal([76, 11], filled);
    }

    [Fact]
    public void Random_dressing_walks_only_the_slots_the_model_the_catalogue_and_the_gradients_share()
    {
        // The body has 4 slots, 3 lists and 3 gradients, so slot 3 is out of reach. The
        // accessories have 3 slots, 4 lists and 2 gradients, so slot 2 is.
        var e = Dummy(4, 3);
        var catalogue = new CharacterMeshSO
        {
            typeMeshList = [List("head", 3), List("torso", 0), List("arms", 2)],
            typeAccessList = [List("hat", 2), List("glasses", 2), List("mask", 2), List("belt", 2)],
        };
        // A chance of 100 passes for any percent draw, so a bare accessory slot can only come from
        // the missing gradient, not from luck.
        e.accessChances = new() { [0] = 100, [1] = 100, [2] = 100 };
        e.SetRandomOutfit(catalogue, Gradients(3, 2));
        var body = e.meshController!.characterMesh;
        Assert.NotNull(body[0]!.sharedMesh);
        Assert.Null(body[1]!.sharedMesh); // an empty list
        Assert.NotNull(body[2]!.sharedMesh);
        Assert.Null(body[3]!.sharedMesh); // beyond the catalogue
        Assert.Equal(Color.red, body[0]!.GetMaterial(0)!.color);
        var access = e.meshController.accessMesh;
        Assert.NotNull(access[0]!.sharedMesh);
        Assert.NotNull(access[1]!.sharedMesh);
        Assert.Null(access[2]!.sharedMesh); // no gradient for it
    }

    [Fact]
    public void The_shipped_catalogue_dresses_a_bot_with_the_character_model()
    {
        var data = CatalogueData.Default;
        var model = CharacterModel.BuildDressed(data);
        var e = model.AddComponent<Enemy>();
        e.meshController = model.GetComponentInChildren<CharacterMeshController>();
        e.SetRandomOutfit(data.catalogue, data.botGradients);
        e.SetRandomSkin(data.catalogue, data.botGradients);
        Assert.All(e.meshController!.characterMesh, r => Assert.NotNull(r!.sharedMesh));
    }

    [Fact]
    public void Stop_falling_and_respawn_switch_the_movement_parts_off_and_on()
    {
        // The brain starts enabled; otherwise the check that StopMove disables it would pass
        // without proving anything.
        var bot = w.Bot("Bot", 1, new Vector3(3, 0, 3), brain: true);
        w.h.StepFrames(2);
        bot.StopMove();
        Assert.True(bot.agent!.isStopped);
        Assert.False(bot.aICharacter!.enabled);
        Assert.False(bot.enemyMoveTo!.enabled);

        bot.StartFalling();
        Assert.True(bot.isFalling);
        Assert.False(bot.agent.enabled);
        // A falling body is handed to physics, so the agent has to be off and the body no longer
        // kinematic.
        Assert.False(bot.rigidbody!.isKinematic);

        bot.Kill(null, "falling");
        Assert.False(bot.characterBar!.gameObject.activeSelf);
        var spawn = new GameObject("Spawn").transform;
        spawn.position = new Vector3(-8, 0, 12);
        // The test sets this flag itself, so the asserts below cover the agent, bar, health and
        // position, not whether Respawn restores it.
        bot.rigidbody.isKinematic = true;
        bot.Respawn(spawn);
        Assert.True(bot.GetLifeStatus());
        Assert.True(bot.agent.enabled);
        Assert.True(bot.characterBar.gameObject.activeSelf);
        Assert.Equal(bot.initialHealth, bot.characterBar.healthSlider!.value);
        Assert.True(Vector3.Distance(new Vector3(-8, 0, 12), bot.transform.position) < 0.001f);
        Assert.True(bot.agent.isOnNavMesh);
    }

    [Fact]
    public void A_delayed_kill_dies_without_a_killer()
    {
        var bot = w.Bot("Bot", 1, Vector3.Zero);
        w.h.StepFrames(1);
        // The two steps bracket the delay: still alive at 0.4 s, dead by 0.6 s.
        bot.KillDelay(0.5f);
        w.h.Step(0.4f);
        Assert.True(bot.GetLifeStatus());
        w.h.Step(0.2f);
        Assert.False(bot.GetLifeStatus());
        Assert.Equal((bot, (Character?)null), Assert.Single(w.manager.deaths));
    }
}
