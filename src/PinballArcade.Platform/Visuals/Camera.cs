using System.Numerics;
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Visuals;

/// <summary>
/// A camera: draws the world objects whose layer is in its culling mask, and the canvases that
/// name it, into its viewport (normalised, origin bottom-left), after clearing the viewport with
/// its background colour if it clears with a solid colour. Cameras draw in order of depth.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private Services.RectF _viewport = new(0f, 0f, 1f, 1f);
    private float _depth;

    /// <summary>The viewport: x, y, width and height as fractions of the screen, origin bottom-left.</summary>
    public Services.RectF Viewport
    {
        get => _viewport;
        set
        {
            if (_viewport != value)
            {
                _viewport = value;
                NoteSceneLayoutChange();
            }
        }
    }

    /// <summary>Cameras with a lower depth draw first (and their canvases catch the pointer last).</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth != value)
            {
                _depth = value;
                NotePointerCatchChange();
            }
        }
    }

    /// <summary>Whether the camera clears its viewport with <see cref="BackgroundColor"/> first.</summary>
    public bool ClearWithSolidColor { get; set; } = true;

    /// <summary>The clearing colour.</summary>
    public Color32 BackgroundColor { get; set; } = new(20, 20, 30);

    /// <summary>Bit n set draws objects of layer n; 0 draws no objects.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The viewport in screen pixels.</summary>
    public Services.RectF PixelRect(Services.Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return new Services.RectF(
            Viewport.X * screen.Width,
            Viewport.Y * screen.Height,
            Viewport.Width * screen.Width,
            Viewport.Height * screen.Height);
    }

    /// <summary>Maps a world point to screen pixels (origin bottom-left).</summary>
    public Vector2 WorldToScreen(Vector2 world, Services.Screen screen)
    {
        var rect = PixelRect(screen);
        float scale = rect.Height / (2f * OrthographicSize);
        var c = GameObject.Position;
        return new Vector2(
            rect.X + (rect.Width / 2f) + ((world.X - c.X) * scale),
            rect.Y + (rect.Height / 2f) + ((world.Y - c.Y) * scale));
    }

    /// <summary>Maps screen pixels (origin bottom-left) to a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel, Services.Screen screen)
    {
        var rect = PixelRect(screen);
        float scale = rect.Height / (2f * OrthographicSize);
        var c = GameObject.Position;
        return new Vector2(
            c.X + ((pixel.X - rect.X - (rect.Width / 2f)) / scale),
            c.Y + ((pixel.Y - rect.Y - (rect.Height / 2f)) / scale));
    }

    internal override void Attach()
    {
        Scene.CameraList.Add(this);
        NoteSceneLayoutChange();
    }

    internal override void Detach()
    {
        Scene.CameraList.Remove(this);
        NoteSceneLayoutChange();
    }

    /// <summary>The world units per screen pixel.</summary>
    public float PixelsPerUnit(Services.Screen screen) => PixelRect(screen).Height / (2f * OrthographicSize);
}
