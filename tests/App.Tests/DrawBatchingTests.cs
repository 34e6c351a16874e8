using System.Numerics;
using Vorbix.Engine.Raylib;

namespace Vorbix.App.Tests;

/// <summary>
/// The shapes the window draws in merged batches: the indexed primitive meshes keep every triangle and face outward,
/// the CPU puts batched corners where Raylib would, and a shipped scene looks the same batched as drawn shape by shape.
/// </summary>
public sealed class DrawBatchingTests
{
    public static TheoryData<int, float, bool, float> Tubes => new()
    {
        { 8, 2f, true, 0f },
        { 22, 2f, true, 0f },
        { 14, 1f, false, 0.01f },
        { 5, 0.5f, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Tubes))]
    public void TubesAreClosedWhereAskedAndEveryTriangleFacesOutward(int slices, float height, bool caps, float overlap)
    {
        var (p, n, idx) = PrimitiveMeshes.Tube(slices, height, caps, overlap);
        Assert.Equal(0, idx.Length % 3);
        int side = 0, ends = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"triangle {t / 3} is degenerate");
            // Counter-clockwise from outside (Raylib culls the other side): the face turns the way its corners' normals do.
            var centre = (a + b + c) / 3f;
            var outward = MathF.Abs(n[idx[t]].Y) > 0.5f ? new Vector3(0, MathF.Sign(n[idx[t]].Y), 0) : new Vector3(centre.X, 0, centre.Z);
            Assert.True(Vector3.Dot(face, outward) > 0, $"triangle {t / 3} faces inward");
            foreach (var i in idx.AsSpan(t, 3)) Assert.True(Vector3.Dot(n[i], outward) > 0, "a normal points inward");
            if (MathF.Abs(n[idx[t]].Y) > 0.5f) ends++;
            else side++;
        }
        Assert.Equal(slices * 2, side);
        Assert.Equal(caps ? 2 * (slices - 2) : 0, ends);
        foreach (var v in p)
        {
            Assert.InRange(v.Y, -overlap - 1e-6f, height + overlap + 1e-6f);
            Assert.InRange(new Vector2(v.X, v.Z).Length(), 0f, 0.5f + 1e-5f);
        }
    }

    public static TheoryData<int[]> Corners => new()
    {
        new[] { 0, 1, 2, 2, 1, 3 },
        new[] { 0, 1, 2, 3, 4, 5 }, // the same square as two unindexed triangles: corners 3 and 4 repeat 2 and 1
        new[] { 0, 1, 2, 0, 2, 6 }, // corner 6 has corner 2's position but another normal: it stays apart
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void WeldingKeepsEveryTriangleAndMergesOnlyEqualCorners(int[] corners)
    {
        Vector3[] positions = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        Vector3[] normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX];
        var (p, n, idx) = PrimitiveMeshes.Weld(positions, normals, corners);
        Assert.Equal(corners.Length, idx.Length);
        for (int i = 0; i < corners.Length; i++)
        {
            Assert.Equal(positions[corners[i]], p[idx[i]]);
            Assert.Equal(normals[corners[i]], n[idx[i]]);
        }
        var distinct = corners.Select(c => (positions[c], normals[c])).Distinct().Count();
        Assert.Equal(distinct, p.Length);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { new(1, 2, 3), new(10, 30, 5), new(1, 1, 1) },
        { new(-4, 0.5f, 2), new(0, 90, 0), new(0.2f, 0.8f, 0.2f) }, // a thin limb
        { new(0, 0, 0), new(45, 10, 80), new(3, 0.1f, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void BatchedCornersLandWhereRaylibPutsTheShapeAndNormalsStayPerpendicularToTheSurface(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Vorbix.Engine.MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(pos);
        var model = SceneSpace.ModelMatrix(world);
        // A corner of a slanted face and two directions within that face.
        var corner = new Vector3(0.3f, -0.2f, 0.4f);
        var along1 = Vector3.Normalize(new Vector3(1, 1, 0));
        var along2 = Vector3.UnitZ;
        var normal = Vector3.Normalize(Vector3.Cross(along1, along2));
        var outP = new Vector3[1];
        var outN = new Vector3[1];
        MeshBatch.Transform([corner], [normal], model, outP, outN);

        var expected = SceneSpace.RaylibTransformPoint(corner, model);
        Assert.True(Vector3.Distance(expected, outP[0]) < 1e-4f, $"{outP[0]} instead of {expected}");
        foreach (var along in new[] { along1, along2 })
        {
            var moved = SceneSpace.RaylibTransformPoint(corner + along, model) - expected;
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(outN[0]))) < 1e-4f, "the normal leans into the surface");
        }
        var outside = SceneSpace.RaylibTransformPoint(corner + normal, model) - expected;
        Assert.True(Vector3.Dot(outside, outN[0]) > 0, "the normal turned inward");
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void BatchedCornersAreTheSameToTheBitAsEachCornerThroughTheMatrix(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        // The batched and the shape-by-shape picture must not differ by a rounding of the corners.
        var model = SceneSpace.ModelMatrix(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Vorbix.Engine.MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(pos));
        var random = new Random(5);
        var corners = Enumerable.Range(0, 37).Select(_ => new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 3 - 1, random.NextSingle() * 9 - 4)).ToArray();
        var normals = corners.Select(c => Vector3.Normalize(c + Vector3.One)).ToArray();
        var outP = new Vector3[corners.Length];
        var outN = new Vector3[corners.Length];
        MeshBatch.Transform(corners, normals, model, outP, outN);

        Assert.True(Matrix4x4.Invert(model, out var inverse));
        var normalMatrix = Matrix4x4.Transpose(inverse);
        Assert.Equal(corners.Select(c => Vector3.Transform(c, model)), outP);
        Assert.Equal(normals.Select(n => Vector3.TransformNormal(n, normalMatrix)), outN);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 65000)]
    [InlineData(16, 1)]
    [InlineData(33, 40000)] // whole vectors and a tail
    [InlineData(150, 0)]
    public void IndicesMovePastTheCornersBeforeThemWhateverTheirCount(int count, int offset)
    {
        var source = Enumerable.Range(0, count).Select(i => (ushort)(i * 7 % 500)).ToArray();
        var moved = new ushort[count + 1];
        moved[^1] = 12345; // nothing past the shape's indices is written
        MeshBatch.Offset(source, (ushort)offset, moved.AsSpan(0, count));
        Assert.Equal(source.Select(i => (ushort)(i + offset)), moved.Take(count));
        Assert.Equal(12345, moved[^1]);
    }

    public static TheoryData<string> Scenes => new() { "RedGreenLight", "Containers", "GlassBridge", "FizzelMan" };

    [SkippableTheory]
    [MemberData(nameof(Scenes))]
    public void AShippedSceneLooksTheSameBatchedAsDrawnShapeByShape(string scene)
    {
        var dir = Directory.CreateTempSubdirectory("vorbix-batch-").FullName;
        try
        {
            Png Shot(string batching)
            {
                string shot = Path.Combine(dir, $"{scene}-{batching}.png");
                var r = AppProcess.RunWindowed("--scene", scene, "--seed", "7", "--frames", "90", "--window-size", "1280x720",
                    "--batching", batching, "--screenshot", shot, "--data-dir", Path.Combine(dir, "data-" + batching));
                Assert.True(r.ExitCode == 0, r.Output);
                return Png.Decode(File.ReadAllBytes(shot));
            }
            var batched = Shot("on");
            var single = Shot("off");
            Assert.Equal((single.Width, single.Height), (batched.Width, batched.Height));
            // The same triangles in another order round a little differently: a few edge pixels may differ, no shape.
            int differing = 0;
            for (int y = 0; y < single.Height; y++)
                for (int x = 0; x < single.Width; x++)
                {
                    var (r1, g1, b1) = batched[x, y];
                    var (r2, g2, b2) = single[x, y];
                    if (Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2))) > 12) differing++;
                }
            Assert.True(differing < 60, $"{differing} pixels differ between the batched and the shape-by-shape picture of {scene}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>The window's once-a-frame world placements give the transforms' own matrices, and follow a move after a clear.</summary>
public sealed class FramePosesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vorbix-poses-").FullName;
    private readonly Vorbix.Engine.EngineRuntime rt;

    public FramePosesTests()
    {
        rt = new Vorbix.Engine.EngineRuntime(new Vorbix.Engine.EngineOptions { EchoLog = false, Prefs = new Vorbix.Engine.MemoryPreferenceStore(), DataFolder = folder });
    }

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public static TheoryData<Vector3, Vector3, Vector3> Roots => new()
    {
        { new(0, 0, 0), new(0, 0, 0), new(1, 1, 1) },
        { new(3, -1, 7), new(20, 135, -10), new(1, 2, 0.5f) },
        { new(-2, 4, 0), new(90, 0, 45), new(0.3f, 0.3f, 1.7f) },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void PlacementsMatchTheTransformsOwnAndFollowAMoveAfterAClear(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var root = new Vorbix.Engine.GameObject("root").transform;
        root.localPosition = position;
        root.localRotation = Vorbix.Engine.MathUtil.Euler(euler);
        root.localScale = scale;
        var chain = new List<Vorbix.Engine.Transform> { root };
        for (int i = 1; i < 5; i++)
        {
            var t = new Vorbix.Engine.GameObject("bone" + i).transform;
            t.SetParent(chain[^1], false);
            t.localPosition = new Vector3(0.1f * i, 0.5f, -0.2f);
            t.localRotation = Vorbix.Engine.MathUtil.Euler(new Vector3(10 * i, -25, 5 * i));
            t.localScale = new Vector3(1f, 1f + 0.1f * i, 0.9f);
            chain.Add(t);
        }
        var poses = new FramePoses();
        // Leaves first, so the memo fills from below as well as from above.
        for (int i = chain.Count - 1; i >= 0; i--) Assert.Equal(chain[i].localToWorldMatrix, poses.WorldMatrix(chain[i]));
        // Asked again in the same frame, each gets its own kept matrix.
        foreach (var t in chain) Assert.Equal(t.localToWorldMatrix, poses.WorldMatrix(t));

        root.localPosition += new Vector3(1, 0, 0);
        chain[2].localRotation = Quaternion.Identity;
        poses.Clear();
        foreach (var t in chain) Assert.Equal(t.localToWorldMatrix, poses.WorldMatrix(t));
    }
}
