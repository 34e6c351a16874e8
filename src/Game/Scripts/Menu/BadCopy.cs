using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Keeps a save file that did not load as it was, under name.bad (or .bad.2, .bad.3 ...), never over an earlier one.</summary>
internal static class BadCopy
{
    /// <summary>Moves (or copies) the file aside; the kept name, or null when that failed (logged).</summary>
    public static string? Keep(string path, bool move, string owner)
    {
        try
        {
            var bad = AtomicFile.FreeName(path + ".bad");
            if (move) File.Move(path, bad, overwrite: false);
            else File.Copy(path, bad, overwrite: false);
            return Path.GetFileName(bad);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{owner} {Path.GetFileName(path)} could not be kept aside: {e.Message}");
            return null;
        }
    }
}
