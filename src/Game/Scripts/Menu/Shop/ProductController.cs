using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The menu's shop and inventory screen.</summary>
public class ProductController : MonoBehaviour
{
    [Stub("the shop screen fills in the rest")]
    public CharacterMeshSO? characterMeshSO;
}
