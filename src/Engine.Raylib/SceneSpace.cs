using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// The game's axes are left-handed (+X right, +Y up, +Z forward); Raylib's are right-handed. Mirroring Z maps one onto
/// the other, so a camera sees the game's +X on the right of the screen, as the game expects.
/// </summary>
public static class SceneSpace
{
    public static Vector3 ToRaylib(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>
    /// A mesh vertex's path: from Raylib's mesh space into the game's, through the object's world matrix, back into
    /// Raylib's world. Mirror twice, so the determinant and the triangles' winding are kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Matrix4x4 ModelMatrix(Matrix4x4 gameLocalToWorld)
    {
        // Mirror * m * Mirror, without the two products: the entries of the third row and column but their corner
        // change sign, the rest stay as they are.
        var m = gameLocalToWorld;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>Raylib takes matrices for column vectors; System.Numerics builds them for row vectors.</summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    public static Camera3D Camera(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D(ToRaylib(position), ToRaylib(position + forward), ToRaylib(up), fieldOfView, CameraProjection.Perspective);
    }

    /// <summary>An orthographic view <paramref name="orthographicSize"/> world units high above and below its centre.</summary>
    public static Camera3D OrthographicCamera(Vector3 position, Quaternion rotation, float orthographicSize)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D(ToRaylib(position), ToRaylib(position + forward), ToRaylib(up), MathF.Abs(orthographicSize) * 2f, CameraProjection.Orthographic);
    }

    /// <summary>Raylib's screen point (origin top-left) in the game's screen convention (origin bottom-left).</summary>
    public static Vector2 ScreenToGame(Vector2 raylibScreen, int height) => new(raylibScreen.X, height - raylibScreen.Y);

    /// <summary>
    /// Where Raylib's own math puts a game-world point on screen (origin bottom-left) for a game camera: the check that
    /// the conversion shows what the game means.
    /// </summary>
    public static Vector2 RaylibScreenPoint(Vector3 gameWorld, Vector3 camPos, Quaternion camRot, float fieldOfView, int width, int height)
        => ScreenToGame(Raylib_cs.Raylib.GetWorldToScreenEx(ToRaylib(gameWorld), Camera(camPos, camRot, fieldOfView), width, height), height);

    /// <summary>Where Raylib's own math puts a game-world point on screen (origin bottom-left) for an orthographic game camera.</summary>
    public static Vector2 RaylibOrthographicScreenPoint(Vector3 gameWorld, Vector3 camPos, Quaternion camRot, float orthographicSize, int width, int height)
        => ScreenToGame(Raylib_cs.Raylib.GetWorldToScreenEx(ToRaylib(gameWorld), OrthographicCamera(camPos, camRot, orthographicSize), width, height), height);

    /// <summary>A mesh vertex through a model matrix the way Raylib applies it.</summary>
    public static Vector3 RaylibTransformPoint(Vector3 meshVertex, Matrix4x4 model) => Raymath.Vector3Transform(meshVertex, ForRaylib(model));
}
