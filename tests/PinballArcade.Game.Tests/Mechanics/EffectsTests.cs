using System.Numerics;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Mechanics;

/// <summary>Notes every solid contact of its object, with the game time and the other object.</summary>
internal sealed class ContactProbe : Component
{
    public List<(double At, GameObject Other)> Contacts { get; } = [];

    protected override void OnContact(Collider other) => Contacts.Add((Scene.Time.Now, other.GameObject));
}

public sealed class EffectsTests : IDisposable
{
    private const string Posts = "posts";
    private const string Colours = "colours";
    private const float PostRadius = 0.2f;

    private readonly SceneHarness _h;
    private float _lerpTime;
    private ColorF[] _colours = [];

    public EffectsTests() => _h = GameHarness.Create(extra: [(Posts, BuildPosts), (Colours, BuildColours)]);

    public void Dispose() => _h.Dispose();

    // One post of the tables with its light and bounce sound, the volume settings, a ball template,
    // and nothing else: the balls dropped on it fall past into the void.
    private void BuildPosts(Scene scene)
    {
        AudioKit.Settings(scene);
        var sound = AudioKit.SoundTemplate(scene, "SonidoRebote", GameSounds.For(scene.Host).PostBounce);

        var table = scene.CreateObject("Mesa");
        var post = TableKit.Post(table, "Palo", Vector2.Zero, PostRadius, Theme.Cool, Theme.Gold, sound);
        post.AddComponent<ContactProbe>();

        TableKit.Ball(scene.CreateTemplate("Pelota"), new VelocidadPelota(), Theme.Text);
    }

    private void BuildColours(Scene scene)
    {
        var go = scene.CreateObject("Decoracion");
        go.Add(new Sprite { Color = ColorF.White });
        go.Add(new ModificarColor { lerpTime = _lerpTime, myColor = _colours });
    }

    private GameObject Light => _h.FindObject("Mesa/Palo/Luz");

    private ContactProbe Probe => _h.FindObject("Mesa/Palo").GetComponent<ContactProbe>()!;

    private List<GameObject> SpawnedSounds() => [.. _h.Scene.Roots.Where(r => r.Name == "SonidoRebote")];

    // Drops a ball whose centre starts at (x, y); a ball falls from rest, so its height fixes when it lands.
    private GameObject Drop(float x, float y, string? tag = null)
    {
        var ball = _h.Scene.Spawn(_h.Scene.Templates[1], new Vector3(x, y, 0f));
        if (tag != null)
        {
            ball.Tag = tag;
        }

        return ball;
    }

    [Fact]
    public void A_post_hit_twice_0_3_s_apart_is_lit_from_the_first_hit_until_0_5_s_after_it()
    {
        _h.Load(Posts);
        Assert.False(Light.ActiveSelf);

        // Two balls off the post's centre, so that each glances off sideways; the second is let go
        // 0.3 s after the first from the same spot.
        Drop(-0.12f, 1.0f);
        _h.Advance(0.3);
        Drop(-0.12f, 1.0f);

        var samples = new List<(double At, bool Lit)>();
        _h.WaitFor(() =>
        {
            samples.Add((_h.Now, Light.ActiveSelf));
            return Probe.Contacts.Count >= 2 && _h.Now > Probe.Contacts[1].At + 0.8;
        }, 4.0, "two hits on the post");

        var hits = Probe.Contacts;
        Assert.Equal(2, hits.Count);
        Assert.All(hits, c => Assert.Equal("pelota", c.Other.Tag));
        double first = hits[0].At;
        double gap = hits[1].At - first;
        Assert.InRange(gap, 0.25, 0.35);

        // Lit from the frame of the first hit until 0.5 s after it, whatever the second hit did;
        // off from then on, through the second sequence's own end.
        foreach (var (at, lit) in samples)
        {
            bool expected = at >= first - 1e-9 && at < first + 0.5 - 1e-6;
            Assert.True(expected == lit, $"light {(lit ? "on" : "off")} at {at - first:0.000} s after the first hit");
        }

        Assert.Contains(samples, s => s.At > hits[1].At && s.At < hits[1].At + 0.5 && !s.Lit);
    }

    private AudioSource Voice => _h.FindObject("Mesa/Palo").GetComponent<AudioSource>()!;

    [Theory]
    [InlineData("pelota", true)]
    [InlineData("Pelota", false)]
    [InlineData("", false)]
    [InlineData("zonatiembla", false)]
    public void Only_a_contact_with_the_ball_lights_the_post_and_sounds_it(string tag, bool counts)
    {
        _h.Load(Posts);
        Drop(0.05f, 1.0f, tag);

        bool everLit = false;
        _h.WaitFor(() =>
        {
            everLit |= Light.ActiveSelf;
            return Probe.Contacts.Count > 0 && _h.Now > Probe.Contacts[0].At + 0.2;
        }, 3.0, "the drop on the post");

        Assert.Equal(tag, Probe.Contacts[0].Other.Tag);
        Assert.Equal(counts, everLit);
        Assert.Equal(counts ? Probe.Contacts.Count : 0, Voice.PlayCount);
    }

    [Fact]
    public void Every_hit_plays_the_posts_own_voice_at_the_effects_volume_and_makes_no_object()
    {
        _h.Load(Posts);
        var voice = Voice;
        Assert.Same(GameSounds.For(_h.Host).PostBounce, voice.Clip);
        Assert.Equal(0.9f, voice.Volume);
        int objects = _h.Scene.Objects.Count;

        // Balls dropped on the post one after the other, each from higher up.
        var heard = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            int before = voice.PlayCount;
            var ball = Drop(0.05f, 0.6f + (0.8f * i));
            _h.WaitFor(() => voice.PlayCount > before, 3.0, "the hit on the post");
            Assert.True(voice.IsPlaying);
            heard.Add(voice.Pitch);
            _h.Scene.Destroy(ball);
            _h.Step();
        }

        // No object per hit; the harder the hit, the higher the note.
        Assert.Equal(objects, _h.Scene.Objects.Count);
        Assert.Empty(SpawnedSounds());
        Assert.Equal(heard.Order(), heard);
        Assert.True(heard[^1] > heard[0] * 1.05f, string.Join(", ", heard));
    }

    [Fact]
    public void The_bounce_note_is_the_posts_own_and_rises_with_the_balls_speed_within_bounds()
    {
        var places = Enumerable.Range(0, 40).Select(i => new Vector2(-2.5f + (i % 8 * 0.5f), 1.3f - (i / 8 * 0.43f))).ToList();
        var notes = places.Select(p => CodigoSonidoRebote.Tono(p, 5f)).ToList();

        // Neighbouring posts differ, and the notes spread over the post's range.
        Assert.True(notes.Distinct().Count() > 35);
        Assert.True(notes.Max() - notes.Min() > 0.08f);
        foreach (var p in places)
        {
            float soft = CodigoSonidoRebote.Tono(p, 0f);
            float hard = CodigoSonidoRebote.Tono(p, 15f);
            Assert.Equal(soft, CodigoSonidoRebote.Tono(p, -1f));
            Assert.Equal(hard, CodigoSonidoRebote.Tono(p, 40f));
            Assert.InRange(soft, 0.84f, 0.96f);
            Assert.InRange(hard, 1.03f, 1.17f);
            Assert.True(CodigoSonidoRebote.Tono(p, 3f) < CodigoSonidoRebote.Tono(p, 6f));
        }
    }

    private ModificarColor LoadColours(float lerpTime, params ColorF[] colours)
    {
        _lerpTime = lerpTime;
        _colours = colours;
        _h.Load(Colours);
        return _h.Find<ModificarColor>();
    }

    private static readonly ColorF Red = new(1f, 0f, 0f);
    private static readonly ColorF Blue = new(0f, 0f, 1f);

    // The number of frames until the colour index moves on, at most a bound.
    private int FramesUntilTurn(ModificarColor cycle, int bound = 400)
    {
        int start = cycle.colorIndex;
        for (int frames = 1; frames <= bound; frames++)
        {
            _h.Step();
            if (cycle.colorIndex != start)
            {
                return frames;
            }
        }

        return -1;
    }

    [Fact]
    public void Two_colours_at_lerp_time_1_turn_after_138_frames_at_60_fps_with_the_sprite_90_percent_of_the_way()
    {
        var cycle = LoadColours(1f, Red, Blue);
        var sprite = _h.Find<Sprite>();
        Assert.Equal(2, cycle.len);
        Assert.Same(sprite, cycle.partepinballspriteRenderer);

        Assert.Equal(138, FramesUntilTurn(cycle));
        Assert.Equal(1, cycle.colorIndex);
        Assert.Equal(0f, cycle.t);

        // From white towards red: green and blue have covered at least 90 % of their way.
        var atTurn = sprite.Color;
        Assert.Equal(1f, atTurn.R, 5);
        Assert.InRange(atTurn.G, 0f, 0.1f);
        Assert.InRange(atTurn.B, 0f, 0.1f);

        // Then towards blue, from where the fade stood, and back to red after blue.
        Assert.Equal(138, FramesUntilTurn(cycle));
        Assert.Equal(0, cycle.colorIndex);
        var atBlue = sprite.Color;
        Assert.InRange(atBlue.R, 0f, 0.1f * atTurn.R);
        Assert.InRange(atBlue.B, 0.9f, 1f);
        Assert.Equal(138, FramesUntilTurn(cycle));
        Assert.Equal(1, cycle.colorIndex);
        Assert.True(sprite.Color.R > 0.9f);
    }

    [Fact]
    public void One_colour_is_approached_and_kept_while_the_index_wraps_to_0_at_every_turn()
    {
        var cycle = LoadColours(1f, Red);
        var sprite = _h.Find<Sprite>();
        float previousGreen = 1f;
        for (int turn = 0; turn < 3; turn++)
        {
            for (int frame = 0; frame < 138; frame++)
            {
                _h.Step();
                Assert.Equal(0, cycle.colorIndex);
                Assert.True(sprite.Color.G <= previousGreen, "the colour moved away from its only target");
                previousGreen = sprite.Color.G;
            }

            Assert.Equal(0f, cycle.t);
        }

        Assert.Equal(Red.R, sprite.Color.R);
        Assert.InRange(sprite.Color.G, 0f, 0.01f);
    }

    [Theory]
    [InlineData(0f, -1)]
    [InlineData(0.5f, 276)]
    [InlineData(120f, 1)]
    public void The_fade_moves_by_lerp_time_times_the_frame_duration_and_never_past_its_target(float lerpTime, int turnAfter)
    {
        var cycle = LoadColours(lerpTime, Red, Blue);
        var sprite = _h.Find<Sprite>();
        Assert.Equal(turnAfter, FramesUntilTurn(cycle));
        if (turnAfter < 0)
        {
            Assert.Equal(ColorF.White, sprite.Color);
        }
        else if (turnAfter == 1)
        {
            // A lerp time of 120 a second asks for twice the way in one tick of 1/60 s: the
            // whole way at once, and no further.
            Assert.Equal(Red, sprite.Color);
        }
    }
}
