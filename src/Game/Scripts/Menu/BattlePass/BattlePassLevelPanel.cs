using System.Globalization;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One level of the pass: its threshold and two reward slots; a claimable reward's icon pulses.</summary>
public class BattlePassLevelPanel : MonoBehaviour
{
    public const float PULSE_SCALE = 1.08f;
    public const float PULSE_DURATION = 0.6f;

    public Text? required_Text;
    public Image? freeIcon, paidIcon;
    public Text? freeAmount_Text, paidAmount_Text;
    public Button? freeButton, paidButton;
    public GameObject? freeCheckIcon, paidCheckIcon;

    private Tween? _freePulse, _paidPulse;
    private Vector3 _freeBaseScale = Vector3.One, _paidBaseScale = Vector3.One;
    private bool _baseScalesCaptured;
    private bool _freeClaimable, _paidClaimable;

    public bool FreeClaimable => _freeClaimable;
    public bool PaidClaimable => _paidClaimable;
    public bool FreePulsing => _freePulse is { IsActive: true };
    public bool PaidPulsing => _paidPulse is { IsActive: true };

    public void Initialize(int requiredEventCurrency, BattlePassManager.BattlePassReward? freeReward, BattlePassManager.BattlePassReward? paidReward,
        bool freeClaimed, bool paidClaimed, bool freeClaimable, bool paidClaimable, Action onClaimFree, Action onClaimPaid)
    {
        CaptureBaseScales();
        _freeClaimable = freeClaimable;
        _paidClaimable = paidClaimable;
        if (required_Text != null) required_Text!.text = requiredEventCurrency.ToString(CultureInfo.InvariantCulture);
        SetupSlot(freeReward, freeIcon, freeAmount_Text, freeButton, freeCheckIcon, freeClaimed, freeClaimable, onClaimFree);
        SetupSlot(paidReward, paidIcon, paidAmount_Text, paidButton, paidCheckIcon, paidClaimed, paidClaimable, onClaimPaid);
        SetFreePulse(freeClaimable);
        SetPaidPulse(paidClaimable);
    }

    public static void SetupSlot(BattlePassManager.BattlePassReward? reward, Image? icon, Text? amountText, Button? button, GameObject? checkIcon,
        bool claimed, bool claimable, Action onClaim)
    {
        if (icon != null && reward?.icon != null) icon!.sprite = reward.icon;
        if (amountText != null)
        {
            bool currency = reward is { kind: BattlePassManager.RewardKind.Rodevud };
            amountText!.gameObject.SetActive(currency);
            if (currency) amountText.text = string.Format(CultureInfo.InvariantCulture, "+{0}", reward!.amount);
        }
        if (button != null)
        {
            button!.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => onClaim());
            button.interactable = claimable;
        }
        if (checkIcon != null) checkIcon!.SetActive(claimed);
    }

    public void MarkFreeClaimed()
    {
        _freeClaimable = false;
        if (freeCheckIcon != null) freeCheckIcon!.SetActive(true);
        if (freeButton != null) freeButton!.interactable = false;
        SetFreePulse(false);
    }

    public void MarkPaidClaimed()
    {
        _paidClaimable = false;
        if (paidCheckIcon != null) paidCheckIcon!.SetActive(true);
        if (paidButton != null) paidButton!.interactable = false;
        SetPaidPulse(false);
    }

    /// <summary>Test: both slots pulse and both buttons react.</summary>
    public void PreviewClaimableAnimation()
    {
        CaptureBaseScales();
        if (freeButton != null) freeButton!.interactable = true;
        if (paidButton != null) paidButton!.interactable = true;
        SetFreePulse(true);
        SetPaidPulse(true);
    }

    protected override void OnEnable()
    {
        CaptureBaseScales();
        SetFreePulse(_freeClaimable);
        SetPaidPulse(_paidClaimable);
    }

    protected override void OnDisable()
    {
        Stop(ref _freePulse, freeIcon, _freeBaseScale);
        Stop(ref _paidPulse, paidIcon, _paidBaseScale);
    }

    private void CaptureBaseScales()
    {
        if (_baseScalesCaptured) return;
        _baseScalesCaptured = true;
        if (freeIcon != null) _freeBaseScale = freeIcon!.transform.localScale;
        if (paidIcon != null) _paidBaseScale = paidIcon!.transform.localScale;
    }

    private void SetFreePulse(bool on) => SetPulse(ref _freePulse, freeIcon, _freeBaseScale, on);

    private void SetPaidPulse(bool on) => SetPulse(ref _paidPulse, paidIcon, _paidBaseScale, on);

    private static void SetPulse(ref Tween? pulse, Image? icon, Vector3 baseScale, bool on)
    {
        if (icon == null) return;
        if (!on)
        {
            Stop(ref pulse, icon, baseScale);
            return;
        }
        if (pulse is { IsActive: true }) return;
        var t = icon!.transform;
        t.localScale = baseScale;
        pulse = t.TweenScale(baseScale * PULSE_SCALE, PULSE_DURATION)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetLink(icon.gameObject);
    }

    private static void Stop(ref Tween? pulse, Image? icon, Vector3 baseScale)
    {
        if (pulse is { IsActive: true }) pulse.Kill();
        pulse = null;
        if (icon != null) icon!.transform.localScale = baseScale;
    }
}
