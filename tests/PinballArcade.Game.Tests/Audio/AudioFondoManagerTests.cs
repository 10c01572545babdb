/*
 * Checks the background-music manager on a small scene with one source and eight tracks. Loading
 * the scene already draws and starts a track, so each test begins with music playing, then draws,
 * stops or restarts it and compares the source with the track list and the Levels table.
 * UbicacionMusica ties these together, as it indexes both. An expected volume is the player's
 * music volume times the level of the drawn track.
 */
using PinballArcade.Game.Audio;
using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Game.Tests.Audio;

public sealed class AudioFondoManagerTests : IDisposable
{
    private const string Musica = "musica";

    // The level each track is played at, by index.
    private static readonly float[] Levels = [0.3f, 0.4f, 0.4f, 0.3f, 0.4f, 0.3f, 0.4f, 0.3f];

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one works on a harness of
    /// its own.
    /// </summary>
    private readonly SceneHarness _h = GameHarness.Create(extra: (Musica, Build));

    public void Dispose() => _h.Dispose();

    // A table's music as the tables hold it: the manager, its source (with the music marker) and
    // the eight tracks, next to the volume settings.
    private static void Build(Scene scene)
    {
        AudioKit.Settings(scene);
        AudioKit.Music(scene, GameSounds.For(scene.Host));
    }

    private AudioFondoManager Load()
    {
        _h.Load(Musica);
        return _h.Find<AudioFondoManager>();
    }

    /// <summary>
    /// Call this before any time passes after a draw, because PlayingFor has to be exactly 0. Track
    /// and volume are both looked up by UbicacionMusica, so a new clip left at the previous track's
    /// level fails wherever the two levels differ.
    /// </summary>
    private void AssertPlaysItsDraw(AudioFondoManager manager)
    {
        var tracks = GameSounds.For(_h.Host).Tracks;
        var source = manager.clip!;
        Assert.InRange(manager.UbicacionMusica, 0, 7);
        Assert.Same(tracks[manager.UbicacionMusica], source.Clip);
        Assert.Equal(Heard(Levels[manager.UbicacionMusica]), source.Volume);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.PlayingFor);
    }

    // What a track of this level plays at with the player's music volume.
    private float Heard(float level) => _h.Find<AudioSettings>().musicVolume * level;

    [Fact]
    public void The_scene_start_plays_a_drawn_track_looping_at_its_own_level()
    {
        var manager = Load();
        AssertPlaysItsDraw(manager);
        Assert.Equal(1, manager.clip!.PlayCount);

        // A looping track keeps playing past its own length.
        _h.Advance(manager.clip.Clip!.Length + 1.0);
        Assert.True(manager.clip.IsPlaying);
    }

    [Fact]
    public void Every_new_track_is_drawn_from_all_eight_and_replaces_the_old_one_from_its_beginning()
    {
        var manager = Load();
        var drawn = new HashSet<int>();
        int repeats = 0;
        int previous = manager.UbicacionMusica;
        for (int i = 0; i < 200; i++)
        {
            // Time has to pass before the draw; otherwise PlayingFor would be 0 anyway and would
            // not show that the new track starts from its beginning.
            _h.Advance(0.5);
            int plays = manager.clip!.PlayCount;
            manager.NuevaCancionDeFondo();
            AssertPlaysItsDraw(manager);
            Assert.Equal(plays + 1, manager.clip.PlayCount);
            drawn.Add(manager.UbicacionMusica);
            repeats += manager.UbicacionMusica == previous ? 1 : 0;
            previous = manager.UbicacionMusica;
        }

        Assert.Equal(Enumerable.Range(0, 8), drawn.Order());

        // The track just played is not left out of the draw.
        Assert.True(repeats > 0, "the same track never came twice in a row in 200 draws");
    }

    [Fact]
    public void Starting_the_music_again_after_a_stop_restarts_the_same_track_at_its_level()
    {
        var manager = Load();
        var source = manager.clip!;
        var track = source.Clip;
        int index = manager.UbicacionMusica;
        _h.Advance(3.0);

        manager.DetenerMusicaDeFondo();
        Assert.False(source.IsPlaying);
        _h.Advance(2.0);
        Assert.False(source.IsPlaying);

        manager.IniciarMusicaDeFondo();
        Assert.Equal(index, manager.UbicacionMusica);
        Assert.Same(track, source.Clip);
        Assert.Equal(Heard(Levels[index]), source.Volume);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.PlayingFor);
        // One play comes from the scene start and one from the restart; the stop adds none.
        Assert.Equal(2, source.PlayCount);
    }

    [Fact]
    public void The_music_volume_scales_every_track_at_once_and_0_is_silence()
    {
        var manager = Load();
        var settings = _h.Find<AudioSettings>();
        var source = manager.clip!;
        Assert.Equal([source], settings.musicAudioSources);

        // At volume 0.5 a track of level 0.4 is expected at 0.2. The product must hold on three
        // paths: a change during play, a restart of the same track, and new draws that move
        // between levels.
        foreach (float volume in new[] { 0.5f, 1f, 0f })
        {
            settings.ChangeMusicVolume(volume);
            Assert.Equal(volume * Levels[manager.UbicacionMusica], source.Volume);
            manager.IniciarMusicaDeFondo();
            Assert.Equal(volume * Levels[manager.UbicacionMusica], source.Volume);
            for (int i = 0; i < 10; i++)
            {
                manager.NuevaCancionDeFondo();
                Assert.Equal(volume * Levels[manager.UbicacionMusica], source.Volume);
            }
        }
    }

    [Fact]
    public void Without_a_source_or_tracks_the_manager_draws_and_stays_silent()
    {
        var manager = Load();
        // The shared source is silenced first, so that a play started by the bare manager would
        // show in the last assertion.
        manager.clip!.Stop();
        var bare = _h.Scene.CreateObject("Vacio").Add(new AudioFondoManager());
        _h.Step();
        Assert.InRange(bare.UbicacionMusica, 0, 7);
        bare.DetenerMusicaDeFondo();
        bare.IniciarMusicaDeFondo();
        // Now the manager has a source but still no tracks, which is the second way it has to stay
        // silent.
        bare.clip = manager.clip;
        bare.NuevaCancionDeFondo();
        Assert.False(manager.clip.IsPlaying);
    }
}
