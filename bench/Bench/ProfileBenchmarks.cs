using BenchmarkDotNet.Attributes;
using Vorbix.Engine;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.Bench;

/// <summary>Profile save and load: every change in the game writes the whole record, so saving must stay cheap.</summary>
[MemoryDiagnoser]
public class ProfileBenchmarks
{
    private string folder = "";
    private EngineRuntime? rt;
    private DataManager? data;
    private byte[] file = [];

    [Params(50, 500)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vorbix-bench-").FullName;
        rt = new EngineRuntime(new EngineOptions { DataFolder = folder, Prefs = new MemoryPreferenceStore(), Seed = 1, EchoLog = false });
        data = new GameObject("Profile", typeof(DataManager)).GetComponent<DataManager>()!;
        data.rodevudCount = 1234;
        data.productInventory = Enumerable.Range(0, Items).ToDictionary(i => "item_" + i, i => i % 3 == 0);
        data.giftCodes = new() { ["CODE1"] = true };
        data.SaveGame();
        file = File.ReadAllBytes(data.path);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rt?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SaveGame() => data!.SaveGame();

    /// <summary>Read, copy into the live fields and save again, as the menu start does.</summary>
    [Benchmark]
    public void LoadGame() => data!.LoadGame();

    [Benchmark]
    public byte[] SerializeRecord() => NrbfRecord.Serialize(new SaveData { productInventory = data!.productInventory }, "Vorbix.Game");

    [Benchmark]
    public SaveData DeserializeRecord() => NrbfRecord.Deserialize<SaveData>(file);
}
