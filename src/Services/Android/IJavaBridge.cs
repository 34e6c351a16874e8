namespace Vorbix.Services.Android;

/// <summary>An object on the Java side of the platform bridge.</summary>
public interface IJavaObject : IDisposable
{
    string ClassName { get; }

    void Call(string method, params object?[] args);

    T? Call<T>(string method, params object?[] args);
}

/// <summary>The platform bridge: create Java objects by class name and read the current activity.</summary>
public interface IJavaBridge
{
    /// <summary>Creates an object of the class with constructor arguments; null when the class is unknown.</summary>
    IJavaObject? Create(string className, params object?[] args);

    IJavaObject? CurrentActivity { get; }
}

/// <summary>A bridge that records every creation and call (tests).</summary>
public sealed class FakeJavaBridge : IJavaBridge
{
    public List<string> Log { get; } = new();

    public IJavaObject? CurrentActivity => null;

    public IJavaObject? Create(string className, params object?[] args)
    {
        Log.Add($"new {className}({string.Join(", ", args.Select(Format))})");
        return new Recorded(className, Log);
    }

    internal static string Format(object? a) => a switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };

    private sealed class Recorded(string className, List<string> log) : IJavaObject
    {
        public string ClassName => className;

        public void Call(string method, params object?[] args) => log.Add($"{className}.{method}({string.Join(", ", args.Select(Format))})");

        public T? Call<T>(string method, params object?[] args)
        {
            Call(method, args);
            return default;
        }

        public void Dispose() { }
    }
}
