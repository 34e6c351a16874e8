using System.Numerics;

namespace Vorbix.Engine;

// Each kind of tween keeps its start, end and target in its own fields: making one is a single object, with no
// closures or delegates of the engine's own. The start value is read when the tween first runs, so a delayed tween
// starts from where the value is then.

internal sealed class FloatTween(Func<float> getter, Action<float> setter, float end) : Tween
{
    private float from;

    private protected override void Prepare() => from = getter();

    private protected override void Apply(float k) => setter(from + (end - from) * k);
}

internal sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end) : Tween
{
    private Vector3 from;

    private protected override void Prepare() => from = getter();

    private protected override void Apply(float k) => setter(from + (end - from) * k);
}

internal sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end) : Tween
{
    private Vector2 from;

    private protected override void Prepare() => from = getter();

    private protected override void Apply(float k) => setter(from + (end - from) * k);
}

internal sealed class PlainTween(float from, float to, Action<float> onUpdate) : Tween
{
    private protected override void Apply(float k) => onUpdate(from + (to - from) * k);
}

/// <summary>A transform's position, one height, scale or Euler angles toward an end.</summary>
internal sealed class TransformTween(Transform tr, TransformTween.Kind kind, Vector3 end) : Tween
{
    internal enum Kind
    {
        Move,
        LocalMove,
        MoveY,
        Scale,
        LocalRotate,
        Rotate,
    }

    private Vector3 from;

    private protected override void Prepare() => from = kind switch
    {
        Kind.Move => tr.position,
        Kind.LocalMove => tr.localPosition,
        Kind.MoveY => new Vector3(0, tr.position.Y, 0),
        Kind.Scale => tr.localScale,
        Kind.LocalRotate => tr.localEulerAngles,
        _ => tr.eulerAngles,
    };

    private protected override void Apply(float k)
    {
        var v = from + (end - from) * k;
        switch (kind)
        {
            case Kind.Move: tr.position = v; break;
            case Kind.LocalMove: tr.localPosition = v; break;
            case Kind.MoveY: tr.position = tr.position with { Y = v.Y }; break;
            case Kind.Scale: tr.localScale = v; break;
            case Kind.LocalRotate: tr.localRotation = MathUtil.Euler(v); break;
            default: tr.rotation = MathUtil.Euler(v); break;
        }
    }
}
