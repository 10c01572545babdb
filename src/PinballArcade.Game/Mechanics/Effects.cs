using System.Numerics;
using PinballArcade.Game.Audio;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Mechanics;

/// <summary>On a post: lights the post's light (its child 0) for half a second at every hit of the ball.</summary>
public sealed class AnimacionRebotePalo : Component
{
    // The timed call that ends a hit's half second of light.
    private const int TiempoLuz = 0;

    public GameObject? LuzPalo;

    protected override void OnCreate()
    {
        LuzPalo = GameObject.ChildCount > 0 ? GameObject.GetChild(0) : null;
        LuzPalo?.SetActive(false);
    }

    protected override void OnContact(Collider other)
    {
        if (other.GameObject.Tag == ImpulsarResorte.TagPelota)
        {
            // Every hit has its own half second, and the first to end puts the light out: a timed
            // call rather than a sequence, since a rattling ball makes dozens of them a second.
            LuzPalo?.SetActive(true);
            After(0.5f, TiempoLuz);
        }
    }

    protected override void OnTimer(int tag) => LuzPalo?.SetActive(false);
}

/// <summary>
/// On something the ball bounces off: its sound at every hit. The sound object <see cref="SonidoRebote"/>
/// gives the clip; the post plays it on a voice of its own, made once, so a hit costs no new object
/// (a ball can hit posts dozens of times a second). The pitch moves a little with the post and with
/// the ball's speed, so a ball rattling down the pins does not drone on one note.
/// </summary>
public sealed class CodigoSonidoRebote : Component
{
    public GameObject? SonidoRebote;

    private AudioSource? voz;

    protected override void OnCreate() => voz = AudioKit.Voice(GameObject, SonidoRebote);

    protected override void OnContact(Collider other)
    {
        if (voz == null || other.GameObject.Tag != ImpulsarResorte.TagPelota)
        {
            return;
        }

        var lugar = GameObject.Position;
        float rapidez = other.AttachedRigidbody?.Velocity.Length() ?? 0f;
        voz.Pitch = Tono(new Vector2(lugar.X, lugar.Y), rapidez);
        voz.Play();
    }

    /// <summary>The pitch of a hit on the post at <paramref name="lugar"/> by a ball going
    /// <paramref name="rapidez"/> units a second: each post has its own note within 6% of the
    /// clip's, and a hard hit sounds up to a tenth higher than a soft one.</summary>
    public static float Tono(Vector2 lugar, float rapidez)
    {
        // A fixed scramble of the place: neighbouring posts get unrelated notes.
        float h = MathF.Sin((lugar.X * 12.9898f) + (lugar.Y * 78.233f)) * 43758.547f;
        h -= MathF.Floor(h);
        float palo = 0.94f + (0.12f * h);
        float golpe = 0.9f + (0.2f * Math.Clamp(rapidez / 10f, 0f, 1f));
        return palo * golpe;
    }
}

/// <summary>Destroys its own object a set time after it starts (spawned sounds).</summary>
public sealed class TiempoVIdaSonido : Component
{
    public float tiempoDeVida;

    protected override void OnStart() => Scene.Destroy(GameObject, tiempoDeVida);
}

/// <summary>Fades a sprite through a list of colours, over and over.</summary>
[PictureOnly]
public sealed class ModificarColor : Component
{
    public Sprite? partepinballspriteRenderer;
    public float lerpTime;
    public ColorF[] myColor = [ColorF.White];
    public int colorIndex;
    public float t;
    public int len;

    protected override void OnStart()
    {
        partepinballspriteRenderer = GetComponent<Sprite>();
        len = myColor.Length;
    }

    protected override void OnUpdate()
    {
        if (partepinballspriteRenderer == null || len == 0)
        {
            return;
        }

        float f = Math.Clamp(lerpTime * Scene.Time.DeltaTime, 0f, 1f);
        partepinballspriteRenderer.Color = ColorF.Lerp(partepinballspriteRenderer.Color, myColor[colorIndex], f);
        t += (1f - t) * f;
        if (t > 0.9f)
        {
            colorIndex = colorIndex + 1 >= len ? 0 : colorIndex + 1;
            t = 0f;
        }
    }
}
