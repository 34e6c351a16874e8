using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Runs the step of many registered objects from one late-frame callback, in registration order.</summary>
public class UpdateManager : MonoBehaviour
{
    private static UpdateManager? _instance;

    private readonly List<IUpdatable> updatables = new();
    private bool duplicate;

    public static UpdateManager? Instance => _instance;

    internal IReadOnlyList<IUpdatable> Registered => updatables;

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    public void Register(IUpdatable obj)
    {
        if (!updatables.Contains(obj)) updatables.Add(obj);
    }

    public void Unregister(IUpdatable obj) => updatables.Remove(obj);

    protected override void LateUpdate()
    {
        if (duplicate) return;
        // The length is re-read every step: objects registered during the pass run in it too.
        for (int i = 0; i < updatables.Count; i++) updatables[i].CustomUpdate();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void ResetStatics() => _instance = null;
}
