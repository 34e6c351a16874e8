using System.Numerics;

namespace Vorbix.Engine.Rendering;

public enum DrawCommandKind
{
    Rect,
    Text,
    Texture,
    PushClip,
    PopClip,
    /// <summary>A soft shadow cast by the rounded rectangle at Position/Size with corner <see cref="DrawCommand2D.Radius"/>.</summary>
    Shadow,
}

/// <summary>
/// One 2D draw command in screen pixels, origin at the top-left. Text is already laid out: one command per run,
/// drawn from its top-left at <see cref="FontSize"/> pixels with the game font. A rect with a <see cref="Radius"/> has
/// rounded corners of that many pixels. A texture with <see cref="KeepAspect"/> is drawn as large as fits inside its
/// rectangle with the picture's own shape, centred.
/// </summary>
public readonly record struct DrawCommand2D(
    DrawCommandKind Kind,
    Vector2 Position,
    Vector2 Size,
    Color Color,
    float Rotation = 0f,
    string? Text = null,
    float FontSize = 0f,
    string? TextureKey = null,
    Vector4 Uv = default,
    float Radius = 0f,
    bool KeepAspect = false);

/// <summary>What the screen-space layers (UI, overlays) ask the backend to draw this frame, in order.</summary>
public sealed class DrawList2D
{
    private readonly List<DrawCommand2D> commands = new();

    public IReadOnlyList<DrawCommand2D> Commands => commands;

    public void Clear() => commands.Clear();

    public void Rect(Vector2 position, Vector2 size, Color color, float rotation = 0f)
        => commands.Add(new DrawCommand2D(DrawCommandKind.Rect, position, size, color, rotation));

    public void RoundedRect(Vector2 position, Vector2 size, Color color, float radius)
        => commands.Add(new DrawCommand2D(DrawCommandKind.Rect, position, size, color, 0f, null, 0f, null, default, radius));

    public void Shadow(Vector2 position, Vector2 size, Color color, float radius)
        => commands.Add(new DrawCommand2D(DrawCommandKind.Shadow, position, size, color, 0f, null, 0f, null, default, radius));

    public void Text(string text, Vector2 topLeft, float fontSize, Color color)
        => commands.Add(new DrawCommand2D(DrawCommandKind.Text, topLeft, Vector2.Zero, color, 0f, text, fontSize));

    public void Texture(string textureKey, Vector2 position, Vector2 size, Color tint, Vector4 uv, float rotation = 0f, bool keepAspect = false)
        => commands.Add(new DrawCommand2D(DrawCommandKind.Texture, position, size, tint, rotation, null, 0f, textureKey, uv, 0f, keepAspect));

    /// <summary>The largest rectangle of width/height <paramref name="aspect"/> inside (position, size), centred on it.</summary>
    public static (Vector2 Position, Vector2 Size) FitAspect(Vector2 position, Vector2 size, float aspect)
    {
        if (!(aspect > 0f) || float.IsInfinity(aspect) || size.X <= 0f || size.Y <= 0f) return (position, size);
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        return (position + (size - fitted) / 2, fitted);
    }

    public void PushClip(Vector2 position, Vector2 size)
        => commands.Add(new DrawCommand2D(DrawCommandKind.PushClip, position, size, Color.white));

    public void PopClip() => commands.Add(new DrawCommand2D(DrawCommandKind.PopClip, Vector2.Zero, Vector2.Zero, Color.white));
}

/// <summary>Something that draws in screen space; sources are drawn by ascending <see cref="Order"/>.</summary>
public interface IOverlaySource
{
    int Order { get; }

    void Emit(DrawList2D list, int screenWidth, int screenHeight);
}

/// <summary>The screen-space sources of one engine; the backend asks them for a draw list each frame.</summary>
public sealed class OverlayRegistry
{
    private readonly List<IOverlaySource> sources = new();
    private readonly DrawList2D list = new();
    private readonly List<IOverlaySource> ordered = new();

    public void Add(IOverlaySource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    public void Remove(IOverlaySource s) => sources.Remove(s);

    public DrawList2D Build(int width, int height)
    {
        list.Clear();
        // A stable insertion sort by order into a reused list (sources may come and go while they emit).
        ordered.Clear();
        foreach (var s in sources)
        {
            int i = ordered.Count;
            while (i > 0 && ordered[i - 1].Order > s.Order) i--;
            ordered.Insert(i, s);
        }
        foreach (var s in ordered)
        {
            try { s.Emit(list, width, height); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return list;
    }
}
