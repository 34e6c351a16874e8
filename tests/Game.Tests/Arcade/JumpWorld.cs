using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The jump game entered from the arcade hub, with a simple pilot that climbs with the A and D keys.</summary>
internal sealed class JumpWorld : IDisposable
{
    public readonly ArcadeWorld W;

    public JumpWorld(bool infoSeen = true, int seed = 1)
    {
        W = new ArcadeWorld(seed);
        W.Hub();
        if (infoSeen) W.Prefs.SetInt("infoMiniGame1", 1);
        Start();
    }

    public CameraFollow Follow { get; private set; } = null!;
    public Doodle Player { get; private set; } = null!;

    public int Score => W.Prefs.GetInt(CameraFollow.ScoreKey);

    /// <summary>Loads the game's scene (again) and runs its start.</summary>
    public void Start()
    {
        W.H.Load("FizzelJump");
        W.H.StepFrames(1);
        Follow = EngineObject.FindObjectOfType<CameraFollow>()!;
        Player = EngineObject.FindObjectOfType<Doodle>()!;
    }

    public Platform[] Platforms => Player.platformArray.Select(p => p!.GetComponent<Platform>()!).ToArray();

    public void Frame(params KeyCode[] held)
    {
        var f = new InputFrame();
        foreach (var k in held) f.HeldKeys.Add(k);
        W.H.Feed(f);
        W.H.StepFrames(1);
    }

    public void Tilt(float x) => W.H.Runtime.Devices.Feed(new DeviceFrame { Acceleration = new Vector3(x, -1, 0) });

    /// <summary>Puts the figure (body and transform) at a point.</summary>
    public void Place(Vector2 p)
    {
        Player.transform.position = new Vector3(p.X, p.Y, 0);
        Player.DoodleRigid!.position = p;
    }

    /// <summary>Steers toward the next platform above the one it last left until the score is reached.</summary>
    public void Climb(int points, float seconds = 120)
    {
        float from = Platforms.Min(p => p.transform.position.Y);
        float lastVy = 0;
        for (int i = 0; i < seconds * 60 && Score < points; i++)
        {
            var pos = Player.transform.position;
            float vy = Player.DoodleRigid!.velocity.Y;
            if (vy > 5 && lastVy <= 0.5f)
            {
                var under = Platforms.Where(p => p.transform.position.Y < pos.Y).ToArray();
                if (under.Length > 0) from = under.Max(p => p.transform.position.Y);
            }
            lastVy = vy;
            // Rising: line up under the next platform; falling: stay over the one below.
            var target = vy > 0
                ? Platforms.Where(p => p.transform.position.Y > from + 1).MinBy(p => p.transform.position.Y)
                : Platforms.Where(p => p.transform.position.Y < pos.Y - 0.5f).MaxBy(p => p.transform.position.Y);
            float dx = target == null ? 0 : target!.transform.position.X - pos.X;
            if (dx < -0.3f) Frame(KeyCode.A);
            else if (dx > 0.3f) Frame(KeyCode.D);
            else Frame();
            if (Player.dead) throw new InvalidOperationException($"the pilot fell at score {Score}");
        }
        Assert.True(Score >= points, $"climbed to {Score} of {points} points");
    }

    /// <summary>Takes the platforms away so the figure falls into the death zone.</summary>
    public void Fall()
    {
        foreach (var p in Platforms) p.gameObject.SetActive(false);
        W.H.StepUntil(() => Player.dead, 10, "the figure reached the death zone");
    }

    public void Dispose() => W.Dispose();
}
