using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A junction: the exits a ghost may take when it passes.</summary>
public class Node : MonoBehaviour
{
    public bool up;
    public bool down;
    public bool left;
    public bool right;
    public LayerMask obstacleLayer;
    public List<Vector2> availableDirections = new();

    protected override void Start()
    {
        availableDirections.Clear();
        if (up) availableDirections.Add(MazeDirection.Up);
        if (down) availableDirections.Add(MazeDirection.Down);
        if (left) availableDirections.Add(MazeDirection.Left);
        if (right) availableDirections.Add(MazeDirection.Right);
    }
}
