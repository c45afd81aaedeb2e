using System.Globalization;
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Desktop;

/// <summary>
/// Prints where the visible buttons and texts of the screen-space canvases are, one line each, in window pixels
/// from the bottom left: <c>ui button 'Start' 120.0 300.0 480.0 96.0</c> or <c>ui text 'Title' x y w h "Quarter Time"</c>.
/// For checking a layout from outside the program.
/// </summary>
internal static class UiDump
{
    public static void Write(TextWriter output)
    {
        var ci = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(ci, $"ui screen {Screen.width} {Screen.height}"));
        foreach (ref readonly var item in UiSystem.drawList)
        {
            if (item.canvas.renderMode == RenderMode.WorldSpace || item.alpha <= 0.01f) continue;
            var g = item.graphic;
            string? kind = g.GetComponent<Button>() != null ? "button" : g is Text ? "text" : null;
            if (kind == null) continue;
            var r = Bounds(item.localToScreen, item.rect);
            string line = string.Create(ci, $"ui {kind} '{g.sceneObject.name}' {r.x:0.0} {r.y:0.0} {r.width:0.0} {r.height:0.0}");
            if (g is Text t) line += $" \"{t.text.Replace('\n', ' ').Replace("\"", "'")}\"";
            output.WriteLine(line);
        }
        output.Flush();
    }

    static RectF Bounds(Matrix3x2 m, RectF r)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.x, r.y), m), b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        Vector2 c = Vector2.Transform(new Vector2(r.x, r.yMax), m), d = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
