/*
 * Turns the engine's objects into ordered calls on a ShapeTessellator and a Painter, once per call
 * of Draw. Draw stores the screen size that the helpers use to flip the y axis, moves the glow
 * clock on, and drops what was kept for the last scene when another one becomes active. World
 * visuals then go from a kept, sorted list through a camera's view, while canvases are walked as
 * trees from parent to child, handing down a frame, a scale and a tint. Screen layers skip both
 * and arrive as flat lists of items. The scratch lists, trail buffers and lookups are shared
 * between calls, so drawing must not overlap.
 */
using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;
using Raylib_cs;
using Camera = PinballArcade.Platform.Visuals.Camera;

namespace PinballArcade.Desktop.Rendering;

/// <summary>
/// Draws a host's picture: every camera of the active scene in order of depth, each clipped to its
/// viewport (cleared with its colour where it clears, then the world objects of its layers in
/// sorting order, then the canvases that draw into it), then the screen layers, the keyboard's focus
/// ring, an open full-screen overlay and, last, the pause panel. Everything is worked out in the engine's screen pixels (origin bottom-left)
/// and turned into raylib's (origin top-left) at the end. Nothing is allocated in a steady frame.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly Painter _painter;
    private readonly ShapeTessellator _shapes;
    private readonly FontBook _fonts;
    private readonly TextShapes _texts = new();
    private readonly Glows _glows = new();
    /// <summary>
    /// Refilled and sorted for each picture, whereas _world below is kept from picture to picture
    /// until SortWorld finds it stale.
    /// </summary>
    private readonly List<Camera> _cameras = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Visual> _world = [];
    /// <summary>
    /// Maps a sprite to a button on another object that tints it. DrawElementVisuals fills and
    /// reads it; entries stay until the scene changes, so a reader must check that the button still
    /// exists and still names that sprite.
    /// </summary>
    private readonly Dictionary<Sprite, Button> _tintedBy = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Six vertices make one trail segment, so this starts with room for 64 segments. The colours
    /// run parallel to the points, and DrawTrail replaces both arrays together.
    /// </summary>
    private Vector2[] _trail = new Vector2[6 * 64];
    private Color[] _trailColors = new Color[6 * 64];
    private Scene? _scene;
    private Screen _screen = new(1, 1);

    /// <summary>A renderer drawing its texts from <paramref name="fonts"/> (a book of its own when null).</summary>
    public SceneRenderer(Log log, FontBook? fonts = null)
    {
        _painter = new Painter();
        _shapes = new ShapeTessellator(_painter);
        _fonts = fonts ?? new FontBook(log);
    }

    /// <summary>The painter every primitive goes through.</summary>
    public Painter Painter => _painter;

    public FontBook Fonts => _fonts;

    /// <summary>Draws the host's picture into the current raylib frame.</summary>
    public void Draw(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Must come before anything is drawn, because the helpers subtract from this height to
        // turn bottom-left coordinates into top-left ones.
        _screen = host.Screen;
        // Runs outside any clip, so window areas that no camera covers stay black.
        _painter.Clear(Color.Black);
        // Once per picture and before any Lit or Fading. Lit restarts the flare when a glow was
        // last seen before the previous frame: in frame 10, one seen in frame 9 burns on, and one
        // last seen in frame 8 flares again.
        _glows.NextFrame();
        var scene = host.ActiveScene;
        if (scene != null && !scene.IsUnloaded)
        {
            if (!ReferenceEquals(scene, _scene))
            {
                // What is kept here belongs to objects of the scene before; clearing it lets go of
                // them and stops their glow times and tints from carrying over.
                _scene = scene;
                _world.Clear();
                _tintedBy.Clear();
                _texts.Forget();
                _glows.Forget();
                // Makes SortWorld refill the list just cleared, whatever the flag said before.
                scene.WorldVisualsChanged = true;
            }

            DrawScene(scene);
        }

        var layers = host.ScreenLayers;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i].Visible)
            {
                DrawItems(layers[i].Items(_screen));
            }
        }

        if (host.Focus.Visible)
        {
            DrawItems(host.Focus.Items(_screen));
        }

        if (host.Overlay is { IsOpen: true } overlay)
        {
            DrawItems(overlay.Items(_screen));
        }

        if (host.Pause.IsOpen)
        {
            DrawItems(host.Pause.Items(_screen));
        }
    }

    /// <summary>
    /// Disposes a book passed to the constructor as well as one made there, so a caller who passes
    /// one hands over its ownership.
    /// </summary>
    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// Canvases are drawn inside the clip of their target camera, over its world. One whose camera
    /// is skipped below is not drawn at all, since the last loop takes just those with no camera.
    /// </summary>
    private void DrawScene(Scene scene)
    {
        SortCameras(scene);
        SortWorld(scene);
        SortCanvases(scene);
        for (int c = 0; c < _cameras.Count; c++)
        {
            var camera = _cameras[c];
            if (camera.IsDestroyed || !camera.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var px = camera.PixelRect(_screen);
            // The edges are rounded, not the width and height, so two viewports that meet at a
            // fraction of a pixel round to the same edge and leave no gap or overlap. The flip
            // swaps top and bottom: on a screen 720 high, a viewport from y 0 to 180 runs from row
            // 540 to 720.
            int x0 = (int)MathF.Round(px.X);
            int y0 = (int)MathF.Round(_screen.Height - px.YMax);
            int x1 = (int)MathF.Round(px.XMax);
            int y1 = (int)MathF.Round(_screen.Height - px.Y);
            if (x1 <= x0 || y1 <= y0)
            {
                continue;
            }

            _painter.BeginClip(x0, y0, x1 - x0, y1 - y0);
            if (camera.ClearWithSolidColor)
            {
                var bg = camera.BackgroundColor;
                _painter.Clear(new Color(bg.R, bg.G, bg.B, bg.A));
            }

            // A camera with an empty mask draws no world but still clips, may clear, and carries
            // its canvases, which suits one used for interface alone.
            if (camera.CullingMask != 0)
            {
                var eye = camera.GameObject.Position;
                // Uses the unrounded rectangle, so the scale and centre don't jump with the clip's
                // rounding. OrthographicSize is half the visible height: 720 pixels at size 5 give
                // 72 pixels per unit.
                var view = new CameraView(
                    px.X + (px.Width / 2f),
                    _screen.Height - (px.Y + (px.Height / 2f)),
                    px.Height / (2f * camera.OrthographicSize),
                    eye.X,
                    eye.Y);
                // This vector holds edges (left, top, right, bottom), unlike the boxes further
                // down, which hold left, top, width and height.
                DrawWorld(camera, view, new Vector4(x0, y0, x1, y1));
            }

            for (int i = 0; i < _canvases.Count; i++)
            {
                var canvas = _canvases[i];
                if (ReferenceEquals(canvas.TargetCamera, camera))
                {
                    DrawCanvas(canvas);
                }
            }

            _painter.EndClip();
        }

        // A canvas with no camera at all (a scene without one) covers the whole window.
        for (int i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].TargetCamera == null)
            {
                DrawCanvas(_canvases[i]);
            }
        }
    }

    // ---- world ----

    private void DrawWorld(Camera camera, in CameraView view, Vector4 clip)
    {
        int mask = camera.CullingMask;
        var time = camera.Scene.Time.Now;
        for (int i = 0; i < _world.Count; i++)
        {
            var visual = _world[i];
            // The list is kept between pictures, so it can still hold a visual destroyed since it
            // was last filled.
            if (visual.IsDestroyed)
            {
                continue;
            }

            var go = visual.GameObject;
            // Each layer is one bit of the mask: layer 3 tests for the value 8. The & 31 keeps the
            // shift within the 32 bits of an int.
            if ((mask & (1 << (go.Layer & 31))) == 0)
            {
                continue;
            }

            // Hidden objects are skipped, save for glow sprites still within their fade. Fading
            // falls with the square of the time left: 0.16 s into its 0.32 s the strength is 0.25.
            // It gives 0 for a sprite that was never lit or was already lit in this picture.
            if (!go.ActiveInHierarchy)
            {
                // A lamp just switched off dies away where it stood.
                if (visual is Sprite { Finish: Finish.Glow } dark && _glows.Fading(dark, time) is > 0f and var fading)
                {
                    DrawWorldSprite(dark, view, clip, fading);
                }

                continue;
            }

            switch (visual)
            {
                case Sprite sprite:
                    // Lit is called before DrawWorldSprite culls, so a lamp outside the view still
                    // counts as burning and does not flare again when it scrolls in. A second
                    // camera in the same picture gets the same answer, as the frame number has not
                    // moved.
                    DrawWorldSprite(sprite, view, clip, sprite.Finish == Finish.Glow ? _glows.Lit(sprite, time) : 1f);
                    break;
                case TextWidget text:
                    DrawWorldText(text, view);
                    break;
                case Trail trail:
                    DrawTrail(trail, view);
                    break;
                case ParticleEffect effect:
                    DrawWorldParticles(effect, view, time);
                    break;
            }
        }
    }

    private void DrawWorldSprite(Sprite sprite, in CameraView view, Vector4 clip, float glow)
    {
        var go = sprite.GameObject;
        var shape = sprite.Shape;
        var p = go.Position;
        var scale = go.WorldScale;
        var half = HalfSize(shape);
        // A radius meant to hold at any rotation, generous on purpose: a 4 by 3 box reaches 5
        // units, twice its half diagonal. Shapes for which HalfSize gives zero rely on the length
        // of Size alone.
        float reach = MathF.Max(MathF.Max(half.X, half.Y), shape.Size.Length()) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * view.PixelsPerUnit;
        var centre = view.ToPixels(new Vector2(p.X, p.Y));
        if (centre.X + reach < clip.X || centre.X - reach > clip.Z || centre.Y + reach < clip.Y || centre.Y - reach > clip.W)
        {
            return;
        }

        // Flat shapes take neither the lamp's direction nor the glow strength, so they leave
        // before either is worked out.
        if (sprite.Finish == Finish.Flat)
        {
            var flat = Affine.World(view, new Vector2(p.X, p.Y), go.Rotation, scale.X, scale.Y);
            _shapes.Draw(shape, flat, half, 1f, fitPoints: false, ToColor(sprite.Color), ToColor(sprite.OutlineColor), sprite.OutlineThickness);
            return;
        }

        // One lamp over the table, above the top of the view and a little to the left: every
        // highlight and shadow on the table agrees with it, and a ball's highlight slides as it rolls.
        var lamp = new Vector2(((clip.X + clip.Z) / 2f) - ((clip.Z - clip.X) * 0.2f), clip.Y - ((clip.W - clip.Y) * 0.45f));
        // A direction in raylib pixels, where up is negative y. For a clip of 1000 by 600 at the
        // origin the lamp hangs at (300, -270), so a sprite at (300, 330) gets (0, -1).
        var toLight = Vector2.Normalize(lamp - centre);
        // Strengths above 1 also swell the shape: at its peak of 1.9 a lamp is drawn 1.27 times
        // its size. A fading lamp, at 1 or below, keeps its size and only weakens.
        float bloom = glow > 1f ? 1f + ((glow - 1f) * 0.3f) : 1f;
        var frame = Affine.World(view, new Vector2(p.X, p.Y), go.Rotation, scale.X * bloom, scale.Y * bloom);
        _shapes.DrawFinished(sprite.Finish, shape, frame, half, 1f, fitPoints: false, ToColor(sprite.Color), ToColor(sprite.Shade), ToColor(sprite.OutlineColor), sprite.OutlineThickness, toLight, glow);
    }

    /// <summary>
    /// Half extents in the shape's own units, before world scale and pixels per unit. Other kinds
    /// give zero, so code that needs their extent must look at Size, as the culling does.
    /// </summary>
    private static Vector2 HalfSize(Shape shape) => shape.Kind switch
    {
        ShapeKind.Circle or ShapeKind.Ring or ShapeKind.Star => new Vector2(shape.Radius),
        ShapeKind.Box or ShapeKind.RoundedBox => shape.Size / 2f,
        _ => Vector2.Zero,
    };

    private void DrawWorldText(TextWidget text, in CameraView view)
    {
        if (text.IsEmpty)
        {
            return;
        }

        var go = text.GameObject;
        var p = go.Position;
        // The height alone sets the size, and its absolute value keeps text upright and readable
        // on a mirrored object.
        float size = text.FontSize * view.PixelsPerUnit * MathF.Abs(go.WorldScale.Y);
        if (size < 1f)
        {
            return;
        }

        var shape = _texts.For(text);
        var face = _fonts.For(text.Bold, size);
        var anchor = view.ToPixels(new Vector2(p.X, p.Y));
        // The world's y grows upwards and raylib's downwards, so the same turn has the opposite
        // sign.
        float rotation = -go.Rotation;
        var widths = shape.UnitWidths(face);
        // Relative to the anchor, so that the block is centred on it: two lines at 20 pixels start
        // at -20 and 0.
        float top = -(shape.LineCount * size) / 2f;
        for (int line = 0; line < shape.LineCount; line++)
        {
            float w = widths[line] * size;
            float x = text.Align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => -w,
                _ => -w / 2f,
            };
            var offset = new Vector2(x, top + (line * size));
            // Upright text is snapped to whole pixels to keep its glyphs sharp. Turned text keeps
            // anchor and offset apart, because the offset must turn about the anchor too.
            if (MathF.Abs(rotation) < 0.01f)
            {
                _painter.Glyphs(face.Font, shape.Codepoints, shape.LineStarts[line], shape.LineLengths[line], Snap(anchor + offset), size, face.SpacingPerPixel * size, ToColor(text.Color));
            }
            else
            {
                _painter.GlyphsTurned(face.Font, shape.Codepoints, shape.LineStarts[line], shape.LineLengths[line], anchor, offset, rotation, size, face.SpacingPerPixel * size, ToColor(text.Color));
            }
        }
    }

    /// <summary>
    /// Draws a ribbon through the points, widest and most opaque at point 0. Width and alpha fall
    /// by 1/n per point: with four points they are 1, 0.75, 0.5 and 0.25, so the last end is thin
    /// but not a tip.
    /// </summary>
    private void DrawTrail(Trail trail, in CameraView view)
    {
        int n = trail.PointCount;
        if (n < 2)
        {
            return;
        }

        int vertices = (n - 1) * 6;
        // Growing to twice the need keeps a slowly lengthening trail from allocating in each
        // picture. Nothing is copied over, since the buffers are rewritten for each trail.
        if (_trail.Length < vertices)
        {
            _trail = new Vector2[vertices * 2];
            _trailColors = new Color[vertices * 2];
        }

        var color = trail.Color;
        float width = trail.Width * view.PixelsPerUnit;
        int v = 0;
        var a = view.ToPixels(trail.GetPoint(0));
        for (int i = 0; i + 1 < n; i++)
        {
            var b = view.ToPixels(trail.GetPoint(i + 1));
            var d = b - a;
            float len = d.Length();
            // Dividing by a length near zero would give a wild normal, so points that coincide add
            // no segment. Because v moves only when vertices are written, no gap is left in the
            // buffers.
            if (len > 0.001f)
            {
                var normal = new Vector2(-d.Y, d.X) / len;
                float fa = 1f - (i / (float)n);
                float fb = 1f - ((i + 1) / (float)n);
                var na = normal * (width * fa / 2f);
                var nb = normal * (width * fb / 2f);
                var ca = ToColor(color, fa);
                var cb = ToColor(color, fb);
                // Two triangles share the diagonal from a + na to b - nb and are wound the same
                // way. Keep the order of these six if you edit them, since raylib can drop
                // triangles that face away.
                _trail[v] = a + na;
                _trailColors[v++] = ca;
                _trail[v] = a - na;
                _trailColors[v++] = ca;
                _trail[v] = b - nb;
                _trailColors[v++] = cb;
                _trail[v] = a + na;
                _trailColors[v++] = ca;
                _trail[v] = b - nb;
                _trailColors[v++] = cb;
                _trail[v] = b + nb;
                _trailColors[v++] = cb;
            }

            a = b;
        }

        // Just the part written for this trail, as the rest may hold an older one. If all segments
        // were skipped v is 0, and the painter draws nothing for fewer than three points.
        _painter.ShadedTriangles(_trail.AsSpan(0, v), _trailColors.AsSpan(0, v));
    }

    private void DrawWorldParticles(ParticleEffect effect, in CameraView view, double now)
    {
        var p = effect.GameObject.Position;
        DrawParticles(effect, now - effect.ShownAt, view.ToPixels(new Vector2(p.X, p.Y)), view.PixelsPerUnit);
    }

    /// <summary>Particles about a centre in raylib pixels; <paramref name="pixelsPerUnit"/> turns the
    /// effect's units (world or canvas) into pixels.</summary>
    private void DrawParticles(ParticleEffect effect, double age, Vector2 centre, float pixelsPerUnit)
    {
        var colors = effect.Colors;
        // Without this check an empty colour list would make the remainder below divide by zero.
        if (colors.Length == 0 || effect.Count <= 0)
        {
            return;
        }

        float size = effect.Size * pixelsPerUnit;
        for (int i = 0; i < effect.Count; i++)
        {
            var (offset, alpha, angle) = effect.Evaluate(i, age);
            // About one step of 255, so what is skipped would hardly show.
            if (alpha <= 0.004f)
            {
                continue;
            }

            // Offsets have y upwards, hence the minus.
            var at = new Vector2(centre.X + (offset.X * pixelsPerUnit), centre.Y - (offset.Y * pixelsPerUnit));
            // Colours repeat by index: with three of them, particles 0, 3 and 6 match.
            var color = ToColor(colors[i % colors.Length], alpha);
            switch (effect.Style)
            {
                case ParticleStyle.Confetti:
                    _shapes.RoundedBox(Affine.TurnedAt(at, angle), size / 2f, size * 0.3f, 0f, color);
                    break;

                case ParticleStyle.Sparkle:
                    _shapes.Star(Affine.TurnedAt(at, angle), size, 4, color);
                    break;

                default:
                    // The smallest radius keeps tiny particles from slipping between pixels when
                    // the view is small.
                    _shapes.Disc(at, MathF.Max(0.75f, size / 2f), color);
                    break;
            }
        }
    }

    // ---- canvases ----

    private void DrawCanvas(Canvas canvas)
    {
        if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var screenRect = canvas.ScreenRect(_screen);
        float scale = canvas.Scale(_screen);
        if (scale <= 0f)
        {
            return;
        }

        var root = canvas.GameObject;
        // Layout is worked out in canvas units with a frame scale of 1; DrawElement applies the
        // canvas's place and pixel scale afterwards.
        var frame = new UiFrame(canvas.Rect, 1f);
        var bands = root.GetComponent<BandLayout>();
        double now = canvas.Scene.Time.Now;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var layout = child.GetComponent<RectLayout>();
            DrawElement(child, layout, UiLayout.Child(frame, bands, layout), screenRect, scale, now, ColorF.White);
        }
    }

    // The shade is a tint laid over the element and everything in it: a button that would refuse dims its caption too.
    private void DrawElement(GameObject go, RectLayout? layout, in UiFrame frame, RectF canvasOnScreen, float scale, double now, ColorF shade)
    {
        // Draws an element, then its children in order, so children cover their parent and later
        // siblings cover earlier ones.
        if (go.IsDestroyed)
        {
            return;
        }

        bool active = go.ActiveInHierarchy;
        Sprite? fading = null;
        float fade = 0f;
        // The walk ends here for a hidden element, children included, so a lamp fades only when
        // its own element is reached, not when it sits under a hidden parent.
        if (!active)
        {
            fading = go.GetComponent<Sprite>();
            if (fading is not { Finish: Finish.Glow } || (fade = _glows.Fading(fading, now)) <= 0f)
            {
                return;
            }
        }

        var rect = frame.Rect;
        if (layout != null)
        {
            // The element's rectangle in raylib pixels: left, top, width, height.
            float left = canvasOnScreen.X + (rect.X * scale);
            // Still measured from the bottom of the screen; the box flips it. With the canvas at
            // the origin, scale 2 and a rectangle at (10, 20) of 100 by 30 on a screen 720 high,
            // bottom is 40, the height 60 and the box's top 620.
            float bottom = canvasOnScreen.Y + (rect.Y * scale);
            float w = rect.Width * scale;
            float h = rect.Height * scale;
            var box = new Vector4(left, _screen.Height - (bottom + h), w, h);
            if (!active)
            {
                // A lamp just switched off dies away; nothing else of a hidden element is drawn.
                DrawGlow(fading!, box, scale * frame.Scale, fade);
                return;
            }

            // The rectangle needs the canvas scale alone, but fonts, corners and outlines also
            // take the frame's own scale. The call may darken shade, which is this call's own
            // copy: the children below get the darker tint, siblings do not.
            DrawElementVisuals(go, box, scale * frame.Scale, now, ref shade);
        }
        else if (!active)
        {
            // Without a layout there is no box to fade in.
            return;
        }

        var bands = go.GetComponent<BandLayout>();
        for (int i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            var childLayout = child.GetComponent<RectLayout>();
            DrawElement(child, childLayout, UiLayout.Child(frame, bands, childLayout), canvasOnScreen, scale, now, shade);
        }
    }

    /// <summary>
    /// Canvases and screen layers have no table lamp, so they share this fixed direction: up and
    /// slightly left, with y downwards.
    /// </summary>
    private static readonly Vector2 InterfaceLight = Vector2.Normalize(new Vector2(-0.35f, -1f));

    // A screen layer's raised face: its corner, in pixels, is the unit it is drawn at.
    private static readonly Shape RaisedFace = Shape.RoundedBox(1f, 1f, 1f);

    private void DrawGlow(Sprite sprite, Vector4 box, float scale, float strength)
    {
        // The same swelling as in DrawWorldSprite, here about the centre of the box, so a 40 pixel
        // lamp peaks at 50.8. Change both together to keep table and interface lamps alike.
        float bloom = strength > 1f ? 1f + ((strength - 1f) * 0.3f) : 1f;
        var centre = new Vector2(box.X + (box.Z / 2f), box.Y + (box.W / 2f));
        var half = new Vector2(box.Z / 2f, box.W / 2f) * bloom;
        _shapes.DrawFinished(Finish.Glow, sprite.Shape, Affine.FlipAt(centre), half, scale, fitPoints: true, ToColor(sprite.Color), default, default, 0f, InterfaceLight, strength);
    }

    /// <summary>Draws an element's own visuals in its box; <paramref name="scale"/> is the pixels
    /// of one of its units, for its font size, corners and outline; <paramref name="shade"/> is
    /// the tint over it, darkened here when it is a button that would refuse.</summary>
    private void DrawElementVisuals(GameObject go, Vector4 box, float scale, double now, ref ColorF shade)
    {
        var centre = new Vector2(box.X + (box.Z / 2f), box.Y + (box.W / 2f));
        var half = new Vector2(box.Z / 2f, box.W / 2f);
        var button = go.GetComponent<Button>();
        // A button's object is drawn before its descendants, so a graphic inside it finds this
        // entry in the same picture; one drawn earlier finds it in the next.
        if (button?.TargetGraphic is { } target && !ReferenceEquals(target.GameObject, go))
        {
            _tintedBy[target] = button;
        }

        // Done before any drawing so that the button's own sprite and text are dimmed along with
        // its children.
        if (button is { LooksRefused: true })
        {
            shade *= button.RefusedTint;
        }

        var sprite = go.GetComponent<Sprite>();
        // Glows take neither shade nor button tint. Lit is called just for a box with some area,
        // so a lamp squeezed to nothing counts as dark.
        if (sprite is { Finish: Finish.Glow } && box.Z > 0f && box.W > 0f)
        {
            DrawGlow(sprite, box, scale, _glows.Lit(sprite, now));
        }
        else if (sprite != null && box.Z > 0f && box.W > 0f)
        {
            var color = sprite.Color * shade;
            // A button on this element wins over a remembered one, so a sprite is tinted once at
            // most.
            if (button != null && ReferenceEquals(button.Graphic, sprite))
            {
                color *= button.CurrentTint;
            }
            else if (_tintedBy.TryGetValue(sprite, out var by) && !by.IsDestroyed && ReferenceEquals(by.Graphic, sprite))
            {
                color *= by.CurrentTint;
            }

            // Tested after shade and tint: a sprite they make see-through loses its shadow, which
            // would otherwise show through it.
            if (sprite.DropShadow && color.A >= 0.99f)
            {
                float corner = sprite.Shape.Kind == ShapeKind.RoundedBox ? sprite.Shape.CornerRadius * scale : 0f;
                _shapes.DropShadow(box, corner, MathF.Max(3f, 22f * scale));
            }

            // The outline follows the shade but not the button's tint.
            var outline = ToColor(sprite.OutlineColor * shade);
            if (sprite.Finish == Finish.Flat)
            {
                _shapes.Draw(sprite.Shape, Affine.FlipAt(centre), half, scale, fitPoints: true, ToColor(color), outline, sprite.OutlineThickness * scale);
            }
            else
            {
                _shapes.DrawFinished(sprite.Finish, sprite.Shape, Affine.FlipAt(centre), half, scale, fitPoints: true, ToColor(color), ToColor(sprite.Shade * shade), outline, sprite.OutlineThickness * scale, InterfaceLight, 1f);
            }
        }


        // Slider, particles and text follow the sprite in this order, so text ends on top. The
        // shade reaches the text but not the slider or particles.
        var slider = go.GetComponent<Slider>();
        if (slider != null)
        {
            DrawSlider(slider, box);
        }

        var effect = go.GetComponent<ParticleEffect>();
        if (effect != null)
        {
            DrawParticles(effect, now - effect.ShownAt, centre, scale);
        }

        var text = go.GetComponent<TextWidget>();
        if (text != null && !text.IsEmpty)
        {
            DrawBoxedText(_texts.For(text), text.Bold, text.FontSize * scale, box, text.Align, text.ShrinkToFit, ToColor(text.Color * shade));
        }
    }

    private void DrawSlider(Slider slider, Vector4 box)
    {
        float dim = slider.Interactable ? 1f : 0.5f;
        // Sizes follow the box's height with a floor in pixels: a height of 40 gives a track 14.4
        // thick and a handle of radius 18.
        float trackHalf = MathF.Max(2f, box.W * 0.18f);
        float handle = MathF.Max(4f, box.W * 0.45f);
        float cy = box.Y + (box.W / 2f);
        float t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        float left = box.X;
        float right = box.X + box.Z;
        float at = left + ((right - left) * t);
        var mid = new Vector2((left + right) / 2f, cy);
        _shapes.RoundedBox(Affine.FlipAt(mid), (right - left) / 2f, trackHalf, trackHalf, ToColor(slider.TrackColor, dim));
        // At or near zero the fill would be narrower than half a pixel, so it is left out.
        if (at > left + 0.5f)
        {
            _shapes.RoundedBox(Affine.FlipAt(new Vector2((left + at) / 2f, cy)), (at - left) / 2f, trackHalf, trackHalf, ToColor(slider.FillColor, dim));
        }

        var ring = slider.IsDragging ? 0.25f : 0.15f;
        _shapes.Ellipse(Affine.FlipAt(new Vector2(at, cy)), handle, handle, ToColor(slider.HandleColor, dim), new Color(0, 0, 0, (int)(255 * ring)), MathF.Max(1f, handle * 0.12f));
    }

    /// <summary>A text laid out in a box of raylib pixels (left, top, width, height), centred vertically.</summary>
    private void DrawBoxedText(TextShape shape, bool bold, float size, Vector4 box, TextAlign align, bool shrinkToFit, Color color)
    {
        if (size < 1f || color.A == 0)
        {
            return;
        }

        // The face depends on the size asked for, so widths are measured with the face for the
        // full size first.
        var measureFace = _fonts.For(bold, size);
        var widths = shape.UnitWidths(measureFace);
        if (shrinkToFit && box.Z > 0f)
        {
            float widest = 0f;
            for (int i = 0; i < widths.Length; i++)
            {
                widest = MathF.Max(widest, widths[i] * size);
            }

            if (widest > box.Z)
            {
                // Shrinks in proportion to the widest line: 300 pixels of text at size 30 in a box
                // 200 wide becomes size 20. Text never grows to fill its box.
                size *= box.Z / widest;
            }
        }

        // Fetched again because a smaller size may call for another face, whose widths can differ;
        // alignment must use those of the face that is drawn.
        var face = _fonts.For(bold, size);
        widths = shape.UnitWidths(face);
        // Lines are one font size apart: two lines of 20 in a box 100 high start 30 below its top.
        float top = box.Y + ((box.W - (shape.LineCount * size)) / 2f);
        for (int line = 0; line < shape.LineCount; line++)
        {
            float w = widths[line] * size;
            float x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Z - w,
                _ => box.X + ((box.Z - w) / 2f),
            };
            _painter.Glyphs(face.Font, shape.Codepoints, shape.LineStarts[line], shape.LineLengths[line], Snap(new Vector2(x, top + (line * size))), size, face.SpacingPerPixel * size, color);
        }
    }

    // ---- screen layers ----

    private void DrawItems(IReadOnlyList<ScreenItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var r = item.Rect;
            // Items come in screen pixels from the bottom left, so no canvas scale is applied;
            // their top edge becomes the box's top.
            var box = new Vector4(r.X, _screen.Height - r.YMax, r.Width, r.Height);
            var centre = new Vector2(box.X + (box.Z / 2f), box.Y + (box.W / 2f));
            switch (item.Kind)
            {
                case ScreenItemKind.Fill:
                    _shapes.RoundedBox(Affine.FlipAt(centre), box.Z / 2f, box.W / 2f, 0f, ToColor(item.Color));
                    break;
                case ScreenItemKind.RoundedFill:
                    // A fifth of the shorter side, up to 18 pixels: 200 by 50 gets corners of 10,
                    // 200 by 200 gets 18.
                    _shapes.RoundedBox(Affine.FlipAt(centre), box.Z / 2f, box.W / 2f, MathF.Min(MathF.Min(box.Z, box.W) * 0.2f, 18f), ToColor(item.Color));
                    break;
                case ScreenItemKind.Ring:
                    // The default fill colour has no alpha, so just the outline shows.
                    _shapes.RoundedBox(Affine.FlipAt(centre), box.Z / 2f, box.W / 2f, MathF.Min(MathF.Min(box.Z, box.W) * 0.3f, 24f + item.Thickness), default, ToColor(item.Color), item.Thickness);
                    break;
                case ScreenItemKind.Raised:
                    float corner = MathF.Min(MathF.Min(box.Z, box.W) * 0.2f, 18f);
                    if (item.Thickness > 0f)
                    {
                        _shapes.DropShadow(box, corner, item.Thickness);
                    }

                    _shapes.DrawFinished(Finish.Gradient, RaisedFace, Affine.FlipAt(centre), new Vector2(box.Z / 2f, box.W / 2f), corner, fitPoints: true, ToColor(item.Color), default, default, 0f, InterfaceLight, 1f);
                    break;
                case ScreenItemKind.Text when !string.IsNullOrEmpty(item.Text):
                    // Without a size of its own the text takes 0.6 of the box's height, 24 for a
                    // box of 40, and may still shrink to the width.
                    float size = item.FontSize > 0f ? item.FontSize : box.W * 0.6f;
                    DrawBoxedText(_texts.For(item.Text), item.Bold, size, box, TextAlign.Center, shrinkToFit: true, ToColor(item.Color));
                    break;
            }
        }
    }

    // ---- order ----

    private void SortCameras(Scene scene)
    {
        // Copied afresh each time, so the scene's own list keeps its order and a changed depth
        // counts at once. Lower depths are drawn first and end up underneath.
        _cameras.Clear();
        _cameras.AddRange(scene.Cameras);
        SortStable(_cameras, static c => c.Depth);
    }

    private void SortCanvases(Scene scene)
    {
        _canvases.Clear();
        _canvases.AddRange(scene.Canvases);
        SortStable(_canvases, static c => c.SortOrder);
    }

    /// <summary>World visuals by sorting order, then creation order; sorted again only when the
    /// scene says something changed or the list's length moved (a visual went away).</summary>
    private void SortWorld(Scene scene)
    {
        var source = scene.WorldVisuals;
        // The count catches a lone removal, but one visual gone and another added leave it equal,
        // and so does a new sorting order; those need the scene to raise the flag.
        if (!scene.WorldVisualsChanged && source.Count == _world.Count)
        {
            return;
        }

        // Lowered here by the reader, so it must be set again for the next change to be seen.
        scene.WorldVisualsChanged = false;
        _world.Clear();
        _world.AddRange(source);
        SortStable(_world, static v => v.SortingOrder);
    }

    // An insertion sort: stable, so equal keys keep the scene's (creation) order, allocation-free,
    // and quickest on the short, nearly always sorted lists it gets.
    private static void SortStable<T>(List<T> items, Func<T, double> key)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            double k = key(item);
            int j = i - 1;
            // Strictly greater, so equal keys never pass each other: 2, 1a, 1b becomes 1a, 1b, 2.
            // With >= the order of equals would turn round.
            while (j >= 0 && key(items[j]) > k)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    /// <summary>
    /// The extra alpha multiplies the colour's own, so fades keep an already translucent colour in
    /// proportion.
    /// </summary>
    internal static Color ToColor(ColorF c, float alpha = 1f) =>
        new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A * alpha));

    /// <summary>
    /// Clamped before the cast, because tints can push a channel past 1: 1.2 gives 306, which a
    /// bare cast to byte would wrap to 50 instead of 255.
    /// </summary>
    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
