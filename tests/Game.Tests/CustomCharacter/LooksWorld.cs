using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.CustomCharacter;

/// <summary>A harness with the shipped catalogue, a player's model and its customisation object.</summary>
internal sealed class LooksWorld : IDisposable
{
    public SceneHarness H { get; } = new();
    public CatalogueData Data { get; } = CatalogueData.Load(GameAssets.PathOf("Data"));
    public CharacterMeshSO Catalogue => Data.catalogue;
    public CharacterMeshController Model { get; private set; } = null!;
    public CharacterCustom Custom { get; private set; } = null!;

    /// <summary>Starts the scene; prefs set before this are what an earlier session stored.</summary>
    public void Start(bool markerWritten = true, Action<CharacterMeshController>? shape = null)
    {
        if (markerWritten) H.Prefs.SetInt(CharacterCustom.ResetMarkerKey, 1);
        H.Load("Looks", () =>
        {
            Model = CharacterModel.Build("Player").GetComponent<CharacterMeshController>()!;
            shape?.Invoke(Model);
            var go = new GameObject("CharacterCustom");
            Custom = go.AddComponent<CharacterCustom>();
            Custom.characterMeshSO = Catalogue;
            Custom.meshController = Model;
        });
        H.StepFrames(1);
    }

    public CharacterMeshController NewModel(string name) => CharacterModel.Build(name).GetComponent<CharacterMeshController>()!;

    public CharacterMeshClass Item(int category, int slot, int index)
        => (category == 0 ? Catalogue.typeMeshList : Catalogue.typeAccessList)[slot].meshList[index];

    public Color At(float position) => Catalogue.color_Gradient.Evaluate(position);

    public void Dispose() => H.Dispose();
}
