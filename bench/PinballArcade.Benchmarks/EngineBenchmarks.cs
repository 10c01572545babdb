/*
 * Times one frame of an empty scene, and one physics step of a ball among posts run both through
 * the engine and directly on an Aether world. Setup builds all three worlds once, and the
 * benchmarks then keep advancing them, so each call starts from the state the last one left. The
 * two ball worlds take their layout from PostPositions and repeat the same radii, restitution and
 * start point, which must be changed together to keep the ratio meaningful.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PinballArcade.Benchmarks;

/// <summary>
/// What the engine layer costs over bare Aether: one headless frame of an empty scene, and one
/// physics step of a ball bouncing among 60 static posts, against the same world stepped directly.
/// </summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private HeadlessHost _emptyHost = null!;
    private HeadlessHost _postsHost = null!;
    private World _bare = null!;
    private Body _bareBall = null!;
    private Rigidbody _ball = null!;

    [GlobalSetup]
    public void Setup()
    {
        _emptyHost = NewHost();
        _emptyHost.Scenes.Register("empty", _ => { });
        _emptyHost.LoadScene("empty");

        _postsHost = NewHost();
        _postsHost.Scenes.Register("posts", BuildPosts);
        _postsHost.LoadScene("posts");
        // The lookup needs the loaded scene, since BuildPosts creates the ball's Rigidbody.
        _ball = _postsHost.ActiveScene!.FindComponent<Rigidbody>()!;

        _bare = new World(new AVector2(0, -9.81f));
        foreach (var p in PostPositions())
        {
            var post = _bare.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Static);
            post.CreateCircle(0.08f, 1f).Restitution = 0.5f;
        }

        _bareBall = _bare.CreateBody(new AVector2(0.03f, 4.5f), 0, BodyType.Dynamic);
        var fixture = _bareBall.CreateCircle(0.18f, 1f);
        fixture.Restitution = 0.5f;
        _bareBall.IsBullet = true;
        // Set after the fixture, because attaching one recomputes the mass from density: about
        // 0.10 for radius 0.18 at density 1.
        _bareBall.Mass = 1f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _emptyHost.Shutdown();
        _postsHost.Shutdown();
    }

    [Benchmark]
    public void EmptySceneFrame() => _emptyHost.RunFrame(1f / 60f);

    [Benchmark(Baseline = true)]
    public void BareAetherStep()
    {
        _bare.Step(GameTime.FixedStep);
        // The lowest posts sit at y = -1.5, so below -5 the ball has left them; only its position
        // is reset here, not its velocity.
        if (_bareBall.Position.Y < -5f)
        {
            _bareBall.Position = new AVector2(0.03f, 4.5f);
        }
    }

    [Benchmark]
    public void EnginePhysicsStep()
    {
        _postsHost.ActiveScene!.Physics.Step();
        if (_ball.Position.Y < -5f)
        {
            _ball.Position = new Vector2(0.03f, 4.5f);
        }
    }

    private static HeadlessHost NewHost() => new(new HostOptions
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "pinball-bench", Guid.NewGuid().ToString("N")),
    });

    private static void BuildPosts(Scene scene)
    {
        foreach (var p in PostPositions())
        {
            var post = scene.CreateObject("post");
            post.Position = new Vector3(p, 0);
            post.Add(new CircleCollider { Radius = 0.08f, Restitution = 0.5f });
        }

        var ball = scene.CreateObject("ball");
        ball.Tag = "pelota";
        ball.Position = new Vector3(0.03f, 4.5f, 0);
        ball.Add(new Rigidbody { IsBullet = true });
        ball.Add(new CircleCollider { Radius = 0.18f, Restitution = 0.5f });
    }

    private static IEnumerable<Vector2> PostPositions()
    {
        for (int row = 0; row < 6; row++)
        {
            for (int col = 0; col < 10; col++)
            {
                // Odd rows shift right by 0.26, about half the 0.53 spacing: row 1, column 0 lands
                // at (-2.14, 2.1).
                yield return new Vector2(-2.4f + (col * 0.53f) + (row % 2 * 0.26f), 3f - (row * 0.9f));
            }
        }
    }
}
