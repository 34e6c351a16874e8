using System.Numerics;
using Vorbix.Engine.Rendering;

namespace Vorbix.Engine.UI;

/// <summary>A picture by key; the backend resolves the key to a texture.</summary>
public sealed class Sprite
{
    public string key;

    /// <summary>Sub-rectangle of the texture in UV as (x, y, width, height), y from the top; the whole texture by default.</summary>
    public Vector4 uv = new(0, 0, 1, 1);

    public string name => key;

    public Sprite(string key) => this.key = key;

    public static Sprite Create(string key) => new(key);

    public override string ToString() => key;
}

/// <summary>What a draw pass carries down the tree.</summary>
internal sealed class DrawContext
{
    public required DrawList2D List;
    public required float ScreenHeight;
    public float Alpha = 1f;
    public bool Fading;
    public readonly Stack<Rect> Clips = new();

    /// <summary>y-up screen rect to the list's top-left convention.</summary>
    public (Vector2 pos, Vector2 size) TopLeft(Rect r) => (new Vector2(r.x, ScreenHeight - r.yMax), r.size);
}

/// <summary>Something drawn on a canvas and hit by pointers.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.white;
    public bool raycastTarget
    {
        get => raycastTargetValue;
        set
        {
            if (raycastTargetValue == value) return;
            raycastTargetValue = value;
            LayoutSignal.Hits();
        }
    }

    private bool raycastTargetValue = true;

    /// <summary>Multiplied in by a selectable's colour transition.</summary>
    internal Color stateTint = Color.white;

    /// <summary>Set by a selectable's press animation: the graphic is drawn shrunk about its centre by this factor.</summary>
    internal float pressScale = 1f;

    public virtual void SetAllDirty() { }

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) => stateTint = target;

    internal Color DrawColor(DrawContext ctx)
    {
        var c = color * stateTint;
        c.a *= ctx.Alpha;
        return c;
    }

    internal abstract void Emit(DrawContext ctx);

    /// <summary>True when the screen point (y up) falls on this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
        => UIGeometry.ScreenPointToLocal(rectTransform, screenPoint, out var l) && rectTransform.rect.Contains(l);

    internal static void EmitQuad(DrawContext ctx, RectTransform t, Rect local, Color c, string? texture, Vector4 uv, bool keepAspect = false)
    {
        var m = UIGeometry.ScreenMatrix(t);
        var center = Vector2.Transform(local.center, m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var size = new Vector2(local.width * ax.Length(), local.height * ay.Length());
        float angle = MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI;
        // Rotation for the list is clockwise on screen, about the rectangle's centre.
        var topLeft = new Vector2(center.X - size.X / 2, ctx.ScreenHeight - center.Y - size.Y / 2);
        float rot = MathF.Abs(angle) < 1e-3f ? 0f : -angle;
        if (texture is null) ctx.List.Rect(topLeft, size, c, rot);
        else ctx.List.Texture(texture, topLeft, size, c, new Vector4(uv.X, uv.Y, uv.X + uv.Z, uv.Y + uv.W), rot, keepAspect); // the list takes (u0, v0, u1, v1)
    }
}

public class Image : Graphic
{
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    public enum OriginHorizontal
    {
        Left,
        Right,
    }

    public enum OriginVertical
    {
        Bottom,
        Top,
    }

    public enum Origin360
    {
        Bottom,
        Right,
        Top,
        Left,
    }

    [Optional("a flat colour without one")]
    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;

    /// <summary>Corner radius in canvas units of a plain (untextured) image; 0 draws square corners.</summary>
    public float cornerRadius;

    /// <summary>Casts a soft shadow below a plain image (panels and buttons).</summary>
    public bool dropShadow;

    private float fill = 1f;

    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    internal override void Emit(DrawContext ctx)
    {
        var c = DrawColor(ctx);
        if (c.a <= 0) return;
        var t = rectTransform;
        var r = t.rect;
        var uv = sprite?.uv ?? new Vector4(0, 0, 1, 1);
        if (pressScale != 1f) r = new Rect(r.center.X - r.width * pressScale / 2, r.center.Y - r.height * pressScale / 2, r.width * pressScale, r.height * pressScale);
        if (sprite is null && (cornerRadius > 0f || dropShadow) && (type != Type.Filled || fill >= 1f) && EmitRounded(ctx, t, r, c)) return;
        if (type != Type.Filled || fill >= 1f)
        {
            EmitQuad(ctx, t, r, c, sprite?.key, uv, preserveAspect && type == Type.Simple);
            return;
        }
        if (fill <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.width * fill;
                    var part = fillOrigin == (int)OriginHorizontal.Right ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                    EmitQuad(ctx, t, part, c, sprite?.key, SubUv(uv, r, part));
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = r.height * fill;
                    var part = fillOrigin == (int)OriginVertical.Top ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                    EmitQuad(ctx, t, part, c, sprite?.key, SubUv(uv, r, part));
                    break;
                }
            default:
                EmitRadial(ctx, t, r, c, uv);
                break;
        }
    }

    // Rounded corners and shadows need an unrotated rectangle; a rotated one falls back to a plain quad.
    private bool EmitRounded(DrawContext ctx, RectTransform t, Rect r, Color c)
    {
        var m = UIGeometry.ScreenMatrix(t);
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return false;
        float sx = MathF.Abs(m.M11), sy = MathF.Abs(m.M22);
        var center = Vector2.Transform(r.center, m);
        var size = new Vector2(r.width * sx, r.height * sy);
        var topLeft = new Vector2(center.X - size.X / 2, ctx.ScreenHeight - center.Y - size.Y / 2);
        float radius = MathF.Min(cornerRadius * sx, MathF.Min(size.X, size.Y) / 2);
        // A backdrop over the whole screen keeps square corners and casts nothing.
        if (topLeft.X <= 0.5f && topLeft.Y <= 0.5f && topLeft.Y + size.Y >= ctx.ScreenHeight - 0.5f)
        {
            ctx.List.Rect(topLeft, size, c);
            return true;
        }
        if (dropShadow)
        {
            var sc = Widgets.UiTheme.ShadowColor;
            sc.a *= c.a;
            ctx.List.Shadow(topLeft + new Vector2(0, Widgets.UiTheme.ShadowOffset * sy), size, sc, radius);
        }
        if (radius > 0f) ctx.List.RoundedRect(topLeft, size, c, radius);
        else ctx.List.Rect(topLeft, size, c);
        return true;
    }

    // Texture v runs downwards, local y upwards.
    private static Vector4 SubUv(Vector4 uv, Rect full, Rect part)
    {
        float u0 = uv.X + uv.Z * (part.xMin - full.xMin) / full.width;
        float u1 = uv.X + uv.Z * (part.xMax - full.xMin) / full.width;
        float v0 = uv.Y + uv.W * (full.yMax - part.yMax) / full.height;
        float v1 = uv.Y + uv.W * (full.yMax - part.yMin) / full.height;
        return new Vector4(u0, v0, u1 - u0, v1 - v0);
    }

    /// <summary>True when the local point lies in the filled sector.</summary>
    internal bool InRadialFill(Rect r, Vector2 p)
    {
        var d = p - r.center;
        float start = fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        float delta = fillClockwise ? start - a : a - start;
        delta = ((delta % 360f) + 360f) % 360f;
        return delta <= fill * 360f;
    }

    // Pie fills are drawn as spans of rows: the list has no polygons, and rows keep it exact to a pixel.
    private void EmitRadial(DrawContext ctx, RectTransform t, Rect r, Color c, Vector4 uv)
    {
        var m = UIGeometry.ScreenMatrix(t);
        float scale = new Vector2(m.M11, m.M12).Length();
        float pixels = Math.Max(1f, Math.Min(r.width, r.height) * scale);
        float step = Math.Max(1f, pixels / 64f) / Math.Max(scale, 1e-6f);
        for (float y = r.yMin; y < r.yMax; y += step)
        {
            float h = Math.Min(step, r.yMax - y);
            float cy = y + h / 2;
            float spanStart = float.NaN;
            for (float x = r.xMin; x <= r.xMax; x += step)
            {
                bool inside = x < r.xMax && InRadialFill(r, new Vector2(x + step / 2, cy));
                if (inside && float.IsNaN(spanStart)) spanStart = x;
                else if (!inside && !float.IsNaN(spanStart))
                {
                    var part = new Rect(spanStart, y, Math.Min(x, r.xMax) - spanStart, h);
                    EmitQuad(ctx, t, part, c, sprite?.key, SubUv(uv, r, part));
                    spanStart = float.NaN;
                }
            }
        }
    }

    public void SetNativeSize() { }
}

/// <summary>A texture by key, drawn with a UV rectangle.</summary>
public class RawImage : Graphic
{
    public string? texture;

    /// <summary>(x, y, width, height) in UV, y from the top.</summary>
    public Vector4 uvRect = new(0, 0, 1, 1);

    internal override void Emit(DrawContext ctx)
    {
        var c = DrawColor(ctx);
        if (c.a <= 0) return;
        EmitQuad(ctx, rectTransform, rectTransform.rect, c, texture, uvRect);
    }
}

/// <summary>Clips children to this rectangle, for drawing and for pointers.</summary>
public class RectMask2D : UIBehaviour
{
}

/// <summary>Clips children to the rectangle of the graphic on the same object; the graphic itself can be hidden.</summary>
public class Mask : UIBehaviour
{
    public bool showMaskGraphic = true;
}
