using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Starts the watchdog when created; it runs for the rest of the process.</summary>
public class MonoAnrChecker : MonoBehaviour
{
    public static MonoAnrChecker? Instance { get; private set; }

    /// <summary>The debug build's test button (its object is shown only in debug builds).</summary>
    public GameObject? _testAnrButton;
    private AnrChecker? _anrChecker;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        _anrChecker = new AnrChecker();
        _anrChecker.StartChecking();
    }

    protected override void OnEnable()
    {
        if (_testAnrButton != null) _testAnrButton.SetActive(Debug.isDebugBuild);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void GenerateTestAnr()
    {
        if (_anrChecker != null) _anrChecker.GenerateTestAnr();
    }

    internal static void ResetStatics() => Instance = null;
}
