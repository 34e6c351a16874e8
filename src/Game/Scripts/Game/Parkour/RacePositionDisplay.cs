using System.Collections;
using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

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
    public const string YouTag = "[You] ";

    public static readonly Color YouColor = Color.FromBytes(0x90, 0xEE, 0x90);
    private static readonly Color[] PlaceColors = [Color.FromBytes(0xFF, 0xD7, 0x00), Color.FromBytes(0xC0, 0xC0, 0xC0), Color.FromBytes(0xCD, 0x7F, 0x32)];
    private static readonly Color OtherColor = Color.white;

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
        var runs = BuildRuns();
        if (runs is null || gameManager == null || gameManager!.ControllerCanvas == null) return;
        var canvas = gameManager.ControllerCanvas!;
        if (canvas.racePosition_Text != null) canvas.racePosition_Text!.SetRuns(runs);
        else canvas.SetRacePosition = string.Concat(runs.Select(r => r.Text));
    }

    /// <summary>
    /// The table as coloured pieces: place, the local player's mark, the name in its place's colour. Names are players'
    /// own text, so they are never read as markup.
    /// </summary>
    public List<Engine.UI.TextRun>? BuildRuns()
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
        var runs = new List<Engine.UI.TextRun>();
        for (int i = 0; i < ordered.Count; i++)
        {
            var (name, _, local) = ordered[i];
            var colour = i < PlaceColors.Length ? PlaceColors[i] : OtherColor;
            runs.Add(new Engine.UI.TextRun((i + 1).ToString(CultureInfo.InvariantCulture) + ". "));
            if (local) runs.Add(new Engine.UI.TextRun(YouTag, YouColor));
            runs.Add(new Engine.UI.TextRun(name, colour));
            runs.Add(new Engine.UI.TextRun("\n"));
        }
        return runs;
    }

    public static string ShortName(string? nickname)
    {
        var name = nickname ?? "";
        return name.Length > MaxNameLength ? name[..MaxNameLength] + "..." : name;
    }
}
