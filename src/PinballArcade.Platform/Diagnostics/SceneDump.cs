/*
 * Walks a scene's object trees from the roots and streams what it finds straight into a JSON
 * writer, holding no model of the result in memory. The path overload only opens the file; the
 * stream overload writes the header and starts the recursion, which writes an object, then its
 * components by reflection, then its children. The same writer is passed down through the calls,
 * so each start of an object or array must be matched by its end before control returns.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Diagnostics;

/// <summary>
/// Writes a JSON snapshot of a scene: every object, active or not (its path of names, tag, active
/// flag and world position, and for an interface element its rectangle on the window in pixels,
/// origin top-left) with the values of its components' public fields and properties that hold
/// numbers, booleans or strings, and the text of every text widget with its size in pixels. For
/// tools, layout checks and bug reports.
/// </summary>
public static class SceneDump
{
    /// <summary>Writes the snapshot of <paramref name="scene"/> to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(Scene scene, string path)
    {
        // Checked here as well as in the stream overload, because by then File.Create would
        // already have emptied an existing file.
        ArgumentNullException.ThrowIfNull(scene);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = File.Create(full);
        Write(scene, stream);
    }

    /// <summary>Writes the snapshot to a stream.</summary>
    public static void Write(Scene scene, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Disposing the writer flushes its buffered JSON but leaves the stream open for the caller
        // to close.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("scene", scene.Name);
        json.WriteNumber("time", scene.Time.Now);
        json.WriteNumber("frame", scene.Time.Frame);
        json.WriteStartArray("objects");
        var screen = scene.Screen;
        foreach (var root in scene.Roots)
        {
            WriteTree(json, root, screen);
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteTree(Utf8JsonWriter json, GameObject go, Screen screen)
    {
        // Returning here leaves out the whole subtree, since children are reached only through
        // their parent.
        if (go.IsDestroyed)
        {
            return;
        }

        json.WriteStartObject();
        json.WriteString("path", go.Path);
        json.WriteString("tag", go.Tag);
        json.WriteBoolean("active", go.ActiveInHierarchy);
        var p = go.Position;
        json.WriteStartArray("position");
        json.WriteNumberValue(Round(p.X));
        json.WriteNumberValue(Round(p.Y));
        json.WriteNumberValue(Round(p.Z));
        json.WriteEndArray();
        var canvas = Canvas.Of(go);
        var frame = default(UiFrame);
        // Being under a canvas is not enough for a rectangle: the object must carry a RectLayout
        // or be the canvas itself. Otherwise frame keeps its default, and FontPixels gets a null
        // canvas and does not read it.
        bool onCanvas = canvas != null && (go.GetComponent<RectLayout>() != null || go.GetComponent<Canvas>() != null);
        if (onCanvas)
        {
            frame = Canvas.FrameOf(go);
            var r = canvas!.ToWindow(frame.Rect, screen);
            json.WriteStartArray("rect");
            json.WriteNumberValue(Pixels(r.X));
            json.WriteNumberValue(Pixels(r.Y));
            json.WriteNumberValue(Pixels(r.Width));
            json.WriteNumberValue(Pixels(r.Height));
            json.WriteEndArray();
        }

        json.WriteStartArray("components");
        foreach (var component in go.ComponentList)
        {
            float fontPx = component is TextWidget text ? FontPixels(text, onCanvas ? canvas : null, frame, screen) : 0f;
            WriteComponent(json, component, fontPx);
        }

        json.WriteEndArray();
        json.WriteEndObject();
        // Children follow after this object is closed, so "objects" is one flat array with parents
        // before their children; the nesting shows only in each path.
        foreach (var child in go.ChildList)
        {
            WriteTree(json, child, screen);
        }
    }

    // A text's line height on the window: canvas units through the canvas's scale and that of
    // its strip; world units through the main camera's.
    private static float FontPixels(TextWidget text, Canvas? canvas, UiFrame frame, Screen screen)
    {
        if (canvas != null)
        {
            // For example, a font size of 20 at canvas scale 1.5 and frame scale 0.8 gives 24
            // pixels.
            return text.FontSize * canvas.Scale(screen) * frame.Scale;
        }

        var camera = text.GameObject.Scene?.MainCamera;
        // The absolute value keeps the height positive for an object mirrored by a negative scale.
        // With no main camera there is no pixel scale, so the size is 0.
        return camera == null ? 0f : text.FontSize * MathF.Abs(text.GameObject.WorldScale.Y) * camera.PixelsPerUnit(screen);
    }

    private static void WriteComponent(Utf8JsonWriter json, Component component, float fontPx)
    {
        var type = component.GetType();
        json.WriteStartObject();
        json.WriteString("type", type.Name);
        if (component is TextWidget text)
        {
            json.WriteString("text", text.Text);
            json.WriteNumber("fontPx", Pixels(fontPx));
        }

        json.WriteStartObject("values");
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            WriteValue(json, field.Name, field.FieldType, () => field.GetValue(component));
        }

        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers can't be read without arguments, and properties declared by Component
            // itself are left out.
            if (property.GetIndexParameters().Length == 0 && property.CanRead && property.DeclaringType != typeof(Component))
            {
                // The read is passed as a delegate so that WriteValue can reject the type first,
                // without running the getter.
                WriteValue(json, property.Name, property.PropertyType, () => property.GetValue(component));
            }
        }

        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter json, string name, Type type, Func<object?> read)
    {
        // Enums, structs, nullables and object references are not primitive, so they are skipped.
        if (!(type.IsPrimitive || type == typeof(string) || type == typeof(decimal)))
        {
            return;
        }

        object? value;
        try
        {
            // Read before the name is written: a getter that throws, which reflection wraps in
            // TargetInvocationException, then drops just this entry and leaves the JSON well
            // formed.
            value = read();
        }
        catch (TargetInvocationException)
        {
            return;
        }

        switch (value)
        {
            case null:
                json.WriteNull(name);
                break;
            case bool b:
                json.WriteBoolean(name, b);
                break;
            case string s:
                json.WriteString(name, s);
                break;
            // JSON has no NaN or infinity and the writer throws on them, so non-finite values fall
            // through to the default case and become strings.
            case float f when float.IsFinite(f):
                json.WriteNumber(name, f);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumber(name, d);
                break;
            case char c:
                json.WriteString(name, c.ToString());
                break;
            // Takes the integer types and decimal. Bool, string and char are IConvertible too, so
            // their cases must come first; the guard keeps NaN and infinity from ToDecimal, which
            // would overflow.
            case IConvertible number when value is not float and not double:
                json.WriteNumber(name, number.ToDecimal(CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Also hides the digits that widening to double exposes: 0.1f becomes 0.1, not 0.10000000149.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>
    /// A non-finite size becomes 0 because the writer would reject it.
    /// </summary>
    private static double Pixels(float v) => float.IsFinite(v) ? Math.Round(v, 2) : 0d;
}
