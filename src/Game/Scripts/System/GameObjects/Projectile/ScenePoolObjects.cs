using ObjectsPool;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The templates and preload counts of the scene pools: bullets and marks per <see cref="BulletsType"/>, grenades per id.</summary>
public class PrefabesSO
{
    public int[] projectileCount = [];
    public Func<GameObject>[] bulletPrefabes = [];
    public Func<GameObject>[] projectileImpactPrefabes = [];
    public int[] grenadeCount = [];
    public Func<GameObject>[] grenadePrefabes = [];

    /// <summary>The file form: counts and template names (see <see cref="CombatPrefabs"/>).</summary>
    public sealed class Record
    {
        public int[] projectileCount = [];
        public string[] bulletPrefabes = [];
        public string[] projectileImpactPrefabes = [];
        public int[] grenadeCount = [];
        public string[] grenadePrefabes = [];
    }

    public static string DefaultPath => GameAssets.PathOf("Data", "Prefabes.json");

    public static PrefabesSO Load(string path)
    {
        var r = GameAssets.ReadJson<Record>(path);
        string file = Path.GetFileName(path);
        int types = Enum.GetValues<BulletsType>().Length;
        if (r.bulletPrefabes.Length != types || r.projectileImpactPrefabes.Length != types || r.projectileCount.Length < types)
            throw new InvalidDataException($"{file}: bullet and impact templates must be one per bullet type ({types})");
        if (r.grenadeCount.Length < r.grenadePrefabes.Length)
            throw new InvalidDataException($"{file}: fewer grenade counts than grenade templates");
        if (r.projectileCount.Concat(r.grenadeCount).Any(c => c < 0)) throw new InvalidDataException($"{file}: a negative preload count");
        Func<GameObject> Resolve(string name) => CombatPrefabs.Find(name) ?? throw new InvalidDataException($"{file}: unknown template '{name}'");
        return new PrefabesSO
        {
            projectileCount = r.projectileCount,
            bulletPrefabes = r.bulletPrefabes.Select(Resolve).ToArray(),
            projectileImpactPrefabes = r.projectileImpactPrefabes.Select(Resolve).ToArray(),
            grenadeCount = r.grenadeCount,
            grenadePrefabes = r.grenadePrefabes.Select(Resolve).ToArray(),
        };
    }
}

/// <summary>The match scene's bullet, impact-mark and grenade pools.</summary>
public class ScenePoolObjects : MonoBehaviour
{
    public bool gunBullet = true;
    public PrefabesSO? bulletPrefabesSO;
    public PoolBase<Projectile>[] bulletsPool = [];
    public PoolBase<ProjectileImpact>[] projectileImpactPool = [];
    public PoolBase<Grenade>[] grenadePool = [];
    public GameManager? gameManager;

    public void Initial(GameManager gameManager)
    {
        this.gameManager = gameManager;
        if (!gunBullet || bulletPrefabesSO is null) return;
        var so = bulletPrefabesSO;
        var parent = gameManager != null ? gameManager.GetBulletsParent : null;
        Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Projectile"), LayerMask.NameToLayer("Projectile"));
        Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Projectile"), LayerMask.NameToLayer("Grenade"));
        bulletsPool = so.bulletPrefabes.Select((t, i) => Build<Projectile>(t, parent, so.projectileCount[i])).ToArray();
        projectileImpactPool = so.projectileImpactPrefabes.Select((t, i) => Build<ProjectileImpact>(t, parent, so.projectileCount[i])).ToArray();
        grenadePool = so.grenadePrefabes.Select((t, i) => Build<Grenade>(t, parent, so.grenadeCount[i])).ToArray();
    }

    private static PoolBase<T> Build<T>(Func<GameObject> template, Transform? parent, int count) where T : Component
        => new(
            () => EngineObject.Instantiate(template, parent).GetComponent<T>()
                ?? throw new InvalidOperationException($"template has no {typeof(T).Name}"),
            item => item.gameObject.SetActive(true),
            item =>
            {
                if (Life.IsAlive(item)) item.gameObject.SetActive(false);
            },
            count);

    public PoolBase<Projectile>? GetBulletsPool(int id) => id >= 0 && id < bulletsPool.Length ? bulletsPool[id] : null;

    public PoolBase<ProjectileImpact>? GetImpactPool(int id) => id >= 0 && id < projectileImpactPool.Length ? projectileImpactPool[id] : null;

    public PoolBase<Grenade>? GetGrenadePool(int id) => id >= 0 && id < grenadePool.Length ? grenadePool[id] : null;
}
