namespace Vorbix.Game;

/// <summary>One slot (or list) of the catalogue: its items in order.</summary>
[Serializable]
public class CharacterMeshList
{
    /// <summary>The slot's name, also its preference key.</summary>
    public string typeMeshName = "";
    public CameraAngle cameraAngle;
    public MeshBackground MeshBackground;
    public List<CharacterMeshClass> meshList = new();
}
