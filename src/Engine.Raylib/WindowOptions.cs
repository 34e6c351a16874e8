namespace Vorbix.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Vorbix Party";
    public int TargetFps { get; init; } = 60;

    /// <summary>The TTF for all 2D text (DejaVu Sans).</summary>
    public required string FontPath { get; init; }

    /// <summary>Pixel size the font atlas is rasterised at; draws scale from it.</summary>
    public int FontAtlasSize { get; init; } = Vorbix.Engine.UI.FontMetrics.BaseSize;

    /// <summary>Every text the game may draw; their codepoints are loaded with the font.</summary>
    public IEnumerable<string> Texts { get; init; } = [];

    /// <summary>Folder that texture keys are relative to.</summary>
    public string? TextureFolder { get; init; }

    /// <summary>Debug: draw the baked navigation mesh's triangle edges over the scene.</summary>
    public bool DrawNavMesh { get; init; }

    /// <summary>Stop after this many frames (then quit cleanly).</summary>
    public int? Frames { get; init; }

    /// <summary>With <see cref="Frames"/>: a PNG of the last frame, to this absolute path.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Called with each frame's number (the engine's frame count during that frame) and the input read from the window,
    /// before it is fed to the engine: scripted input joins here.
    /// </summary>
    public Action<int, InputFrame>? InputHook { get; init; }

    /// <summary>
    /// Asked after each frame is drawn: a path to write a PNG of that frame to, or null. The picture is cropped to
    /// <see cref="ShotCrop"/> (x, y, width, height in pixels) and scaled to <see cref="ShotSize"/> when they are set.
    /// </summary>
    public Func<string?>? FrameShot { get; init; }

    public (int X, int Y, int Width, int Height)? ShotCrop { get; init; }

    /// <summary>Print the window's own timing of tick, draw and present at the end, running frames uncapped.</summary>
    public bool FrameStats { get; init; }

    /// <summary>4x multisampling on or off; null lets the quality level and the renderer decide (none on a software one).</summary>
    public bool? Multisampling { get; init; }

    /// <summary>
    /// With <see cref="FrameStats"/> and <see cref="Frames"/>: after the last frame, draw what it submitted as often
    /// again with nothing else (no tick, no scene walk, no layout) and print that timing too, the ceiling to compare with.
    /// </summary>
    public bool Ceiling { get; init; }

    public int? ShotSize { get; init; }

    /// <summary>Debug: false draws every shape with its own draw call instead of batching the plain ones.</summary>
    public bool Batching { get; init; } = true;
}
