using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Recycles a character's damage numbers through a queue; new ones are made only when it runs dry.</summary>
public class DamageTextPool : MonoBehaviour
{
    public const string VisualizationKey = "damageVisualization";

    [Optional("filled as damage numbers show")]
    public List<DamageText> existingTexts = new();
    public Func<GameObject>? damageTextPrefab;
    public Transform? spawnParent;
    public Queue<DamageText> textPool = new();

    /// <summary>Local units of spawnParent's space per unit of the random spawn offset.</summary>
    public float offsetUnit = 1f;

    protected override void Start()
    {
        foreach (var t in existingTexts)
        {
            if (t == null) continue;
            t.gameObject.SetActive(false);
            textPool.Enqueue(t);
        }
    }

    public void SpawnDamageText(int damage)
    {
        if (!gameObject.activeInHierarchy || PlayerPrefs.GetInt(VisualizationKey, 0) != 0 || spawnParent == null) return;
        DamageText? text;
        if (textPool.Count > 0)
        {
            text = textPool.Dequeue();
            if (text == null) return;
        }
        else
        {
            if (damageTextPrefab is null) return;
            var go = Instantiate(damageTextPrefab, spawnParent);
            text = go.GetComponent<DamageText>();
            if (text == null) return;
        }
        text.gameObject.SetActive(true);
        var offset = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-2.5f, -1.5f), -2f);
        text.ShowDamage(damage, spawnParent.localPosition + offset * offsetUnit);
        returns.Enqueue((text, Time.time + ReturnDelay - 1e-5, Time.frameCount));
    }

    /// <summary>How long a number shows before it goes back to the pool.</summary>
    public const float ReturnDelay = 1f;

    // The numbers shown, oldest first, with when each goes back: every hit shows one, so no routine per number. A
    // number outlives a switch-off of its pool (its character down): it goes back when the pool runs again.
    private readonly Queue<(DamageText text, double due, int frame)> returns = new();

    protected override void Update()
    {
        while (returns.Count > 0 && returns.Peek().due <= Time.time && returns.Peek().frame < Time.frameCount)
        {
            var text = returns.Dequeue().text;
            if (text == null) continue;
            text.gameObject.SetActive(false);
            textPool.Enqueue(text);
        }
    }
}
