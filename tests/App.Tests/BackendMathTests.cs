using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.Raylib;

namespace Vorbix.App.Tests;

/// <summary>The backend's conversion from the game's left-handed axes, checked against Raylib's own math (no window).</summary>
public sealed class BackendMathTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Views => new()
    {
        { new(0, 3, -8), new(15, 0, 0), new(2, 1, 0) },
        { new(0, 3, -8), new(15, 0, 0), new(-2, 0.5f, 1) },
        { new(4, 1, 4), new(10, 220, 0), new(0, 0, 0) },
        { new(-3, 6, 2), new(45, 80, 0), new(2, 0, 1.5f) },
        { Vector3.Zero, new(0, 90, 0), new(10, 0, -3) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void RaylibSeesWhatTheGameCameraSees(Vector3 camPos, Vector3 euler, Vector3 point)
    {
        var rot = MathUtil.Euler(euler);
        var game = Camera.Project(point, camPos, rot, 60f, 1280, 720);
        var shown = SceneSpace.RaylibScreenPoint(point, camPos, rot, 60f, 1280, 720);
        Assert.Equal(game.X, shown.X, 1);
        Assert.Equal(game.Y, shown.Y, 1);
    }

    public static TheoryData<Vector3, float, Vector3, float> OrthographicViews => new()
    {
        { new(0, 0, -10), 0f, new(0, 0, 0), 5f },
        { new(0, 0, -10), 0f, new(-7.5f, 3.2f, 4), 5f },
        { new(12, -3, -10), 0f, new(10, -1, 0), 2.5f },
        { new(0, 0, -10), 30f, new(2, 1, 0), 5f },
    };

    [Theory]
    [MemberData(nameof(OrthographicViews))]
    public void RaylibSeesWhatTheOrthographicGameCameraSees(Vector3 camPos, float roll, Vector3 point, float size)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad);
        var game = Camera.ProjectOrthographic(point, camPos, rot, size, 1280, 720);
        var shown = SceneSpace.RaylibOrthographicScreenPoint(point, camPos, rot, size, 1280, 720);
        Assert.Equal(game.X, shown.X, 1);
        Assert.Equal(game.Y, shown.Y, 1);
    }

    [Fact]
    public void ModelMatricesPlaceMeshesWhereTheGamePutsThem()
    {
        var pos = new Vector3(1, 2, 3);
        var rot = MathUtil.Euler(new Vector3(10, 30, 5));
        var scale = new Vector3(1, 2, 0.5f);
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        var model = SceneSpace.ModelMatrix(world);
        Assert.True(model.GetDeterminant() > 0, "winding kept, so culling keeps the outside faces");

        var gameLocal = new Vector3(0.5f, -0.5f, 0.5f);
        var expected = SceneSpace.ToRaylib(Vector3.Transform(gameLocal, world));
        // A mesh vertex in Raylib's space is the game-local point mirrored.
        var meshVertex = SceneSpace.ToRaylib(gameLocal);
        var viaRaylib = SceneSpace.RaylibTransformPoint(meshVertex, model);
        Assert.Equal(expected.X, viaRaylib.X, 4);
        Assert.Equal(expected.Y, viaRaylib.Y, 4);
        Assert.Equal(expected.Z, viaRaylib.Z, 4);
    }

    [Fact]
    public void GlyphSetCoversTheRangesAndTheGivenTexts()
    {
        var set = GlyphSet.Build(["★ Ёжик", "\n\t"]).ToHashSet();
        foreach (var c in "AzЖжЁёé«»—…№€") Assert.Contains((int)c, set);
        Assert.Contains(0x2605, set); // from the given text
        Assert.DoesNotContain(0x0A, set);
        Assert.DoesNotContain(0x4E00, set);
    }

    [Fact]
    public void AMissingGlyphIsLoggedOncePerCodepoint()
    {
        var lines = new List<string>();
        var log = new MissingGlyphLog(c => c < 0x500, lines.Add);
        log.Check("Привет ★\n");
        log.Check("★★ 漢");
        Assert.Equal(["[Backend] glyph missing: U+2605", "[Backend] glyph missing: U+6F22"], lines);
    }

    [Fact]
    public void EveryEngineKeyThatAKeyboardHasIsMapped()
    {
        var mapped = KeyMap.Codes.ToHashSet();
        foreach (var k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None) Assert.Contains(k, mapped);
    }
}
