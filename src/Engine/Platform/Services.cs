using System.Numerics;

namespace Vorbix.Engine;

/// <summary>Wall clock. Game code never reads DateTime.Now directly.</summary>
public interface IClock
{
    DateTime UtcNow { get; }

    /// <summary>Local time: UTC plus the zone offset.</summary>
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

/// <summary>A settable clock for tests. Local time is UTC plus <see cref="Offset"/>.</summary>
public sealed class FakeClock(DateTime utcStart) : IClock
{
    public DateTime UtcNowValue { get; set; } = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
    public TimeSpan Offset { get; set; } = TimeSpan.Zero;

    public DateTime UtcNow => UtcNowValue;
    public DateTime Now => DateTime.SpecifyKind(UtcNowValue + Offset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNowValue += by;
}

public interface IRandom
{
    /// <summary>An integer in [min, max); min when max &lt;= min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [min, max].</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A point inside the unit sphere.</summary>
    Vector3 InsideUnitSphere();
}

public sealed class SeededRandom(int seed) : IRandom
{
    private readonly Random rng = new(seed);

    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        return minInclusive + (float)rng.NextDouble() * (maxInclusive - minInclusive);
    }

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>The game-facing clock.</summary>
public static class GameClock
{
    public static DateTime Now => EngineRuntime.Current.Clock.Now;
    public static DateTime UtcNow => EngineRuntime.Current.Clock.UtcNow;
}

/// <summary>The game-facing random numbers.</summary>
public static class GameRandom
{
    public static int Range(int minInclusive, int maxExclusive) => EngineRuntime.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => EngineRuntime.Current.Random.Range(minInclusive, maxInclusive);
    public static float value => EngineRuntime.Current.Random.Range(0f, 1f);
    public static Vector3 insideUnitSphere => EngineRuntime.Current.Random.InsideUnitSphere();

    public static Vector2 insideUnitCircle
    {
        get
        {
            var v = EngineRuntime.Current.Random.InsideUnitSphere();
            var c = new Vector2(v.X, v.Z);
            return c.LengthSquared() <= 1f ? c : Vector2.Normalize(c);
        }
    }
}

/// <summary>Where the game keeps its files: the override, else $VORBIX_DATA_DIR, else the user's data folder.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "VORBIX_DATA_DIR";

    public static string Resolve(string? overrideDir)
        => Resolve(overrideDir, Environment.GetEnvironmentVariable(EnvironmentVariable),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create));

    /// <summary>The same choice with the environment value and the user's data root given (tests never touch the real ones).</summary>
    public static string Resolve(string? overrideDir, string? environmentValue, string userDataRoot)
    {
        var dir = !string.IsNullOrWhiteSpace(overrideDir) ? overrideDir
            : !string.IsNullOrWhiteSpace(environmentValue) ? environmentValue
            : Path.Combine(userDataRoot, "VorbixParty");
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
