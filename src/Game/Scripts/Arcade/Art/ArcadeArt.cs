using System.Collections.Concurrent;
using Vorbix.Engine;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;
using static Vorbix.Game.Painter;

namespace Vorbix.Game;

/// <summary>
/// The arcade's pictures, painted in code the first time the window draws them: the brawlers (each its own body,
/// colours, face and mark), ghosts, pellets, coins, gems, chests, platforms, pipes, paddles and the backdrop layers.
/// A picture with animation frames is "name/0", "name/1", ...; <see cref="FramesOf"/> gives the set a key is part of.
/// </summary>
public static class ArcadeArt
{
    public const string Prefix = "Arcade/Art/";

    private static readonly ConcurrentDictionary<string, string[]> frameSets = new(StringComparer.Ordinal);

    static ArcadeArt() => GeneratedTextures.Register(Prefix, Paint);

    private static readonly ConcurrentDictionary<string, bool> handedOut = new(StringComparer.Ordinal);

    /// <summary>The texture key of one picture.</summary>
    public static string Key(string name)
    {
        string key = Prefix + name;
        handedOut.TryAdd(key, false);
        return key;
    }

    /// <summary>
    /// Paints every picture handed out so far on a worker thread, so a scene's first frames find them ready instead
    /// of painting them while they draw. Scene builders call it once they have placed their pictures.
    /// </summary>
    public static void PaintAhead()
    {
        var keys = handedOut.Where(k => !k.Value).Select(k => k.Key).ToArray();
        foreach (var k in keys) handedOut[k] = true;
        if (keys.Length > 0) _ = Task.Run(() => { foreach (var k in keys) GeneratedTextures.Get(k); });
    }

    /// <summary>The frame keys of an animated picture ("name/0" .. "name/(count-1)"), made once.</summary>
    public static string[] Frames(string name, int count)
    {
        var set = frameSets.GetOrAdd(Prefix + name + "/", _ => Enumerable.Range(0, count).Select(i => Key(name + "/" + i)).ToArray());
        foreach (var k in set) frameSets.TryAdd(k, set);
        return set;
    }

    /// <summary>The frames the key is one of; null for a still picture or a key of no set.</summary>
    public static string[]? FramesOf(string? key) => key != null && frameSets.TryGetValue(key, out var set) ? set : null;

    /// <summary>The picture of a brawler by its id; its frames are the open-eyed look and a blink.</summary>
    public static string Brawler(string nameId) => Frames("brawler/" + nameId, 2)[0];

    /// <summary>The spinning coin and the glinting gem of every game.</summary>
    public static string Coin => Frames("coin", 4)[0];

    public static string Gem => Frames("gem", 3)[0];

    private static readonly ConcurrentDictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    /// <summary>One shared interface sprite per key, so showing a picture again makes nothing new.</summary>
    public static Sprite Picture(string key) => sprites.GetOrAdd(key, k => new Sprite(k));

    /// <summary>The image shows the picture by key (a key of null leaves the image's picture as it is).</summary>
    public static void Show(Image? image, string? key)
    {
        if (image != null && key != null) image!.sprite = Picture(key);
    }

    private static PixelImage? Paint(string name)
    {
        string[] parts = name.Split('/');
        int frame = parts.Length > 1 && int.TryParse(parts[^1], out int f) ? f : 0;
        return parts[0] switch
        {
            "brawler" when parts.Length >= 2 => BrawlerPicture(parts[1], frame),
            "coin" => CoinPicture(frame),
            "gem" => GemPicture(frame),
            "pellet" => PelletPicture(),
            "power" => PowerPicture(frame),
            "ghost" => GhostPicture(frame, null),
            "fright" when parts.Length >= 2 => GhostPicture(frame, parts[1] == "white" ? FrightWhite : FrightBlue),
            "wall" when parts.Length >= 2 && int.TryParse(parts[1], out int cells) => WallPicture(Math.Clamp(cells, 1, 32), WallColor),
            "bar" when parts.Length >= 2 && int.TryParse(parts[1], out int bar) => WallPicture(Math.Clamp(bar, 1, 64), Color.FromBytes(235, 235, 240)),
            "net" => NetPicture(),
            "platform" => PlatformPicture(),
            "barrier" => BarrierPicture(),
            "pipe" => PipePicture(),
            "pipecap" => PipeCapPicture(),
            "paddle" => PaddlePicture(),
            "chest" => ChestPicture(frame == 1),
            "sky" when parts.Length >= 2 => SkyPicture(parts[1]),
            "clouds" => CloudsPicture(),
            "hills" when parts.Length >= 2 => HillsPicture(parts[1] == "far"),
            "dirt" when parts.Length >= 2 && int.TryParse(parts[1], out int d) => DirtPicture(Math.Clamp(d, 1, 32)),
            "grass" when parts.Length >= 2 && int.TryParse(parts[1], out int gr) => GrassPicture(Math.Clamp(gr, 1, 64)),
            "court" => CourtPicture(),
            "game" when parts.Length >= 2 && int.TryParse(parts[1], out int g) => GamePicture(g),
            _ => null,
        };
    }

    // ---- brawlers ----

    private static readonly Color[] ForestColors =
    [
        Color.FromBytes(120, 200, 80), Color.FromBytes(230, 170, 60), Color.FromBytes(160, 110, 70), Color.FromBytes(90, 170, 120),
        Color.FromBytes(200, 220, 90), Color.FromBytes(220, 110, 70), Color.FromBytes(110, 150, 60), Color.FromBytes(240, 200, 120),
        Color.FromBytes(150, 200, 170), Color.FromBytes(190, 130, 200),
    ];

    private static readonly Color[] OceanColors =
    [
        Color.FromBytes(80, 160, 240), Color.FromBytes(60, 200, 210), Color.FromBytes(140, 120, 230), Color.FromBytes(250, 130, 150),
        Color.FromBytes(100, 220, 180), Color.FromBytes(70, 110, 200), Color.FromBytes(250, 180, 90), Color.FromBytes(160, 210, 250),
        Color.FromBytes(220, 120, 220), Color.FromBytes(120, 190, 140),
    ];

    /// <summary>The colour and look of a brawler: the chest's palette, the body kind and the mark follow the number.</summary>
    private static (Color body, int kind, int mark) Look(string id)
    {
        if (id == "pass_star") return (Color.FromBytes(255, 210, 60), 5, 6);
        if (id == "pass_moon") return (Color.FromBytes(170, 110, 240), 0, 7);
        int us = id.LastIndexOf('_');
        int n = us >= 0 && int.TryParse(id[(us + 1)..], out int v) ? v : Math.Abs(id.GetHashCode(StringComparison.Ordinal)) % 10;
        bool ocean = id.StartsWith("ocean", StringComparison.Ordinal);
        var colors = ocean ? OceanColors : ForestColors;
        // legendary (0) wears a crown, the epics (1-3) a mark of their chest, the usual ones none
        int mark = n == 0 ? 1 : n <= 3 ? (ocean ? 3 : 2) : n % 3 == 0 ? 4 : n % 3 == 1 ? 5 : 0;
        return (colors[n % colors.Length], (n + (ocean ? 2 : 0)) % 5, mark);
    }

    private static PixelImage BrawlerPicture(string id, int frame)
    {
        const int S = 96;
        var p = new Painter(S, S);
        var (body, kind, mark) = Look(id);
        float top = 22, bottom = 86;
        Shape shape = kind switch
        {
            1 => Ellipse(48, 54, 28, 34),                                                           // tall egg
            2 => RoundRect(18, 24, 78, 86, 16),                                                     // boxy
            3 => Union(Circle(48, 56, 30), Union(Polygon((24, 40), (30, 12), (44, 30)), Polygon((72, 40), (66, 12), (52, 30)))), // ears
            4 => Union(Ellipse(48, 58, 32, 27), Union(Circle(26, 30, 8), Circle(70, 30, 8))),         // round ears
            5 => Star(48, 54, 36, 18),
            _ => Circle(48, 56, 31),
        };
        if (kind == 3) top = 12;
        // feet under the body
        p.Blob(Ellipse(34, 86, 10, 6), Shade(body, 0.7f), 2, 80, 92);
        p.Blob(Ellipse(62, 86, 10, 6), Shade(body, 0.7f), 2, 80, 92);
        p.Blob(shape, body, 3, top, bottom);
        // belly
        p.Fill(Ellipse(48, 68, 16, 11), new Color(1, 1, 1, 0.22f));
        Face(p, 48, kind == 5 ? 52 : 50, frame == 1);
        switch (mark)
        {
            case 1: // crown
                p.Blob(Polygon((30, 24), (34, 6), (42, 16), (48, 2), (54, 16), (62, 6), (66, 24)), Color.FromBytes(255, 200, 40), 2, 2, 24);
                break;
            case 2: // leaf sprout
                p.Blob(Ellipse(56, 18, 10, 5), Color.FromBytes(90, 200, 70), 2, 12, 24);
                p.Fill(RoundRect(47, 16, 50, 30, 1.5f), Color.FromBytes(80, 120, 40));
                break;
            case 3: // fin
                p.Blob(Polygon((40, 28), (54, 4), (60, 28)), Shade(body, 0.8f), 2, 4, 28);
                break;
            case 4: // antenna
                p.Fill(RoundRect(46.5f, 8, 49.5f, 28, 1.5f), Color.FromBytes(60, 60, 70));
                p.Blob(Circle(48, 8, 5), Color.FromBytes(255, 90, 90), 1.5f, 3, 13);
                break;
            case 5: // cheeks and a cap
                p.Blob(Cut(Circle(48, 34, 20), RoundRect(0, 32, 96, 96, 0)), Color.FromBytes(230, 70, 70), 2, 14, 32);
                break;
            case 6: // sparkles round the star
                p.Fill(Star(14, 16, 7, 3), Color.white).Fill(Star(82, 22, 6, 2.5f), Color.white);
                break;
            case 7: // crescent moon on the head
                p.Blob(Cut(Circle(48, 18, 12), Circle(54, 14, 10)), Color.FromBytes(255, 240, 150), 1.5f, 6, 30);
                break;
        }
        return p.ToImage();
    }

    private static Shape Star(float cx, float cy, float outer, float inner)
    {
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>Two eyes with pupils and a shine (closed lines when blinking) and a smile.</summary>
    private static void Face(Painter p, float cx, float cy, bool blink)
    {
        var ink = Color.FromBytes(30, 24, 40);
        foreach (float ex in new[] { cx - 12, cx + 12 })
        {
            if (blink)
            {
                p.Fill(RoundRect(ex - 7, cy - 1.5f, ex + 7, cy + 1.5f, 1.5f), ink);
                continue;
            }
            p.Fill(Ellipse(ex, cy, 8, 10), ink).Fill(Ellipse(ex, cy, 6.5f, 8.5f), Color.white);
            p.Fill(Circle(ex + 1.5f, cy + 1.5f, 4.5f), ink).Fill(Circle(ex + 3, cy - 0.5f, 1.6f), Color.white);
        }
        var smile = Intersect(Cut(Circle(cx, cy + 8, 9), Circle(cx, cy + 6, 8)), RoundRect(cx - 12, cy + 11, cx + 12, cy + 22, 0));
        p.Fill(smile, ink);
    }

    // ---- pickups ----

    private static PixelImage CoinPicture(int frame)
    {
        const int S = 64;
        var p = new Painter(S, S);
        // a coin turning about its upright axis: four widths
        float w = frame switch { 0 => 26f, 1 => 18f, 2 => 6f, _ => 18f };
        var gold = Color.FromBytes(255, 200, 50);
        p.Blob(Ellipse(32, 32, w, 26), gold, 2.5f, 6, 58);
        if (w > 10) p.Fill(Ellipse(32, 32, w * 0.7f, 18), Shade(gold, 0.85f)).Fill(Star(32, 32, 12 * w / 26f + 2, 5 * w / 26f + 1), Shade(gold, 1.3f));
        return p.ToImage();
    }

    private static PixelImage GemPicture(int frame)
    {
        const int S = 64;
        var p = new Painter(S, S);
        var gem = Color.FromBytes(80, 210, 255);
        var outline = Polygon((16, 22), (26, 10), (38, 10), (48, 22), (32, 56));
        p.Fill(Grow(outline, 2.5f), Shade(gem, 0.3f));
        p.Fill(outline, Shade(gem, 0.8f));
        p.Fill(Polygon((16, 22), (26, 10), (38, 10), (48, 22)), Shade(gem, 1.3f));
        p.Fill(Polygon((24, 22), (32, 10), (40, 22), (32, 56)), gem);
        p.Fill(Polygon((22, 14), (28, 12), (26, 20)), new Color(1, 1, 1, 0.7f));
        // the glint moves across the facets
        (float x, float y) = frame switch { 0 => (22f, 18f), 1 => (40f, 26f), _ => (30f, 40f) };
        p.Fill(Star(x, y, 7, 1.6f), Color.white);
        return p.ToImage();
    }

    private static PixelImage PelletPicture()
    {
        var p = new Painter(32, 32);
        p.Fill(Circle(16, 16, 12), new Color(1, 0.9f, 0.7f, 0.25f));
        p.Blob(Circle(16, 16, 7), Color.FromBytes(255, 225, 180), 0, 9, 23);
        return p.ToImage();
    }

    private static PixelImage PowerPicture(int frame)
    {
        var p = new Painter(48, 48);
        float r = 12 + 2 * frame;
        p.Fill(Circle(24, 24, r + 6), new Color(1, 0.85f, 0.6f, 0.18f + 0.08f * frame));
        p.Blob(Circle(24, 24, r), Color.FromBytes(255, 220, 170), 0, 24 - r, 24 + r);
        return p.ToImage();
    }

    /// <summary>A frightened ghost: deep blue with a pale face, flashing white with a red one.</summary>
    public static readonly Color FrightBlue = Color.FromBytes(40, 60, 255);

    public static readonly Color FrightWhite = Color.FromBytes(240, 240, 255);

    /// <summary>
    /// A ghost, painted light so the renderer's tint gives it its colour; the hem waves between the two frames. A
    /// frightened one is painted in its own colour with its scared face (its eyes are not drawn separately then).
    /// </summary>
    private static PixelImage GhostPicture(int frame, Color? fright)
    {
        const int S = 64;
        var p = new Painter(S, S);
        Shape body = Union(Circle(32, 28, 22), RoundRect(10, 28, 54, 60, 0));
        // scallops along the hem, half a scallop further along in the second frame
        float shift = frame == 0 ? 0 : 5.5f;
        for (int i = -1; i < 5; i++) body = Cut(body, Circle(10 + shift + i * 11, 61, 6f));
        p.Blob(body, fright ?? Color.white, 2.5f, 6, 58);
        if (fright is { } f)
        {
            var face = f.b > f.r + 0.3f ? Color.FromBytes(255, 215, 200) : Color.FromBytes(230, 40, 50);
            p.Fill(Circle(24, 28, 4.5f), face).Fill(Circle(40, 28, 4.5f), face);
            var zig = new List<(float, float)>();
            for (int i = 0; i <= 6; i++) zig.Add((16 + i * 5.3f, 42 + (i % 2 == 0 ? 0 : -4)));
            for (int i = 6; i >= 0; i--) zig.Add((16 + i * 5.3f, 45 + (i % 2 == 0 ? 0 : -4)));
            p.Fill(Polygon(zig.ToArray()), face);
        }
        return p.ToImage();
    }

    /// <summary>The maze's walls: teal, far from the frightened ghosts' blue.</summary>
    public static readonly Color WallColor = Color.FromBytes(30, 170, 150);

    /// <summary>A goal's net: dark with a lighter mesh.</summary>
    private static PixelImage NetPicture()
    {
        var p = new Painter(32, 128);
        p.Fill(RoundRect(-2, -2, 34, 130, 0), Color.FromBytes(200, 200, 215));
        for (int i = -8; i < 24; i++)
        {
            p.Fill(Polygon((0, i * 8), (32, i * 8 + 32), (32, i * 8 + 33.5f), (0, i * 8 + 1.5f)), Color.white);
            p.Fill(Polygon((0, i * 8 + 32), (32, i * 8), (32, i * 8 + 1.5f), (0, i * 8 + 33.5f)), Color.white);
        }
        return p.ToImage();
    }

    /// <summary>A wall run <paramref name="cells"/> cells long: a bevelled bar with a bright rim.</summary>
    private static PixelImage WallPicture(int cells, Color wall)
    {
        const int C = 24;
        var p = new Painter(cells * C, C);
        p.Fill(RoundRect(0, 0, cells * C, C, 5), Shade(wall, 1.4f));
        p.Gradient(RoundRect(2.5f, 2.5f, cells * C - 2.5f, C - 2.5f, 3.5f), Shade(wall, 0.7f), Shade(wall, 0.45f), 0, C);
        p.Fill(RoundRect(5, 5, cells * C - 5, 8, 1.5f), new Color(1, 1, 1, 0.18f));
        return p.ToImage();
    }

    // ---- platforms, obstacles, paddles ----

    private static PixelImage PlatformPicture()
    {
        var p = new Painter(128, 26);
        var wood = Color.FromBytes(170, 110, 60);
        p.Blob(RoundRect(3, 8, 125, 24, 6), wood, 2, 8, 24);
        for (int i = 1; i < 5; i++) p.Fill(RoundRect(i * 25, 11, i * 25 + 1.5f, 22, 0.7f), Shade(wood, 0.6f));
        var grass = Color.FromBytes(110, 210, 80);
        Shape turf = RoundRect(1, 2, 127, 12, 5);
        for (int i = 0; i < 9; i++) turf = Union(turf, Circle(8 + i * 14, 12, 4));
        p.Blob(turf, grass, 1.5f, 2, 16);
        return p.ToImage();
    }

    private static PixelImage BarrierPicture()
    {
        var p = new Painter(40, 64);
        var red = Color.FromBytes(220, 70, 60);
        p.Blob(RoundRect(4, 4, 36, 62, 6), red, 2.5f, 4, 62);
        for (int i = 0; i < 3; i++)
            p.Fill(Intersect(RoundRect(4, 4, 36, 62, 6), Polygon((4, 14 + i * 18), (36, 4 + i * 18), (36, 12 + i * 18), (4, 22 + i * 18))), new Color(1, 1, 1, 0.8f));
        return p.ToImage();
    }

    private static PixelImage PipePicture()
    {
        var p = new Painter(48, 64);
        var green = Color.FromBytes(90, 190, 70);
        p.Fill(RoundRect(0, -4, 48, 68, 0), Shade(green, 0.35f));
        // lit from the left: a bright stripe, the body, a dark side
        for (int x = 3; x < 45; x++)
        {
            float t = (x - 3) / 42f;
            float light = t < 0.25f ? 1.35f : t < 0.7f ? 1.0f : 0.7f;
            p.Fill(RoundRect(x, -4, x + 1, 68, 0), Shade(green, light));
        }
        return p.ToImage();
    }

    private static PixelImage PipeCapPicture()
    {
        var p = new Painter(64, 24);
        var green = Color.FromBytes(90, 190, 70);
        p.Fill(RoundRect(0, 0, 64, 24, 4), Shade(green, 0.35f));
        p.Gradient(RoundRect(3, 3, 61, 21, 3), Shade(green, 1.35f), Shade(green, 0.8f), 3, 21);
        p.Fill(RoundRect(8, 5, 16, 19, 2), new Color(1, 1, 1, 0.35f));
        return p.ToImage();
    }

    /// <summary>A glossy paddle, light so the renderer's tint gives the side's colour.</summary>
    private static PixelImage PaddlePicture()
    {
        var p = new Painter(24, 96);
        p.Fill(RoundRect(1, 1, 23, 95, 10), Color.FromBytes(80, 80, 90));
        p.Gradient(RoundRect(3, 3, 21, 93, 8), Color.white, Color.FromBytes(170, 170, 180), 0, 96);
        p.Fill(RoundRect(6, 8, 10, 88, 2), new Color(1, 1, 1, 0.6f));
        return p.ToImage();
    }

    /// <summary>A wooden chest with gold bands, painted light so the chest's tint shows; open shows the glow inside.</summary>
    private static PixelImage ChestPicture(bool open)
    {
        var p = new Painter(96, 96);
        var wood = Color.FromBytes(235, 225, 215);
        var gold = Color.FromBytes(255, 205, 70);
        if (open)
        {
            // the lid thrown back shows its dark inside above the glow
            p.Fill(Circle(48, 40, 40), new Color(1, 0.95f, 0.6f, 0.35f));
            p.Blob(Polygon((12, 44), (84, 44), (76, 14), (20, 14)), Shade(wood, 0.55f), 3, 14, 44);
            p.Fill(Ellipse(48, 46, 32, 8), Color.FromBytes(255, 240, 160));
        }
        else p.Blob(Union(RoundRect(14, 22, 82, 48, 0), Ellipse(48, 30, 34, 18)), wood, 3, 12, 48);
        p.Blob(RoundRect(12, 46, 84, 86, 6), Shade(wood, 0.85f), 3, 46, 86);
        p.Fill(RoundRect(20, 46, 28, 86, 2), gold).Fill(RoundRect(68, 46, 76, 86, 2), gold);
        p.Blob(RoundRect(40, open ? 50 : 38, 56, open ? 64 : 58, 3), gold, 2, 38, 64);
        return p.ToImage();
    }

    // ---- backdrops ----

    private static PixelImage SkyPicture(string kind)
    {
        var p = new Painter(16, 128);
        var (top, bottom) = kind switch
        {
            "night" => (Color.FromBytes(14, 16, 44), Color.FromBytes(60, 50, 110)),
            "day" => (Color.FromBytes(70, 150, 235), Color.FromBytes(190, 230, 250)),
            _ => (Color.FromBytes(80, 170, 240), Color.FromBytes(250, 220, 190)),
        };
        p.Gradient(RoundRect(-2, -2, 18, 130, 0), top, bottom, 0, 128);
        return p.ToImage();
    }

    private static PixelImage CloudsPicture()
    {
        var p = new Painter(256, 128);
        var white = new Color(1, 1, 1, 0.9f);
        void Cloud(float x, float y, float s)
        {
            var c = Union(Union(Ellipse(x, y, 22 * s, 12 * s), Circle(x - 10 * s, y - 6 * s, 11 * s)), Circle(x + 8 * s, y - 9 * s, 13 * s));
            p.Fill(Grow(c, 1.5f), new Color(0.75f, 0.85f, 0.95f, 0.8f)).Gradient(c, white, new Color(0.88f, 0.92f, 0.98f, 0.9f), y - 22 * s, y + 12 * s);
        }
        Cloud(50, 40, 1.2f);
        Cloud(170, 90, 0.9f);
        Cloud(220, 30, 0.7f);
        return p.ToImage();
    }

    private static PixelImage HillsPicture(bool far)
    {
        var p = new Painter(256, 96);
        var c = far ? Color.FromBytes(140, 190, 210) : Color.FromBytes(110, 190, 110);
        // the ends meet at the same height so the tiles join
        Shape hills = RoundRect(-4, 70, 260, 100, 0);
        hills = far
            ? Union(hills, Union(Polygon((-10, 96), (60, 20), (130, 96)), Polygon((110, 96), (190, 36), (266, 96))))
            : Union(hills, Union(Ellipse(80, 80, 68, 44), Union(Ellipse(192, 86, 70, 34), Union(Ellipse(-4, 86, 40, 22), Ellipse(260, 86, 40, 22)))));
        p.Gradient(hills, Shade(c, 1.15f), Shade(c, 0.8f), 20, 96);
        if (far)
        {
            p.Fill(Intersect(hills, Polygon((40, 42), (60, 20), (80, 42))), new Color(1, 1, 1, 0.85f));
            p.Fill(Intersect(hills, Polygon((174, 50), (190, 36), (206, 50))), new Color(1, 1, 1, 0.85f));
        }
        return p.ToImage();
    }

    /// <summary>Earth with stones, <paramref name="tiles"/> square tiles wide (tiles join seamlessly).</summary>
    private static PixelImage DirtPicture(int tiles)
    {
        const int T = 48;
        var p = new Painter(tiles * T, T);
        var dirt = Color.FromBytes(165, 115, 70);
        p.Gradient(RoundRect(-2, -2, tiles * T + 2, T + 2, 0), dirt, Shade(dirt, 0.72f), 0, T);
        for (int t = 0; t < tiles; t++)
            for (int i = 0; i < 4; i++)
                p.Fill(Ellipse(t * T + 6 + i * 11, 10 + (i * 17 + t * 7) % 30, 3.5f, 2.2f), Shade(dirt, 0.6f));
        return p.ToImage();
    }

    /// <summary>A band of grass with tufts on top, <paramref name="tiles"/> tiles of 48 by 12 pixels.</summary>
    private static PixelImage GrassPicture(int tiles)
    {
        const int T = 48, H = 12;
        var p = new Painter(tiles * T, H);
        var grass = Color.FromBytes(100, 200, 70);
        Shape turf = RoundRect(-2, 3, tiles * T + 2, H + 2, 0);
        for (int i = 0; i <= tiles * 4; i++) turf = Union(turf, Circle(i * 12f, 4, 3.5f));
        p.Gradient(turf, Shade(grass, 1.25f), Shade(grass, 0.75f), 0, H);
        return p.ToImage();
    }

    private static PixelImage CourtPicture()
    {
        var p = new Painter(128, 72);
        p.Gradient(RoundRect(-2, -2, 130, 74, 0), Color.FromBytes(30, 36, 70), Color.FromBytes(14, 18, 36), 0, 72);
        for (int x = 8; x < 128; x += 16) p.Fill(RoundRect(x, 0, x + 0.6f, 72, 0), new Color(1, 1, 1, 0.05f));
        for (int y = 4; y < 72; y += 16) p.Fill(RoundRect(0, y, 128, y + 0.6f, 0), new Color(1, 1, 1, 0.05f));
        p.Fill(Cut(Circle(64, 36, 16), Circle(64, 36, 15)), new Color(1, 1, 1, 0.12f));
        return p.ToImage();
    }

    /// <summary>The choice picture of each mini-game: its hero thing on its own colour.</summary>
    private static PixelImage GamePicture(int game)
    {
        var p = new Painter(96, 96);
        Color[] backs = [Color.FromBytes(90, 200, 120), Color.FromBytes(240, 150, 60), Color.FromBytes(40, 40, 90), Color.FromBytes(110, 190, 250), Color.FromBytes(60, 50, 120)];
        var back = backs[Math.Clamp(game, 0, backs.Length - 1)];
        p.Gradient(RoundRect(2, 2, 94, 94, 16), Shade(back, 1.2f), Shade(back, 0.8f), 0, 96);
        switch (game)
        {
            case 0: // a figure over two platforms
                p.Blob(RoundRect(12, 70, 50, 78, 4), Color.FromBytes(120, 80, 40), 1.5f, 70, 78);
                p.Blob(RoundRect(50, 40, 86, 48, 4), Color.FromBytes(120, 80, 40), 1.5f, 40, 48);
                p.Blob(Circle(32, 50, 14), Color.FromBytes(255, 210, 80), 2, 36, 64);
                break;
            case 1: // a runner before a barrier
                p.Fill(RoundRect(2, 74, 94, 94, 10), Color.FromBytes(120, 80, 50));
                p.Blob(Circle(30, 58, 14), Color.FromBytes(90, 170, 240), 2, 44, 72);
                p.Blob(RoundRect(60, 50, 72, 74, 3), Color.FromBytes(220, 70, 60), 2, 50, 74);
                break;
            case 2: // a ghost and pellets
                p.Blob(Cut(Union(Circle(56, 42, 18), RoundRect(38, 42, 74, 66, 0)), Union(Circle(44, 68, 5), Circle(62, 68, 5))), Color.FromBytes(240, 70, 70), 2, 24, 66);
                for (int i = 0; i < 3; i++) p.Fill(Circle(14 + i * 9, 52, 3), Color.FromBytes(255, 225, 180));
                break;
            case 3: // a bird between pipes
                p.Blob(RoundRect(62, 2, 82, 34, 2), Color.FromBytes(90, 190, 70), 2, 2, 34);
                p.Blob(RoundRect(62, 62, 82, 94, 2), Color.FromBytes(90, 190, 70), 2, 62, 94);
                p.Blob(Circle(34, 48, 13), Color.FromBytes(255, 200, 60), 2, 35, 61);
                break;
            default: // two paddles and a ball
                p.Blob(RoundRect(12, 26, 22, 70, 5), Color.FromBytes(90, 200, 255), 1.5f, 26, 70);
                p.Blob(RoundRect(74, 30, 84, 74, 5), Color.FromBytes(255, 110, 90), 1.5f, 30, 74);
                p.Blob(Circle(50, 46, 8), Color.white, 1.5f, 38, 54);
                break;
        }
        return p.ToImage();
    }
}
