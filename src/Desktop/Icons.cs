/*
 * Draws small interface symbols by name as layered raylib shapes, at the place and size the caller
 * asks for. Draw stores the position, half the size and two colours in static fields, and a switch
 * then picks the shapes; the helpers read those fields, so they depend on Draw having run first.
 * Points pass through P, while lengths are only multiplied by the half-size. Later shapes cover
 * earlier ones: ink builds the form and paper-coloured shapes painted over it look like holes, so
 * the order inside a case matters.
 */
namespace CityCab.Desktop;

/// <summary>
/// The icon set, drawn from lines, triangles and circles so the game ships no images. Icons are laid out on
/// a -1..1 square with y up; an unknown name draws nothing.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Centre of the current icon in drawing coordinates; overwritten by each Draw call.
    /// </summary>
    private static Vector2 _c;
    /// <summary>
    /// Drawing units per icon unit, which is half the icon's edge because the square spans 2 units.
    /// </summary>
    private static float _s;
    /// <summary>
    /// Paper is painted, not erased, so cut-outs look like holes only when it matches what lies
    /// behind the icon.
    /// </summary>
    private static RlColor _ink, _paper;

    /// <summary>
    /// The size is the full edge of the square: with size 100, a coordinate of 1 lands 50 units
    /// from the centre. Static state is replaced here, so two calls must not overlap.
    /// </summary>
    public static void Draw(string name, Vector2 center, float size, RlColor ink, RlColor paper)
    {
        _c = center;
        _s = size * 0.5f;
        _ink = ink;
        _paper = paper;
        // Stroke width shared by several cases, in icon units; at size 100 it comes to 0.16 * 50 =
        // 8.
        float w = 0.16f;
        switch (name)
        {
            case "wheel":
                Ring(0, 0, 0.86f, 0.2f);
                Disc(0, 0, 0.22f);
                Line(-0.7f, 0.12f, 0.7f, 0.12f, w); Line(0, 0.1f, 0, -0.7f, w);
                break;
            case "arrows":
                Tri(-1f, 0, -0.25f, 0.6f, -0.25f, -0.6f); Tri(1f, 0, 0.25f, 0.6f, 0.25f, -0.6f);
                break;
            case "tilt":
                Box(0, 0, 0.7f, 1.3f, 22f, w);
                Arc(0, 0, 1f, 200, 250, 0.12f); Arc(0, 0, 1f, 20, 70, 0.12f);
                Tri(-0.95f, -0.55f, -0.6f, -0.9f, -1f, -0.15f);
                Tri(0.95f, 0.55f, 0.6f, 0.9f, 1f, 0.15f);
                break;
            case "pause": Rect(-0.35f, 0, 0.3f, 1.4f); Rect(0.35f, 0, 0.3f, 1.4f); break;
            case "play": Tri(-0.55f, 0.75f, -0.55f, -0.75f, 0.75f, 0); break;
            case "horn":
                Rect(-0.7f, 0, 0.3f, 0.5f);
                Tri(-0.55f, 0.25f, -0.55f, -0.25f, 0.25f, 0.6f); Tri(-0.55f, -0.25f, 0.25f, -0.6f, 0.25f, 0.6f);
                Arc(0.25f, 0, 0.45f, -50, 50, 0.1f); Arc(0.25f, 0, 0.75f, -50, 50, 0.1f);
                break;
            // The argument is a mirror factor for x, not an index: 1 puts the arrowhead on the
            // left, -1 on the right.
            case "door-left": Door(1); break;
            case "door-right": Door(-1); break;
            case "trunk":
                Line(-0.85f, -0.1f, 0.85f, -0.1f, w); Line(-0.85f, -0.1f, -0.85f, -0.6f, w);
                Line(0.85f, -0.1f, 0.85f, -0.6f, w); Line(-0.85f, -0.6f, 0.85f, -0.6f, w);
                Line(-0.6f, 0.05f, 0.7f, 0.75f, w);
                Disc(-0.55f, -0.75f, 0.16f); Disc(0.55f, -0.75f, 0.16f);
                break;
            case "enter":
                // The bracket's open ends are at x = 0.35 and its upright at 0.85, so the arrow
                // from the left points into it.
                Bracket(0.35f);
                Line(-0.95f, 0, 0.15f, 0, 0.2f); Tri(0.45f, 0, 0.05f, 0.4f, 0.05f, -0.4f);
                break;
            case "exit":
                // Mirrored, the upright moves to x = -0.85 and the opening faces right, so the
                // arrow points out of it.
                Bracket(-0.35f, mirrored: true);
                Line(-0.35f, 0, 0.55f, 0, 0.2f); Tri(0.95f, 0, 0.5f, 0.4f, 0.5f, -0.4f);
                break;
            case "fuel":
                Rect(-0.3f, -0.05f, 0.8f, 1.5f); RectPaper(-0.3f, 0.35f, 0.5f, 0.35f);
                Line(0.1f, 0.5f, 0.6f, 0.3f, 0.12f); Line(0.6f, 0.3f, 0.6f, -0.5f, 0.12f); Line(0.6f, -0.5f, 0.8f, -0.6f, 0.12f);
                break;
            case "coin":
                Disc(0, 0, 0.9f); RingPaper(0, 0, 0.68f, 0.1f);
                RectPaper(0, 0, 0.16f, 0.7f);
                break;
            case "lock":
                Arc(0, 0.15f, 0.42f, 0, 180, 0.16f); Line(-0.42f, 0.15f, -0.42f, -0.05f, 0.16f); Line(0.42f, 0.15f, 0.42f, -0.05f, 0.16f);
                Rect(0, -0.4f, 1.2f, 0.9f); DiscPaper(0, -0.35f, 0.13f);
                break;
            case "check": Line(-0.7f, 0, -0.2f, -0.5f, 0.24f); Line(-0.2f, -0.5f, 0.75f, 0.55f, 0.24f); break;
            case "star": Star(); break;
            case "back":
                // The arc runs from the bottom through the right side to the top; 450 is used
                // instead of 90 so the end stays above the start. Its outer edge reaches y = 0.5
                // and -0.6, the heights of the two lines.
                Arc(0.1f, -0.05f, 0.55f, 270, 450, 0.18f); Line(0.1f, 0.5f, -0.35f, 0.5f, 0.18f); Line(0.1f, -0.6f, -0.5f, -0.6f, 0.18f);
                Tri(-0.85f, 0.5f, -0.35f, 0.9f, -0.35f, 0.1f);
                break;
            case "left": Tri(-0.7f, 0, 0.5f, 0.75f, 0.5f, -0.75f); break;
            case "right": Tri(0.7f, 0, -0.5f, 0.75f, -0.5f, -0.75f); break;
            case "up": Tri(0, 0.7f, -0.75f, -0.5f, 0.75f, -0.5f); break;
            case "gas": Pedal(0.55f, 1.6f); break;
            case "brake": Pedal(1.2f, 1.0f); break;
            case "close": Line(-0.6f, -0.6f, 0.6f, 0.6f, 0.24f); Line(-0.6f, 0.6f, 0.6f, -0.6f, 0.24f); break;
            case "menu": Rect(0, 0.5f, 1.4f, 0.2f); Rect(0, 0, 1.4f, 0.2f); Rect(0, -0.5f, 1.4f, 0.2f); break;
            case "replay":
                Arc(0, 0, 0.62f, -60, 220, 0.18f);
                Tri(0.62f * MathF.Cos(-60 * Deg), -0.62f * MathF.Sin(-60 * Deg) + 0.4f, 0.62f * MathF.Cos(-60 * Deg) + 0.45f, -0.62f * MathF.Sin(-60 * Deg) - 0.05f, 0.62f * MathF.Cos(-60 * Deg) - 0.35f, -0.62f * MathF.Sin(-60 * Deg) - 0.15f);
                break;
            case "next": Tri(-0.75f, 0.6f, -0.75f, -0.6f, 0.15f, 0); Tri(-0.05f, 0.6f, -0.05f, -0.6f, 0.85f, 0); break;
            case "atm":
                Rect(0, 0, 1.5f, 1.4f); RectPaper(0, 0.25f, 1.1f, 0.5f); RectPaper(0, -0.35f, 0.8f, 0.1f);
                Text("$", 0, 0.25f, 0.5f);
                break;
            case "heart":
                Disc(-0.36f, 0.25f, 0.42f); Disc(0.36f, 0.25f, 0.42f);
                Tri(-0.76f, 0.12f, 0.76f, 0.12f, 0, -0.8f);
                break;
            case "wrench":
                Line(-0.6f, -0.6f, 0.25f, 0.25f, 0.3f);
                // The paper triangle comes after the ring and cuts its upper right side open,
                // forming the jaw.
                Ring(0.45f, 0.45f, 0.4f, 0.22f); Tri(0.45f, 0.45f, 0.95f, 0.6f, 0.6f, 0.95f, paper: true);
                break;
            case "car": Car(); break;
            case "camera":
                Rect(0, -0.1f, 1.7f, 1.1f); Rect(-0.3f, 0.55f, 0.6f, 0.25f);
                // The smaller ink disc goes on last, leaving a paper band 0.16 wide around the
                // lens.
                DiscPaper(0, -0.1f, 0.38f); Disc(0, -0.1f, 0.22f);
                break;
            case "map":
                Tri(-0.9f, 0.6f, -0.9f, -0.8f, -0.3f, -0.6f); Tri(-0.9f, 0.6f, -0.3f, -0.6f, -0.3f, 0.8f);
                Tri(-0.25f, 0.8f, -0.25f, -0.6f, 0.3f, -0.8f); Tri(-0.25f, 0.8f, 0.3f, -0.8f, 0.3f, 0.6f);
                Tri(0.35f, 0.6f, 0.35f, -0.8f, 0.9f, -0.6f); Tri(0.35f, 0.6f, 0.9f, -0.6f, 0.9f, 0.8f);
                break;
            case "bank":
                Tri(-0.95f, 0.45f, 0.95f, 0.45f, 0, 0.95f);
                // Four columns centred at x = -0.6, -0.2, 0.2 and 0.6.
                for (int i = 0; i < 4; i++) Rect(-0.6f + i * 0.4f, -0.15f, 0.18f, 0.8f);
                Rect(0, -0.72f, 1.8f, 0.22f);
                break;
            case "info": Ring(0, 0, 0.86f, 0.14f); Disc(0, 0.4f, 0.12f); Rect(0, -0.2f, 0.2f, 0.65f); break;
        }
    }

    /// <summary>
    /// Degrees to radians for MathF. Arc does not need it, because DrawRing takes degrees.
    /// </summary>
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// Negates y because icons have y up while the screen has y down, then scales and shifts to the
    /// centre.
    /// </summary>
    private static Vector2 P(float x, float y) => _c + new Vector2(x, -y) * _s;

    /// <summary>
    /// DrawLineEx ends square, so a disc of half the thickness rounds each end and fills the corner
    /// where two strokes meet. The stroke therefore reaches thick / 2 beyond its end points.
    /// </summary>
    private static void Line(float x1, float y1, float x2, float y2, float thick)
    {
        Raylib.DrawLineEx(P(x1, y1), P(x2, y2), thick * _s, _ink);
        Raylib.DrawCircleV(P(x1, y1), thick * _s * 0.5f, _ink);
        Raylib.DrawCircleV(P(x2, y2), thick * _s * 0.5f, _ink);
    }

    private static void Tri(float x1, float y1, float x2, float y2, float x3, float y3, bool paper = false)
        => Raylib.DrawTriangle(P(x1, y1), P(x2, y2), P(x3, y3), paper ? _paper : _ink);

    /// <summary>
    /// Takes the centre, but raylib wants the top-left corner, hence minus half the width and, with
    /// y up, plus half the height.
    /// </summary>
    private static void Rect(float x, float y, float w, float h)
        => Raylib.DrawRectangleRec(new Rectangle(P(x - w / 2, y + h / 2), w * _s, h * _s), _ink);

    private static void RectPaper(float x, float y, float w, float h)
        => Raylib.DrawRectangleRec(new Rectangle(P(x - w / 2, y + h / 2), w * _s, h * _s), _paper);

    private static void Disc(float x, float y, float r) => Raylib.DrawCircleV(P(x, y), r * _s, _ink);
    private static void DiscPaper(float x, float y, float r) => Raylib.DrawCircleV(P(x, y), r * _s, _paper);

    /// <summary>
    /// The radius is the outer edge and the thickness grows inward, so 0.86 with 0.2 covers 0.66 to
    /// 0.86.
    /// </summary>
    private static void Ring(float x, float y, float r, float thick) => Raylib.DrawRing(P(x, y), (r - thick) * _s, r * _s, 0, 360, 40, _ink);
    private static void RingPaper(float x, float y, float r, float thick) => Raylib.DrawRing(P(x, y), (r - thick) * _s, r * _s, 0, 360, 40, _paper);

    /// <summary>An arc; angles in degrees, 0 to the right, counter-clockwise as seen.</summary>
    private static void Arc(float x, float y, float r, float from, float to, float thick)
        => Raylib.DrawRing(P(x, y), (r - thick) * _s, r * _s, -to, -from, 24, _ink);

    /// <summary>Outline of a rectangle turned by <paramref name="degrees"/> about its centre.</summary>
    private static void Box(float x, float y, float w, float h, float degrees, float thick)
    {
        // With y up, positive degrees turn the box counter-clockwise as seen. For the tilt icon,
        // the corner (0.35, 0.65) turned by 22 degrees lands near (0.08, 0.73).
        float c = MathF.Cos(degrees * Deg), s = MathF.Sin(degrees * Deg);
        Span<Vector2> k = [new(-w / 2, -h / 2), new(w / 2, -h / 2), new(w / 2, h / 2), new(-w / 2, h / 2)];
        for (int i = 0; i < 4; i++)
        {
            var a = k[i];
            // The modulo joins the last corner to the first and closes the outline.
            var b = k[(i + 1) % 4];
            Line(x + a.X * c - a.Y * s, y + a.X * s + a.Y * c, x + b.X * c - b.Y * s, y + b.X * s + b.Y * c, thick);
        }
    }

    /// <summary>
    /// Each x is multiplied by the side, so one set of coordinates serves both doors; new strokes
    /// must do the same or they will not mirror.
    /// </summary>
    private static void Door(int side)
    {
        float f = side;
        Line(-0.55f * f, 0.75f, 0.55f * f, 0.75f, 0.14f); Line(0.55f * f, 0.75f, 0.55f * f, -0.8f, 0.14f);
        Line(0.55f * f, -0.8f, -0.55f * f, -0.8f, 0.14f); Line(-0.55f * f, -0.8f, -0.55f * f, 0.1f, 0.14f);
        Line(-0.55f * f, 0.1f, -0.1f * f, 0.75f, 0.14f);
        Line(0.15f * f, -0.1f, 0.4f * f, -0.1f, 0.14f);
        Tri(-1f * f, -0.35f, -0.7f * f, -0.1f, -0.7f * f, -0.6f);
    }

    /// <summary>
    /// x is where the two arms end; the upright stands 0.5 further right, or further left when
    /// mirrored.
    /// </summary>
    private static void Bracket(float x, bool mirrored = false)
    {
        float d = mirrored ? -1 : 1;
        Line(x, 0.8f, x + 0.5f * d, 0.8f, 0.16f); Line(x + 0.5f * d, 0.8f, x + 0.5f * d, -0.8f, 0.16f); Line(x + 0.5f * d, -0.8f, x, -0.8f, 0.16f);
    }

    private static void Pedal(float w, float h)
    {
        Rect(0, 0, w, h);
        int ridges = 4;
        // Dividing by ridges + 1 spaces the grooves evenly and keeps them off the edges: for a
        // height of 1.6 they sit at -0.48, -0.16, 0.16 and 0.48.
        for (int i = 0; i < ridges; i++) RectPaper(0, -h / 2 + h * (i + 1) / (ridges + 1), w * 0.7f, 0.07f);
    }

    private static void Star()
    {
        for (int i = 0; i < 5; i++)
        {
            // a is the angle of a tip, starting straight up, while b and c are the notches 36
            // degrees either side. Neighbouring tips share a notch: b of the first and c of the
            // second are both 126 degrees.
            float a = (90 + i * 72) * Deg, b = (90 + i * 72 + 36) * Deg, c = (90 + i * 72 - 36) * Deg;
            Tri(0, 0, 0.38f * MathF.Cos(c), 0.38f * MathF.Sin(c), 0.95f * MathF.Cos(a), 0.95f * MathF.Sin(a));
            Tri(0, 0, 0.95f * MathF.Cos(a), 0.95f * MathF.Sin(a), 0.38f * MathF.Cos(b), 0.38f * MathF.Sin(b));
        }
    }

    private static void Car()
    {
        // The corner passed is the top left, so the body spans y = 0.05 down to -0.45, and the
        // wheels are centred on its lower edge.
        Raylib.DrawRectangleRounded(new Rectangle(P(-0.95f, 0.05f), 1.9f * _s, 0.5f * _s), 0.4f, 6, _ink);
        Tri(-0.55f, 0.05f, 0.55f, 0.05f, 0.35f, 0.5f); Tri(-0.55f, 0.05f, 0.35f, 0.5f, -0.35f, 0.5f);
        // Paper first, then ink: the larger disc clears a gap of 0.08 between wheel and body.
        DiscPaper(-0.5f, -0.45f, 0.28f); Disc(-0.5f, -0.45f, 0.2f);
        DiscPaper(0.5f, -0.45f, 0.28f); Disc(0.5f, -0.45f, 0.2f);
    }

    /// <summary>
    /// x and y give the middle of the text, in icon units like the other helpers.
    /// </summary>
    private static void Text(string text, float x, float y, float height)
        => UiPainter.DrawTextCentered(text, P(x, y), height * _s * 1.3f, _ink);
}
