using System.Collections;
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
        StartCoroutine(ReturnToPool(text, 1f));
    }

    // Kept: a wait only holds its length, so the numbers on screen at once can share one.
    private WaitForSeconds? returnWait;

    public IEnumerator ReturnToPool(DamageText text, float delay)
    {
        yield return Projectile.Wait(ref returnWait, delay);
        if (text == null) yield break;
        text.gameObject.SetActive(false);
        textPool.Enqueue(text);
    }
}
