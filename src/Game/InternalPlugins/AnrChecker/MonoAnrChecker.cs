using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>Starts the watchdog when created; it runs for the rest of the process.</summary>
public class MonoAnrChecker : MonoBehaviour
{
    public static MonoAnrChecker? Instance { get; private set; }

    /// <summary>Editor-set; only a debug build shows it and binds it to the test stall.</summary>
    [Optional("a debug build's test button; release builds have none")]
    public Button? _testAnrButton;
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
        if (_testAnrButton == null || !Debug.isDebugBuild) return;
        _testAnrButton.gameObject.SetActive(true);
        _testAnrButton.onClick.AddListener(GenerateTestAnr);
    }

    protected override void OnDisable()
    {
        if (_testAnrButton != null) _testAnrButton.onClick.RemoveAllListeners();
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
