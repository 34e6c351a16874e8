using System.Runtime.CompilerServices;

namespace Vorbix.Engine.Tests.Core;

/// <summary>A list of events per engine, so tests running in parallel never share one.</summary>
internal static class Journal
{
    private static readonly ConditionalWeakTable<EngineRuntime, List<string>> Lists = new();

    public static List<string> Of(EngineRuntime rt)
    {
        lock (Lists) return Lists.GetOrCreateValue(rt);
    }

    public static void Add(string entry) => Of(EngineRuntime.Current).Add(entry);
}

/// <summary>Writes each callback as "name.Callback"; frame callbacks only while <see cref="LogFrames"/> is set.</summary>
internal class Probe : MonoBehaviour
{
    public bool LogFrames;

    protected internal override void Awake() => Journal.Add(name + ".Awake");
    protected internal override void OnEnable() => Journal.Add(name + ".OnEnable");
    protected internal override void Start() => Journal.Add(name + ".Start");
    protected internal override void OnDisable() => Journal.Add(name + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(name + ".OnDestroy");

    protected internal override void Update()
    {
        if (LogFrames) Journal.Add(name + ".Update");
    }

    protected internal override void LateUpdate()
    {
        if (LogFrames) Journal.Add(name + ".LateUpdate");
    }

    protected internal override void FixedUpdate()
    {
        if (LogFrames) Journal.Add(name + ".FixedUpdate");
    }
}
