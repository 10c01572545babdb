using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Mechanics;

/// <summary>On a post: lights the post's light (its child 0) for half a second at every hit of the ball.</summary>
public sealed class AnimacionRebotePalo : Component
{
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
            StartSequence(TiempoLuz());
        }
    }

    private IEnumerator<Wait> TiempoLuz()
    {
        LuzPalo?.SetActive(true);
        yield return Wait.For(0.5f);
        LuzPalo?.SetActive(false);
    }
}

/// <summary>On something the ball bounces off: spawns a copy of a sound object at every hit.</summary>
public sealed class CodigoSonidoRebote : Component
{
    public GameObject? SonidoRebote;

    protected override void OnContact(Collider other)
    {
        if (SonidoRebote != null && other.GameObject.Tag == ImpulsarResorte.TagPelota)
        {
            Scene.Spawn(SonidoRebote);
        }
    }
}

/// <summary>Destroys its own object a set time after it starts (spawned sounds).</summary>
public sealed class TiempoVIdaSonido : Component
{
    public float tiempoDeVida;

    protected override void OnStart() => Scene.Destroy(GameObject, tiempoDeVida);
}

/// <summary>Fades a sprite through a list of colours, over and over.</summary>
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
