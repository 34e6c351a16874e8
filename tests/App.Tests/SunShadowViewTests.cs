using System.Numerics;
using Vorbix.Engine.Raylib;

namespace Vorbix.App.Tests;

/// <summary>Where the sun's shadow map lies and what it takes in, checked against Raylib's own camera math (no window).</summary>
public sealed class SunShadowViewTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Setups => new()
    {
        // camera position, camera forward, sun direction
        { new(0, 1.6f, -8), new(0, -0.2f, 1), new(0.3f, -1f, 0.5f) },
        { new(12, 3, 4), new(-1, -0.4f, 0.2f), new(-0.6f, -0.5f, 0.2f) },
        { new(-5, 10, 30), new(0.3f, -0.9f, -0.3f), new(0, -1, 0) }, // sun straight down
        { new(2, 1, 2), new(0, 1, 0), new(0.05f, -0.2f, -1f) }, // looking up, a low sun
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void WhatTheMapCullsIsWhatRaylibsSunCameraLeavesOut(Vector3 camPos, Vector3 camForward, Vector3 sun)
    {
        var fit = SunShadowView.Fit(camPos, Vector3.Normalize(camForward), sun, 2048);
        var onCentre = fit.RaylibMapPoint(fit.Centre);
        Assert.Equal(0f, onCentre.X, 3);
        Assert.Equal(0f, onCentre.Y, 3);
        float h = fit.HalfSize;
        foreach (var (a, b, c) in new[] { (0.9f, 0.5f, 0.1f), (-0.9f, 0.8f, 0.5f), (0.2f, -0.95f, 0.95f), (1.1f, 0f, 0.5f), (0f, -1.15f, 0.5f), (0.5f, 0.5f, 1.1f), (0f, 0f, -0.1f) })
        {
            var p = fit.Eye + fit.Right * (a * h) + fit.Up * (b * h) + fit.Forward * (c * fit.Depth);
            var clip = fit.RaylibMapPoint(p);
            bool inRaylib = MathF.Abs(clip.X) <= 1f && MathF.Abs(clip.Y) <= 1f && MathF.Abs(clip.Z) <= 1f;
            Assert.True(inRaylib == fit.Reaches(p, 0f), $"({a}, {b}, {c}): Raylib {clip}, culled {!fit.Reaches(p, 0f)}");
        }
        // The player's ground, under and ahead of the camera, is in the map.
        var flat = Vector3.Normalize(new Vector3(camForward.X, 0, camForward.Z) + new Vector3(1e-4f, 0, 0));
        foreach (var ahead in new[] { 0f, 5f, 15f })
            Assert.True(fit.Reaches(camPos + flat * ahead - new Vector3(0, 1.6f, 0), 0f), $"{ahead} m ahead is not in the map");
    }

    [Theory]
    [InlineData(0.004f, 0f, 0f)]
    [InlineData(0.37f, 0f, -1.3f)]
    [InlineData(-2.5f, 0.1f, 7.77f)]
    public void TheMapMovesInWholeTexelsSoShadowEdgesHoldStill(float dx, float dy, float dz)
    {
        var sun = new Vector3(0.3f, -1f, 0.5f);
        var forward = Vector3.Normalize(new Vector3(0.2f, -0.3f, 1f));
        var a = SunShadowView.Fit(new Vector3(1.234f, 1.6f, -3.21f), forward, sun, 2048);
        var b = SunShadowView.Fit(new Vector3(1.234f + dx, 1.6f + dy, -3.21f + dz), forward, sun, 2048);
        var step = b.Centre - a.Centre;
        foreach (var axis in new[] { a.Right, a.Up })
        {
            float texels = Vector3.Dot(step, axis) / a.Texel;
            Assert.True(MathF.Abs(texels - MathF.Round(texels)) < 0.01f, $"moved {texels} texels");
        }
    }
}
