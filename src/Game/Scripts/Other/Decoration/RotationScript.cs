using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Spins a prop about one of its own axes at a steady speed.</summary>
public class RotationScript : MonoBehaviour, IUpdatable
{
    public enum RotationAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public RotationAxis rotationAxis = RotationAxis.Y;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 50f;

    protected override void Start()
    {
        if (UpdateManager.Instance != null) UpdateManager.Instance!.Register(this);
    }

    protected override void OnDestroy()
    {
        if (UpdateManager.Instance != null) UpdateManager.Instance!.Unregister(this);
    }

    public void CustomUpdate()
    {
        var axis = rotationAxis switch
        {
            RotationAxis.X => Vector3.UnitX,
            RotationAxis.Z => Vector3.UnitZ,
            _ => Vector3.UnitY,
        };
        transform.Rotate(axis, rotationSpeed * Time.deltaTime);
    }
}
