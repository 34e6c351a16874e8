using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Every reward claim: grant into the profile, then mark the claim in the preference store, and write both so that a
/// quit or a crash at any moment leaves either neither or both. The marks and an image of the granted profile are
/// written first in one preferences save; then the profile; then the image is dropped. A start that finds the image
/// left over writes it as the profile when the profile file does not hold it yet.
/// </summary>
public static class RewardClaim
{
    internal const string JournalKey = "ProfileClaimJournal";

    [ThreadStatic] private static int t_depth;

    /// <summary>
    /// Runs grant (profile changes; its saves are held) and then mark (preference changes; its saves are held), and
    /// writes them as one. A claim made inside another is part of the outer one.
    /// </summary>
    public static void GrantThenMark(Action grant, Action? mark = null)
    {
        var dm = MenuManager.dataManager;
        if (t_depth > 0 || dm == null)
        {
            grant();
            mark?.Invoke();
            return;
        }

        t_depth++;
        var prefs = PlayerPrefs.DeferSaves(saveAtEnd: false);
        dm!.HoldSaves();
        bool profileSave;
        try
        {
            grant();
            mark?.Invoke();
        }
        catch
        {
            // A failed grant still writes what it changed, the plain way.
            End(dm, prefs);
            dm.SaveGame();
            PlayerPrefs.Save();
            throw;
        }
        profileSave = End(dm, prefs);
        if (profileSave) Commit(dm);
        else if (prefs.SaveRequested) PlayerPrefs.Save();
    }

    /// <summary>Ends the holds; true when the grant asked for a profile save.</summary>
    private static bool End(DataManager dm, PlayerPrefs.DeferredSaves prefs)
    {
        t_depth--;
        bool asked = dm.ReleaseSaves();
        prefs.Dispose();
        return asked;
    }

    private static void Commit(DataManager dm)
    {
        var image = dm.RecordBytes();
        PlayerPrefs.SetString(JournalKey, Convert.ToBase64String(image));
        PlayerPrefs.Save();
        dm.WriteRecord(image);
        PlayerPrefs.DeleteKey(JournalKey);
        PlayerPrefs.Save();
    }

    /// <summary>Finishes a claim cut short between its two writes. Run before the profile file is read.</summary>
    internal static void Recover(string profilePath)
    {
        var text = PlayerPrefs.GetString(JournalKey, "");
        if (text.Length == 0) return;
        try
        {
            var image = Convert.FromBase64String(text);
            Vorbix.Engine.Serialization.NrbfRecord.Deserialize<SaveData>(image);
            bool holds = File.Exists(profilePath)
                && AtomicFile.ReadAllBytes(profilePath, Vorbix.Engine.Serialization.NrbfRecord.MaxFileBytes).AsSpan().SequenceEqual(image);
            if (!holds)
            {
                AtomicFile.WriteAllBytes(profilePath, image);
                Debug.LogWarning("[DataManager] a reward claim cut short was completed from its journal");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The profile cannot be reached now: keep the journal for the next start.
            Debug.LogError("[DataManager] the reward claim journal could not be applied yet: " + e.Message);
            return;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or Vorbix.Engine.Serialization.NrbfFormatException)
        {
            Debug.LogError("[DataManager] the reward claim journal is damaged and was dropped: " + e.Message);
        }
        PlayerPrefs.DeleteKey(JournalKey);
        PlayerPrefs.Save();
    }
}
