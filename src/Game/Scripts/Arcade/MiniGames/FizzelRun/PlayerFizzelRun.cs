using System.Globalization;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The runner's figure and the run's controller: jumps, pickups, the death on a barrier and the payout.</summary>
public class PlayerFizzelRun : MiniGameFrameController
{
    public const string ScoreKey = "MiniGame2Score";
    public const string BestScoreKey = "MiniGame2BestScore";
    public const int InfoNumber = 2;
    public const string BarrierTag = "Barrier";
    public const string GemTag = "Gem";
    public const string CoinTag = "Coin";
    internal const float JumpImpulse = 6f;

    public Rigidbody2D? playerRigid;
    public bool isGround = true;
    public bool doubleJump;

    public GameObject? pauseMenuLocal;
    public GameObject? deathMenuLocal;
    public GameObject? camera;

    public Text? coinsTextLocalDeadMenu;
    public Text? scoreTextMenu;
    public Text? bestScoreTextMenu;
    public Text? gemsTextMenu;
    public Text? coinsTextMenu;

    public GameObject[] land = [];

    public static int gems;
    public static int coins;

    /// <summary>Two barriers touched in one step would otherwise pay the run twice.</summary>
    public bool gameOverCalled;

    protected override void Start()
    {
        land = GameObject.FindGameObjectsWithTag(Land.LandTag);
        if (camera != null)
        {
            var cam = camera!.GetComponent<FizzelRunCamera>();
            if (cam != null) audioSources = cam!.audioSources;
        }
        MiniGameFrame.FirstRunInfo(InfoNumber, pauseButton, canvasScore, menuInfo);
        foreach (var piece in land)
        {
            var l = piece.GetComponent<Land>();
            if (l != null) l!.speed = Land.RunSpeed;
        }

        PlayerPrefs.SetInt(ScoreKey, 0);
        gems = 0;
        coins = 0;

        SetText(bestScoreTextMenu, PlayerPrefs.GetInt(BestScoreKey));
        RenewalScore();
        RenewalGems();
        RenewalCoins();
        MiniGameFrame.SwapBanner(BannerConfig.gameplay);
    }

    protected override void Update()
    {
        // Desktop stand-in for the screen's jump button; nothing while time stands still.
        if (Input.GetKeyDown(KeyCode.Space) && Time.timeScale > 0f) Jump();
    }

    /// <summary>One jump from the ground and one in the air; a third press before landing does nothing.</summary>
    public void Jump()
    {
        if (doubleJump) return;
        if (!isGround)
        {
            doubleJump = true;
            Push();
            return;
        }
        Push();
        isGround = false;
    }

    private void Push()
    {
        if (playerRigid != null) playerRigid!.AddForce(new Vector2(0f, JumpImpulse), ForceMode2D.Impulse);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        if (other == null) return;
        switch (other.tag)
        {
            case BarrierTag:
                if (gameOverCalled) return;
                MiniGameFrame.RequestInterstitial();
                GameOver();
                break;
            case GemTag:
            case CoinTag:
                PickUp(other);
                break;
            default:
                isGround = true;
                doubleJump = false;
                break;
        }
    }

    /// <summary>Pickups laid out as triggers count the same as solid ones, without bumping the figure off its jump.</summary>
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(GemTag) || other.CompareTag(CoinTag)) PickUp(other.gameObject);
    }

    private void PickUp(GameObject item)
    {
        // Destroy lands at the end of the frame: a second contact in the same step must not count it again.
        if (!item.activeSelf) return;
        if (item.CompareTag(GemTag))
        {
            gems++;
            RenewalGems();
        }
        else
        {
            coins++;
            RenewalCoins();
        }
        item.SetActive(false);
        Destroy(item);
    }

    public void GameOver()
    {
        if (gameOverCalled) return;
        gameOverCalled = true;
        MiniGameFrame.ShowDeathMenu(canvasScore, pauseButton, deathMenuLocal, scoreTextLocalDeadMenu, PlayerPrefs.GetInt(ScoreKey),
            gemsTextLocalDeadMenu, gems, coinsTextLocalDeadMenu, coins);
        gameObject.SetActive(false);
        AllScript.GemsSummarize(gems);
        AllScript.CoinsSummarize(coins);
        if (audioSources != null) audioSources!.volume = MiniGameFrame.DeathMusicVolume;
        foreach (var piece in GameObject.FindGameObjectsWithTag(Land.LandTag))
        {
            var l = piece.GetComponent<Land>();
            if (l != null) l!.speed = 0f;
        }
    }

    public void PauseGameOn() => MiniGameFrame.PauseOn(audioSources, pauseMenuLocal);

    public void InfoOff() => MiniGameFrame.InfoOff();

    public void RenewalScore() => SetText(scoreTextMenu, PlayerPrefs.GetInt(ScoreKey));

    public void RenewalGems() => SetText(gemsTextMenu, gems);

    public void RenewalCoins() => SetText(coinsTextMenu, coins);

    private static void SetText(Text? t, int value)
    {
        if (t != null) t!.text = value.ToString(CultureInfo.InvariantCulture);
    }

    internal static void ResetStatics()
    {
        gems = 0;
        coins = 0;
    }
}
