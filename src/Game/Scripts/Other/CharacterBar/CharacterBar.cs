using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The world-space plate over a character's head: name, health, level, chat balloon and damage numbers.</summary>
public class CharacterBar : MonoBehaviour
{
    public enum CharacterBarColor
    {
        white,
        blue,
        red,
        transparentBlue,
        transparentRed,
    }

    public Text? podiumName_Text;
    public Text? podiumKillCount_Text;
    public Text? podiumAssistCount_Text;
    public Image? podiumMvpIcon_Image;
    public GameObject? victoryPodium_Panel;
    public Text? nameText;
    public Slider? healthSlider;
    public Image? fillHealthSlider;
    public Text? level_Text;
    public Image? level_Image;
    public Sprite[] levelIcons = [];
    public Text? onlinePlayerMessage_Text;
    public GameObject? onlinePlayerMessage_Panel;
    public Animator? onlinePlayerMessage_Animator;
    public DamageTextPool? textPool;
    public Color playerColor = new(1f, 0.85f, 0.2f);
    public Color teammateColor = new(0.25f, 0.55f, 1f);
    public Color enemieColor = new(1f, 0.3f, 0.25f);
    public Color[] colors = [new Color(0.25f, 0.55f, 1f, 0.5f), new Color(1f, 0.3f, 0.25f, 0.5f)];
    public float minDistance = 10f;
    public float maxSize = 3f;
    [Optional("set at run time by InitialCharacterBar")]
    public Transform? mainCamera;
    public Vector3 initialScale;

    /// <summary>Fades the plate: hidden behind walls, fading out with distance so far plates do not crowd near ones (none: always drawn in full).</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>Layers that hide the plate when they stand between it and the camera.</summary>
    public int occlusionMask;

    public float fadeStartDistance = 25f;
    public float fadeEndDistance = 45f;

    /// <summary>Lowest opacity of a far plate that is in sight.</summary>
    public float farAlpha = 0.35f;

    /// <summary>
    /// A plate nearer the camera than <see cref="nearHideDistance"/> is hidden, fully shown from <see cref="nearShowDistance"/>:
    /// a character right at the lens would lay a huge plate over the view, cut by the screen's edge.
    /// </summary>
    public float nearHideDistance = 1.2f;
    public float nearShowDistance = 2.5f;

    public bool BarEnable
    {
        set => gameObject.SetActive(value);
    }

    public float HealthValue
    {
        set
        {
            if (healthSlider != null) healthSlider.value = value;
        }
    }

    protected override void Start() => initialScale = transform.localScale;

    protected override void LateUpdate()
    {
        if (mainCamera == null) return;
        var toBar = transform.position - mainCamera.position;
        if (toBar.LengthSquared() > 1e-8f) transform.rotation = MathUtil.LookRotation(Vector3.Normalize(toBar));
        // Rescaling is not worth doing every frame.
        if (Time.frameCount % 3 == 0)
        {
            transform.localScale = initialScale * Math.Clamp(toBar.Length() / minDistance, 1f, maxSize);
            if (canvasGroup != null) canvasGroup.alpha = Visibility(mainCamera.position, transform.position);
        }
    }

    /// <summary>0 behind a wall or at the lens; in sight, full up to the fade start, then down to <see cref="farAlpha"/>.</summary>
    public float Visibility(Vector3 camera, Vector3 bar)
    {
        if (occlusionMask != 0 && Physics.Linecast(camera, bar, occlusionMask)) return 0f;
        float d = Vector3.Distance(camera, bar);
        float near = Math.Clamp((d - nearHideDistance) / MathF.Max(nearShowDistance - nearHideDistance, 1e-3f), 0f, 1f);
        float t = Math.Clamp((d - fadeStartDistance) / MathF.Max(fadeEndDistance - fadeStartDistance, 1e-3f), 0f, 1f);
        return near * (1f + (farAlpha - 1f) * t);
    }

    public void InitialCharacterBar(Transform? mainCamera, string nickname)
    {
        this.mainCamera = mainCamera;
        if (nameText != null)
        {
            nameText.gameObject.SetActive(!string.IsNullOrEmpty(nickname));
            if (!string.IsNullOrEmpty(nickname)) nameText.text = nickname;
        }
        BarEnable = true;
    }

    public void InitialCharacterBar(Transform? mainCamera, int healthMax, string nickname)
    {
        InitialCharacterBar(mainCamera, nickname);
        InitialHealthBar(healthMax);
    }

    public void InitialHealthBar(int healthMax)
    {
        if (healthSlider == null) return;
        healthSlider.maxValue = healthMax;
        healthSlider.value = healthMax;
        healthSlider.gameObject.SetActive(true);
    }

    public void InitialPlayerLevel(int level)
    {
        try
        {
            if (level_Text != null) level_Text.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Without icons the picture stays as it is.
            if (levelIcons.Length == 0 || level_Image == null) return;
            level_Image.sprite = levelIcons[LevelIconIndex(level, levelIcons.Length)];
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    /// <summary>One icon per ten levels, held to the icons there are.</summary>
    public static int LevelIconIndex(int level, int iconCount) => Math.Clamp(level / 10, 0, Math.Max(0, iconCount - 1));

    public void SetBarColor(CharacterBarColor characterBarColor)
    {
        var c = characterBarColor switch
        {
            CharacterBarColor.blue => teammateColor,
            CharacterBarColor.red => enemieColor,
            CharacterBarColor.transparentBlue => colors.Length > 0 ? colors[0] : Color.white,
            CharacterBarColor.transparentRed => colors.Length > 1 ? colors[1] : Color.white,
            _ => Color.white,
        };
        Paint(c);
    }

    public void SetTeammateColor() => Paint(teammateColor);

    private void Paint(Color c)
    {
        if (fillHealthSlider != null) fillHealthSlider.color = c;
        if (nameText != null) nameText.color = c;
    }

    public void SetOnlinePlayerMessage(string value)
    {
        if (onlinePlayerMessage_Text != null) onlinePlayerMessage_Text.text = value;
        if (onlinePlayerMessage_Panel != null) onlinePlayerMessage_Panel.SetActive(true);
        if (onlinePlayerMessage_Animator != null) onlinePlayerMessage_Animator.SetTrigger("Message");
    }

    public void SpawnFloatDamage(int damage)
    {
        if (textPool != null) textPool.SpawnDamageText(damage);
    }

    /// <summary>Podium label of another character.</summary>
    public void EnablePodiumLabel(Transform podiumCamera, bool playerTeam, int countKill, int countAssist, string nickName, bool mvpPlayer)
    {
        var c = playerTeam ? teammateColor : enemieColor;
        c.a = 1f;
        Podium(podiumCamera, c, countKill, countAssist, nickName, mvpPlayer);
        if (nameText != null) nameText.gameObject.SetActive(false);
        if (healthSlider != null) healthSlider.gameObject.SetActive(false);
    }

    /// <summary>Podium label of the local player.</summary>
    public void EnablePodiumLabel(Transform podiumCamera, int countKill, int countAssist, string nickName, bool mvpPlayer)
        => Podium(podiumCamera, playerColor, countKill, countAssist, nickName, mvpPlayer);

    private void Podium(Transform podiumCamera, Color nameColor, int countKill, int countAssist, string nickName, bool mvpPlayer)
    {
        mainCamera = podiumCamera;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (podiumName_Text != null)
        {
            podiumName_Text.color = nameColor;
            podiumName_Text.text = nickName;
        }
        if (podiumKillCount_Text != null) podiumKillCount_Text.text = countKill.ToString(inv);
        if (podiumAssistCount_Text != null) podiumAssistCount_Text.text = countAssist.ToString(inv);
        if (podiumMvpIcon_Image != null) podiumMvpIcon_Image.gameObject.SetActive(mvpPlayer);
        // On the podium the plate tells name, kills and assists; the level would sit over the counts.
        if (level_Image != null) level_Image.gameObject.SetActive(false);
        if (victoryPodium_Panel != null) victoryPodium_Panel.SetActive(true);
        BarEnable = true;
    }
}
