/*
 * Runs the same checks on both tables by taking the scene name as theory data. Open builds a
 * harness with ads offline, stores a music volume if one is given, and only then loads the scene.
 * The tests find components by type in the loaded scene, move time on in ticks and read the
 * results from the components, the audio sources or a scene dump.
 */
using System.Numerics;
using System.Text.Json;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Diagnostics;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Game.Tests.Mechanics;

/// <summary>The decorations both tables carry, and their music, on the real scenes.</summary>
public sealed class TablePiecesTests
{
    public static TheoryData<string> Tables() => [PinballGame.Table1, PinballGame.Table2];

    private static SceneHarness Open(string table, float? musicVolume = null)
    {
        var h = GameHarness.Create(watchAds: false);
        h.Host.GetService<Platform.Ads.AdNetwork>()!.Mode = Platform.Ads.AdsMode.Offline;
        // Null leaves the setting unwritten, which is a different case from a stored 0. It has to
        // be written before Load so that the scene starts with it.
        if (musicVolume is { } v)
        {
            h.Host.Settings.SetFloat("music-volume", v);
        }

        h.Load(table);
        return h;
    }

    private static GameObject TheBall(SceneHarness h)
    {
        var balls = new List<GameObject>();
        // The search can also return inactive balls, so the first active one is taken; First
        // throws if there is none.
        h.Scene.FindObjectsWithTag(ImpulsarResorte.TagPelota, balls);
        return balls.First(b => b.ActiveInHierarchy);
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_ball_that_hits_a_post_lights_it_and_sounds_it(string table)
    {
        using var h = Open(table);
        h.Advance(3.5);
        var posts = new List<AnimacionRebotePalo>();
        h.Scene.FindComponents(posts);
        Assert.NotEmpty(posts);
        Assert.All(posts, p => Assert.NotNull(p.GetComponent<CodigoSonidoRebote>()?.SonidoRebote));

        // The post highest on the table, with the ball dropped onto it from just above.
        var post = posts.OrderByDescending(p => p.GameObject.Position.Y).First();
        var ball = TheBall(h);
        var body = ball.GetComponent<Rigidbody>()!;
        // The ball may still be frozen at this point, and a frozen body would hang above the post
        // instead of falling.
        body.Constraints = MotionConstraints.None;
        // The 0.02 sideways keeps the ball from landing dead centre on the post.
        ball.Position = post.GameObject.Position + new Vector3(0.02f, 0.35f, 0f);
        body.Velocity = new Vector2(0f, -3f);

        var bounce = GameSounds.For(h.Host).PostBounce;
        bool heard = false;
        // RunUntil stops on the tick the light comes on, so the sound is sampled inside the
        // condition on every tick. The extra step afterwards catches a sound that starts one tick
        // after the light.
        bool lit = h.RunUntil(() =>
        {
            heard |= h.Scene.AudioSources.Any(s => s.Clip == bounce && s.IsPlaying);
            return post.LuzPalo!.ActiveSelf;
        }, 1);
        Assert.True(lit, "the post's light");
        h.Step();
        heard |= h.Scene.AudioSources.Any(s => s.Clip == bounce && s.IsPlaying);
        Assert.True(heard, "the bounce sound");
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_sprite_of_the_table_fades_through_its_colours_over_and_over(string table)
    {
        using var h = Open(table);
        var faders = new List<ModificarColor>();
        h.Scene.FindComponents(faders);
        var fader = faders.First(f => f.GameObject.ActiveInHierarchy);
        Assert.True(fader.len >= 2);
        var start = fader.partepinballspriteRenderer!.Color;

        // At a lerp time of 1 a colour turns after about 2.3 s: the whole list goes round in time.
        var seen = new HashSet<int>();
        // With 4 colours this runs 12 s, while a full round needs about 9.2 s. Sampling once a
        // second is finer than the 2.3 s a colour lasts, so no index is skipped.
        for (int i = 0; i < fader.len * 3; i++)
        {
            h.Advance(1.0);
            seen.Add(fader.colorIndex);
        }

        // Equality with the whole range shows both that every colour was reached and that the
        // index never left the list.
        Assert.Equal(Enumerable.Range(0, fader.len), seen.Order());
        Assert.NotEqual(start, fader.partepinballspriteRenderer.Color);
    }

    /// <summary>
    /// Null stands for a player who never set a volume. The 0 must stay silent and not fall back to
    /// the default.
    /// </summary>
    public static TheoryData<string, float?> Volumes() => new()
    {
        { PinballGame.Table1, null }, { PinballGame.Table1, 0f }, { PinballGame.Table1, 0.5f },
        { PinballGame.Table2, null }, { PinballGame.Table2, 0f }, { PinballGame.Table2, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void The_music_plays_at_its_tracks_level_times_the_players_music_volume_and_follows_the_slider_at_once(string table, float? stored)
    {
        using var h = Open(table, stored);
        var manager = h.Find<AudioFondoManager>();
        var settings = h.Find<AudioSettings>();
        var source = manager.clip!;
        // 0.7 is the music volume when nothing is stored. The source plays at this times the level
        // of the current track, so a track level of 0.5 would give 0.35.
        float volume = stored ?? 0.7f;
        float level = AudioFondoManager.NivelDePista(manager.UbicacionMusica);
        Assert.Equal(volume * level, source.Volume);
        Assert.Equal(volume * level, DumpedVolume(h, source), 5);

        // No step follows, so the new volume must reach the source within the call itself.
        settings.ChangeMusicVolume(0.25f);
        Assert.Equal(0.25f * level, source.Volume);

        // A new game's new track keeps to it.
        manager.NuevaCancionDeFondo();
        Assert.Equal(0.25f * AudioFondoManager.NivelDePista(manager.UbicacionMusica), source.Volume);
    }

    // The volume the scene dump shows for a source, as a tool reading the dump would see it.
    private static double DumpedVolume(SceneHarness h, Platform.Audio.AudioSource source)
    {
        using var stream = new MemoryStream();
        SceneDump.Write(h.Scene, stream);
        using var dump = JsonDocument.Parse(stream.ToArray());
        // Single demands exactly one object with this path and one audio source on it; a duplicate
        // or a missing entry fails the test here.
        var entry = dump.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == source.GameObject.Path);
        var values = entry.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == nameof(Platform.Audio.AudioSource)).GetProperty("values");
        return values.GetProperty("Volume").GetDouble();
    }
}
