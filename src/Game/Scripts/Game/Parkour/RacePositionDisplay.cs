using System.Collections;
using System.Globalization;
using System.Text;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The online race table: every few seconds the racers by straight-line distance to the finish, nearest first.</summary>
public class RacePositionDisplay : MonoBehaviour
{
    public Transform? finishLine;
    public Character?[] characters = [];
    public float updateInterval = 5f;
    public GameManager? gameManager;

    public const int MaxLines = 7;
    public const int MaxNameLength = 15;
    public const string YouTag = "<color=#90EE90>[You]</color> ";

    private static readonly string[] PlaceColors = ["<color=#FFD700>", "<color=#C0C0C0>", "<color=#CD7F32>"];
    private const string OtherColor = "<color=#FFFFFF>";

    private WaitForSeconds? wait;
    private Coroutine? routine;

    protected override void Start()
    {
        wait = new WaitForSeconds(updateInterval);
        routine = StartCoroutine(UpdateRoutine());
    }

    protected override void OnDestroy()
    {
        if (routine != null) StopCoroutine(routine);
        routine = null;
    }

    public void AddCharacter(Character? character)
    {
        if (character == null) return;
        characters = [.. characters, character];
    }

    private IEnumerator UpdateRoutine()
    {
        while (true)
        {
            UpdatePositions();
            yield return wait;
        }
    }

    /// <summary>Builds the table and hands it to the interface; nothing without a finish line or racers.</summary>
    public void UpdatePositions()
    {
        var text = BuildText();
        if (text is null || gameManager == null || gameManager!.ControllerCanvas == null) return;
        gameManager.ControllerCanvas!.SetRacePosition = text;
    }

    public string? BuildText()
    {
        if (finishLine == null || characters.Length == 0) return null;
        var finish = finishLine!.position;
        var racers = new List<(string name, float distance, bool local)>();
        foreach (var c in characters)
        {
            if (c == null || !c!.gameObject.activeInHierarchy) continue;
            racers.Add((ShortName(c.nickname), System.Numerics.Vector3.Distance(c.transform.position, finish), c.isPlayer));
        }
        // OrderBy is stable: equal distances keep the list order.
        var ordered = racers.OrderBy(r => r.distance).Take(MaxLines).ToList();
        var sb = new StringBuilder();
        for (int i = 0; i < ordered.Count; i++)
        {
            var (name, _, local) = ordered[i];
            string colour = i < PlaceColors.Length ? PlaceColors[i] : OtherColor;
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0}. {1}{2}{3}", i + 1, colour, (local ? YouTag : "") + name, "</color>"));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string ShortName(string? nickname)
    {
        var name = nickname ?? "";
        return name.Length > MaxNameLength ? name[..MaxNameLength] + "..." : name;
    }
}
