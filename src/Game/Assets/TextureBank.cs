/*
 * Paints pictures from arithmetic alone: a Draw method makes a Canvas of float pixels, lays fills,
 * noise, shapes and shading on it in turn, and ToTexture turns the result into bytes. The public
 * members reach the drawings through Lazy fields, so the first read pays for the drawing and later
 * reads share the texture. Skin rows choose their drawing by name through skinDrawings, wired up
 * in the static constructor. Inside Canvas, shapes hand a distance function to Paint, which blends
 * by coverage, while Shade runs a colour function over the whole picture. Layer order matters,
 * because multiplying steps such as Bevel change just what is already painted.
 */
using FlipBox.Board;
using FlipBox.Engine.Rendering;
using FlipBox.Progression;

namespace FlipBox.Assets;

/// <summary>
/// The game's procedural textures, drawn on first use and cached: the skin faces, the two
/// tile faces, the goal hole, the star and currency icons, a glow sprite and a background gradient.
/// All are <see cref="Size"/> square, RGBA with straight alpha, and come out the same on every run.
/// </summary>
/// <remarks>
/// The renderer multiplies a texture by its material colour. Textures that are tinted at run time
/// (the Default skin, the tiles, the goal rim, the glow) are drawn light and neutral so the tint
/// shows; the other skins carry their own colours and look right under a white material.
/// </remarks>
public static partial class TextureBank
{
    /// <summary>
    /// The drawings place much of their detail with literal coordinates such as 64 for the centre
    /// and 121 for the far groove, so changing this value means reworking them too. DrawColor also
    /// relies on it dividing evenly by 4.
    /// </summary>
    public const int Size = 128;
    public static int SkinCount => Skins.Count;

    /// <summary>The skin face drawings, by the names the skin table gives them.</summary>
    private static readonly Dictionary<string, Func<Canvas>> skinDrawings = new()
    {
        ["Default"] = DrawDefault,
        ["Sci"] = DrawSci,
        ["Speaker"] = DrawSpeaker,
        ["Color"] = DrawColor,
        ["Iron"] = DrawIron,
        ["Money"] = DrawMoney,
        ["Stone"] = DrawStone,
        ["Wood"] = DrawWood,
        ["GrassSide"] = DrawGrassSide,
        ["GrassTop"] = DrawGrassTop,
    };

    /// <summary>
    /// Both arrays are filled by the static constructor, which runs after the field initialisers.
    /// An entry of _skinTops stays null when the skin's row names no top face, and SkinTop and _all
    /// both read that null as "use the side face".
    /// </summary>
    private static readonly Lazy<Texture>[] _skins = new Lazy<Texture>[Skins.Count];
    private static readonly Lazy<Texture>?[] _skinTops = new Lazy<Texture>?[Skins.Count];
    /// <summary>
    /// A Lazy built from a factory alone lets one thread run it while others wait, so a drawing is
    /// made once even when several threads ask for it together.
    /// </summary>
    private static readonly Lazy<Texture> _tileDefault = new(() => DrawTile(pass: false).ToTexture("TileDefault"));
    private static readonly Lazy<Texture> _tilePass = new(() => DrawTile(pass: true).ToTexture("TilePass"));
    private static readonly Lazy<Texture> _star = new(() => DrawStar().ToTexture("Star"));
    private static readonly Lazy<Texture> _currencyIcon = new(() => DrawCoin().ToTexture("CurrencyIcon"));
    private static readonly Lazy<Texture> _goalHole = new(() => DrawGoalHole().ToTexture("GoalHole"));
    private static readonly Lazy<Texture> _trail = new(() => DrawTrail().ToTexture("Trail"));
    private static readonly Lazy<Texture> _gradient = new(() => DrawGradient().ToTexture("Gradient"));
    /// <summary>
    /// Reading Value here goes through the public members, so it forces the drawings not made yet.
    /// The order of the Add calls is the order callers see in All.
    /// </summary>
    private static readonly Lazy<Texture[]> _all = new(() =>
    {
        var all = new List<Texture>();
        // Side faces come first, so an index below SkinCount in the result is also the skin's row
        // number.
        for (int i = 0; i < SkinCount; i++) all.Add(Skin(i));
        // Skins without a top of their own are passed over, since SkinTop would return their side
        // face and put the same texture in the list twice.
        for (int i = 0; i < SkinCount; i++)
            if (_skinTops[i] != null) all.Add(SkinTop(i));
        all.Add(TileDefault); all.Add(TilePass); all.Add(Star); all.Add(CurrencyIcon);
        all.Add(GoalHole); all.Add(Trail); all.Add(Gradient);
        return all.ToArray();
    });

    /// <summary>
    /// Stores factories without drawing anything. A face name missing from skinDrawings therefore
    /// throws when that skin is first read, not when the class is first touched, and the Lazy then
    /// rethrows the same exception on later reads.
    /// </summary>
    static TextureBank()
    {
        for (int i = 0; i < SkinCount; i++)
        {
            // Declared inside the loop so that the lambdas of one pass capture their own row;
            // capturing i instead would leave them all seeing its final value.
            var skin = Skins.All[i];
            _skins[i] = new Lazy<Texture>(() => SkinDrawing(skin.Face)().ToTexture("Skin" + (int)skin.Id));
            if (skin.TopFace is { } top) _skinTops[i] = new Lazy<Texture>(() => SkinDrawing(top)().ToTexture("Skin" + (int)skin.Id + "Top"));
        }
    }

    /// <summary>The side face of skin <paramref name="typeId"/> (a row of <see cref="Skins"/>).</summary>
    public static Texture Skin(int typeId)
    {
        // The cast folds both bounds into one test: -1 becomes 4294967295, which is above any
        // possible count.
        if ((uint)typeId >= SkinCount) throw new ArgumentOutOfRangeException(nameof(typeId));
        return _skins[typeId].Value;
    }

    /// <summary>The top and bottom face of skin <paramref name="typeId"/>: the side face, unless its row names a top face.</summary>
    public static Texture SkinTop(int typeId)
    {
        if ((uint)typeId >= SkinCount) throw new ArgumentOutOfRangeException(nameof(typeId));
        return (_skinTops[typeId] ?? _skins[typeId]).Value;
    }

    /// <summary>A floor tile at rest: light, with a bevelled border that parts it from its neighbours.</summary>
    public static Texture TileDefault => _tileDefault.Value;
    /// <summary>A floor tile after the board flip: the same border with a shine and a star.</summary>
    public static Texture TilePass => _tilePass.Value;
    /// <summary>A yellow five-pointed star with an outline, on transparency.</summary>
    public static Texture Star => _star.Value;
    /// <summary>A gold coin with a star, on transparency.</summary>
    public static Texture CurrencyIcon => _currencyIcon.Value;
    /// <summary>The goal: a square hole with a light rim, seen from above.</summary>
    public static Texture GoalHole => _goalHole.Value;
    /// <summary>A soft white radial glow (alpha falls off from the centre).</summary>
    public static Texture Trail => _trail.Value;
    /// <summary>The background gradient, top to bottom, in the interface palette.</summary>
    public static Texture Gradient => _gradient.Value;

    /// <summary>Every texture (drawing those not made yet): the skin faces, their own top faces, then the rest.</summary>
    public static IReadOnlyList<Texture> All => _all.Value;

    /// <summary>
    /// Returns the drawing method without running it; the Lazy factories add the second pair of
    /// brackets that makes the canvas.
    /// </summary>
    private static Func<Canvas> SkinDrawing(string name) =>
        skinDrawings.TryGetValue(name, out var draw) ? draw : throw new KeyNotFoundException($"no skin drawing named \"{name}\"");

    // ---- skins ----------------------------------------------------------------------------

    private static Canvas DrawDefault()
    {
        var c = new Canvas(Size);
        c.Fill(new Col(0.97f, 0.97f, 0.97f));
        c.VerticalShade(0.03f, -0.03f);
        // Wider and deeper than the other skins' bevels, which leave depth at 0.16. The face has
        // no other detail, so this shading is what gives it form.
        c.Bevel(14f, 0.6f, depth: 0.3f);
        return c;
    }

    private static Canvas DrawSci()
    {
        var c = new Canvas(Size);
        var body = new Col(0.20f, 0.25f, 0.33f);
        c.Fill(body);
        c.AddNoise(0.02f, 6f, 101);
        c.VerticalShade(0.05f, -0.05f);

        var glow = new Col(0.35f, 0.95f, 1.00f);
        var seam = new Col(0.07f, 0.09f, 0.13f);
        var lit = new Col(0.42f, 0.48f, 0.58f);

        // Outer frame and panel seams: a dark groove with a lit lower edge.
        c.Groove(x0: 7, y0: 7, x1: 121, y1: 121, seam, lit);
        // The dark line covers x 63 to 65 and the lit one x 65 to 66, so they touch without
        // overlapping. Stopping at y 52 and resuming at 76 leaves the middle free for the strip.
        c.StrokeSegment(64, 8, 64, 52, 2f, seam); c.StrokeSegment(65.5f, 8, 65.5f, 52, 1f, lit);
        c.StrokeSegment(64, 76, 64, 120, 2f, seam); c.StrokeSegment(65.5f, 76, 65.5f, 120, 1f, lit);

        // The glowing strip across the middle, with its bloom.
        c.Glow(8, 58, 120, 70, glow, 10f, 0.55f);
        // Three boxes of falling height build the strip: a dark housing, the glowing bar, and a
        // near-white core set 0.7 pixels high. They follow the Glow call so that the bloom doesn't
        // wash over them.
        c.FillRoundBox(64, 64, 56, 5, 2.5f, new Col(0.10f, 0.14f, 0.2f));
        c.FillRoundBox(64, 64, 54, 3, 1.5f, glow);
        c.FillRoundBox(64, 63.3f, 52, 1.0f, 0.5f, new Col(0.85f, 1f, 1f));

        // Vent slots in the lower panels, little status lights in the upper ones.
        for (int i = 0; i < 4; i++)
        {
            // Gives slots at y 88, 95, 102 and 109, in both lower panels.
            float y = 88 + i * 7;
            c.FillRoundBox(36, y, 16, 1.6f, 1.6f, seam);
            c.FillRoundBox(92, y, 16, 1.6f, 1.6f, seam);
        }
        for (int i = 0; i < 3; i++)
        {
            var led = i == 1 ? new Col(1f, 0.65f, 0.2f) : glow;
            // The lights sit at x 84, 94 and 104, the middle one orange. The bloom starts from a
            // 4-pixel square around the centre, and the disc is painted over it.
            c.Glow(84 + i * 10 - 2, 28, 84 + i * 10 + 2, 32, led, 4f, 0.5f);
            c.FillCircle(84 + i * 10, 30, 2.2f, led);
        }
        c.FillRoundBox(34, 30, 18, 6, 2f, new Col(0.13f, 0.17f, 0.24f));
        c.FillRoundBox(28, 30, 10, 2, 1f, glow.Scale(0.7f));

        // Rivets at the corners of each panel.
        float[] xs = [15, 56, 73, 113];
        float[] ys = [15, 45, 83, 113];
        foreach (float x in xs)
            foreach (float y in ys)
                c.Rivet(x, y, 2.8f, new Col(0.62f, 0.67f, 0.75f));
        // Last, because it multiplies the pixels already there; anything painted later would lie
        // over the outline and look flat at the edge.
        c.Bevel(6f, 0.55f);
        return c;
    }

    private static Canvas DrawSpeaker()
    {
        var c = new Canvas(Size);
        c.Fill(new Col(0.13f, 0.13f, 0.15f));
        c.AddNoise(0.03f, 2f, 202);
        c.Groove(x0: 6, y0: 6, x1: 122, y1: 122, new Col(0.05f, 0.05f, 0.06f), new Col(0.26f, 0.26f, 0.29f));

        const float cx = 64, cy = 64;
        // Trim ring, rubber surround, cone with ridges and a domed dust cap; light from the top left.
        c.Shade((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > 55f) return null;
            float nx = r > 0 ? dx / r : 0, ny = r > 0 ? dy / r : 0;
            // The dot product of the outward direction with the unit vector to the top left. At
            // the top left of a ring nx = ny = -0.7071, giving 1; at the bottom right it gives -1.
            float facing = -(nx + ny) * 0.7071f; // +1 towards the light
            Col col;
            if (r > 50f)
            {
                float v = 0.62f + 0.25f * facing;
                col = new Col(v, v, v + 0.03f);
            }
            else if (r > 41f)
            {
                float u = (r - 41f) / 9f;
                // Zero at both edges of the surround and 1 at radius 45.5, so the ring looks like
                // a rounded tube, and the light term fades out where it meets its neighbours.
                float bulge = MathF.Sin(u * MathF.PI);
                float v = 0.16f + 0.12f * bulge * facing + 0.05f * bulge;
                col = new Col(v, v, v + 0.01f);
            }
            else if (r > 14f)
            {
                float u = (r - 14f) / 27f;
                // Darkens from 0.30 at the dust cap to 0.16 at the surround. The light term is
                // subtracted here, unlike in the trim ring, so the side nearer the light is
                // darker, as in a hollow.
                float v = 0.30f - 0.14f * u - 0.06f * facing;
                // Five whole cosine periods over the 27 pixels of the cone, so a ridge every 5.4
                // pixels, with a crest at both ends.
                float ridge = MathF.Cos((r - 14f) / 27f * 5f * 2f * MathF.PI);
                v += 0.04f * ridge;
                col = new Col(v, v, v + 0.02f);
            }
            else
            {
                // Height of a half sphere of radius 14 (196 is 14 squared): 1 in the middle, 0 at
                // the rim. Max guards the root against a tiny negative from rounding.
                float dome = MathF.Sqrt(MathF.Max(0f, 1f - r * r / 196f));
                // The highlight is centred 5 pixels left of and above the middle, and reaches zero
                // about 8 pixels from there (14 divided by the root of 3).
                float lx = (dx + 5f) / 14f, ly = (dy + 5f) / 14f;
                float glint = MathF.Max(0f, 1f - (lx * lx + ly * ly) * 3f);
                float v = 0.22f + 0.2f * dome + 0.45f * glint * glint;
                col = new Col(v, v, v + 0.02f);
            }
            return col;
        }, antialiasRadius: 55f, cx, cy);
        // The zones above switch colour abruptly, so thin dark circles go over the three joins to
        // hide the jagged steps.
        c.StrokeCircle(cx, cy, 50.5f, 1f, new Col(0.05f, 0.05f, 0.06f));
        c.StrokeCircle(cx, cy, 41f, 1f, new Col(0.06f, 0.06f, 0.07f));
        c.StrokeCircle(cx, cy, 14f, 1f, new Col(0.06f, 0.06f, 0.07f));

        foreach (var (x, y) in new (float, float)[] { (15, 15), (113, 15), (15, 113), (113, 113) })
        {
            c.Rivet(x, y, 4.2f, new Col(0.55f, 0.56f, 0.6f));
            c.StrokeSegment(x - 2.5f, y - 2.5f, x + 2.5f, y + 2.5f, 1.2f, new Col(0.18f, 0.18f, 0.2f));
        }
        c.Bevel(6f, 0.6f);
        return c;
    }

    private static Canvas DrawColor()
    {
        var c = new Canvas(Size);
        Col[] colours =
        [
            new(0.97f, 0.38f, 0.38f), new(1.00f, 0.62f, 0.25f), new(1.00f, 0.86f, 0.30f),
            new(0.42f, 0.86f, 0.46f), new(0.36f, 0.64f, 1.00f), new(0.74f, 0.46f, 0.96f),
        ];
        const int cells = 4, cell = Size / cells;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // Stepping by 1 along a row and 2 down a column keeps edge neighbours different.
                // Rows start at colours 0, 2, 4 and 0, so the fourth row repeats the first.
                var col = colours[(i + 2 * j) % colours.Length];
                c.FillRect(i * cell, j * cell, (i + 1) * cell, (j + 1) * cell, col);
                // Each square slightly pillowed: light top-left edge, dark bottom-right.
                c.CellBevel(i * cell, j * cell, cell, 3f);
            }
        // A broad diagonal gloss over the face.
        c.Shade((x, y) =>
        {
            // Runs from 0 at the top left corner to 1 at the bottom right, so equal values lie on
            // diagonals.
            float d = (x + y) / (2f * Size);
            // Peaks at d = 0.3 and is zero from 0.18 down and from 0.42 up. Squaring it below
            // softens the edges, and the gloss reaches an alpha of at most 0.22.
            float band = MathF.Max(0f, 1f - MathF.Abs(d - 0.3f) / 0.12f);
            return new Col(1f, 1f, 1f, 0.22f * band * band);
        }, blend: true);
        c.Bevel(6f, 0.7f);
        return c;
    }

    private static Canvas DrawIron()
    {
        var c = new Canvas(Size);
        // Brushed metal: streaks along x.
        c.Shade((x, y) =>
        {
            // Noise cells are far longer in x than in y (48 by 1.3 and 9 by 0.7 pixels), and that
            // stretch is what turns the noise into horizontal streaks.
            float streak = Noise.Fbm(x / 48f, y / 1.3f, 3, 404) * 0.5f + Noise.Value(x / 9f, y / 0.7f, 405) * 0.5f;
            float v = 0.52f + 0.12f * streak;
            return new Col(v, v * 1.02f, v * 1.06f);
        });
        c.VerticalShade(0.06f, -0.06f);

        // The plate's border: a raised frame with rivets.
        c.Shade((x, y) =>
        {
            // Distance to the nearest edge of the picture, so the four sides share one test.
            // Multiplying, instead of painting a frame colour, lets the streaks run on through it.
            float d = MathF.Min(MathF.Min(x, y), MathF.Min(Size - x, Size - y));
            if (d >= 15f) return null;
            float v = d < 13f ? 0.93f : 0.75f; // frame slightly darker; groove at its inner edge
            return new Col(v, v, v, 1f);
        }, multiply: true);
        c.Groove(x0: 15, y0: 15, x1: 113, y1: 113, new Col(0.25f, 0.26f, 0.28f), new Col(0.78f, 0.8f, 0.83f));
        var rivet = new Col(0.66f, 0.68f, 0.72f);
        float[] at = [8, 64, 120];
        // A 3 by 3 grid less its centre gives 8 rivets; the next loop adds two between on each
        // side. The 16 together stand 28 pixels apart round the frame.
        foreach (float x in at)
            foreach (float y in at)
                if (x != 64 || y != 64) c.Rivet(x, y, 3.6f, rivet);
        float[] mid = [36, 92];
        foreach (float m in mid)
        {
            c.Rivet(m, 8, 3.6f, rivet); c.Rivet(m, 120, 3.6f, rivet);
            c.Rivet(8, m, 3.6f, rivet); c.Rivet(120, m, 3.6f, rivet);
        }
        c.Bevel(5f, 0.5f);
        return c;
    }

    private static Canvas DrawMoney()
    {
        var c = new Canvas(Size);
        var paper = new Col(0.80f, 0.91f, 0.74f);
        var ink = new Col(0.20f, 0.46f, 0.29f);
        var lightInk = new Col(0.58f, 0.78f, 0.55f);
        c.Fill(paper);
        c.AddNoise(0.025f, 3f, 505);

        // Guilloche: fine interleaved waves across the note.
        for (int k = 0; k < 9; k++)
        {
            // Base lines run from 10 to 118 in steps of 13.5.
            float baseY = 10 + k * 13.5f;
            float phase = k * 0.9f;
            c.StrokeWave(baseY, 4.5f, 2f * MathF.PI / 42f, phase, 0.9f, lightInk);
            // Half a period out of step with the line above, so the two cross and form a chain of
            // lens shapes. Each has a wavelength of 42 pixels.
            c.StrokeWave(baseY, 4.5f, 2f * MathF.PI / 42f, phase + MathF.PI, 0.9f, lightInk);
        }

        // Border with an inner rule, and corner rosettes.
        c.Frame(3, 9, ink.Scale(1.15f));
        c.Frame(11, 12.2f, ink);
        foreach (var (x, y) in new (float, float)[] { (22, 22), (106, 22), (22, 106), (106, 106) })
        {
            // Paper over ink leaves a ring 2.2 pixels wide, and the last disc puts a dot in its
            // middle.
            c.FillCircle(x, y, 8f, ink);
            c.FillCircle(x, y, 5.8f, paper);
            c.FillCircle(x, y, 2.5f, ink);
        }

        // The medallion and the dollar mark.
        c.FillEllipse(64, 64, 32, 38, paper.Scale(1.06f));
        c.StrokeEllipse(64, 64, 32, 38, 3f, ink);
        c.StrokeEllipse(64, 64, 27, 33, 1f, lightInk.Scale(0.9f));
        c.DollarSign(64, 64, 16f, 5.2f, ink);
        c.Bevel(5f, 0.6f);
        return c;
    }

    private static Canvas DrawStone()
    {
        var c = new Canvas(Size);
        var rng = new Rng(606);
        // Rows of stone blocks of uneven width, each row offset; seams wobble a little.
        const int rows = 4;
        const float rowH = Size / (float)rows;
        // One more edge than stones in a row: stone n lies between edges n and n + 1.
        var shade = new float[rows, 8];
        var edges = new float[rows, 9];
        var count = new int[rows];
        for (int r = 0; r < rows; r++)
        {
            // Even rows start up to 8 pixels left of the picture and odd rows 22 to 30, which
            // staggers the joints and has the first stone cover the left border.
            float x = -(r % 2) * 22f - rng.Next() * 8f;
            int n = 0;
            edges[r, 0] = x;
            while (x < Size && n < 8)
            {
                // Stones are 36 to 62 pixels wide. Even from -30, five of the narrowest reach 150
                // and pass the right border, so the limit of 8 keeps the arrays in bounds without
                // cutting a row short.
                x += 36f + rng.Next() * 26f;
                shade[r, n] = 0.5f + rng.Next() * 0.16f;
                n++;
                edges[r, n] = x;
            }
            count[r] = n;
        }
        c.Shade((x, y) =>
        {
            // Moving the sample point, not the edges, bends the seams by up to 2.2 pixels. The
            // second offset uses another seed and place, so x and y wobble independently.
            float wx = x + 2.2f * Noise.Value(x / 9f, y / 9f, 607);
            float wy = y + 2.2f * Noise.Value(x / 9f + 40f, y / 9f, 608);
            // Near the bottom wy can pass 128, and 129 / 32 would give row 4; the clamp keeps it
            // in the last row.
            int r = Math.Clamp((int)(wy / rowH), 0, rows - 1);
            // Finds the stone holding wx. The search stops at the row's last stone, so a point
            // pushed past its right edge still has a valid index, and the negative distance makes
            // it mortar.
            int i = 0;
            while (i < count[r] - 1 && wx >= edges[r, i + 1]) i++;
            float left = wx - edges[r, i], right = edges[r, i + 1] - wx;
            float top = wy - r * rowH, bottom = (r + 1) * rowH - wy;
            float d = MathF.Min(MathF.Min(left, right), MathF.Min(top, bottom));
            // The seed depends on row and stone, so the grain breaks at a joint instead of running
            // on from one stone to the next.
            float grain = Noise.Fbm(x / 12f, y / 12f, 4, 609 + r * 13 + i);
            float pits = Noise.Value(x / 2.5f, y / 2.5f, 610);
            // Noise below 0.7 makes no pit; from there it darkens the stone, by the full 0.06 at
            // 0.9.
            float v = shade[r, i] + 0.16f * grain - 0.06f * Math.Clamp((pits - 0.7f) * 5f, 0f, 1f);
            // Each stone is lit from the top left: a bright rim there, a shadowed one opposite.
            float lit = MathF.Min(top, left), shadowed = MathF.Min(bottom, right);
            // The rim is strongest 2 pixels in and gone at 5, since the mortar below covers most
            // of what lies nearer the joint. On a corner that touches a lit and a shadowed side,
            // the nearer one wins.
            if (lit < 5f && lit <= shadowed) v += 0.08f * (1f - (lit - 2f) / 3f);
            else if (shadowed < 5f) v -= 0.1f * (1f - (shadowed - 2f) / 3f);
            // Mortar between the stones, with a soft boundary.
            float m = Math.Clamp((d - 1.6f) / 1.2f, 0f, 1f);
            v = 0.24f + 0.04f * grain + (v - 0.24f - 0.04f * grain) * m;
            return new Col(v, v * 0.97f, v * 0.92f);
        });
        // Cracks: jagged dark lines with a lit lip.
        for (int k = 0; k < 4; k++)
        {
            // Carries on with the generator that laid out the stones, so an extra or missing Next
            // call above moves every crack.
            float x = 16f + rng.Next() * 96f, y = 10f + rng.Next() * 108f;
            float ang = rng.Next() * MathF.PI * 2f;
            // Between 4 and 7 steps, since Next stays below 1.
            int steps = 4 + (int)(rng.Next() * 4);
            for (int s = 0; s < steps; s++)
            {
                // Turns by up to 0.65 radians either way from the last direction, so a crack
                // wanders without doubling back at once.
                ang += (rng.Next() - 0.5f) * 1.3f;
                float len = 4f + rng.Next() * 5f;
                float nx = x + MathF.Cos(ang) * len, ny = y + MathF.Sin(ang) * len;
                // Tapers towards the tip: with 4 steps the widths are 1.9, 1.55, 1.2 and 0.85.
                float w = 1.4f * (1f - s / (float)steps) + 0.5f;
                // The pale copy, shifted down and right, goes first so that the dark line covers
                // all but its lower edge.
                c.StrokeSegment(x + 0.8f, y + 0.8f, nx + 0.8f, ny + 0.8f, w, new Col(0.78f, 0.77f, 0.74f, 0.35f));
                c.StrokeSegment(x, y, nx, ny, w, new Col(0.17f, 0.16f, 0.15f, 0.9f));
                x = nx; y = ny;
            }
        }
        c.Bevel(5f, 0.55f);
        return c;
    }

    private static Canvas DrawWood()
    {
        var c = new Canvas(Size);
        const float frame = 14f;
        const int planks = 4;
        // (128 - 28) / 4 = 25 pixels for each plank.
        const float plankH = (Size - 2 * frame) / planks;
        c.Shade((x, y) =>
        {
            bool inFrame = x < frame || x >= Size - frame || y < frame || y >= Size - frame;
            // Side pieces run vertically, everything else horizontally.
            bool vertical = inFrame && (x < frame || x >= Size - frame) && y >= frame && y < Size - frame;
            // Grain is worked out along and across the piece, so one formula serves both
            // directions.
            float along = vertical ? y : x, across = vertical ? x : y;
            int piece;
            float tone;
            if (inFrame)
            {
                // Numbers 10 to 13 stay clear of planks 0 to 3. The number feeds the noise and the
                // ring phase below, giving each piece its own grain.
                piece = vertical ? (x < frame ? 10 : 11) : (y < frame ? 12 : 13);
                tone = 0.86f;
            }
            else
            {
                piece = (int)((y - frame) / plankH);
                // Gives planks 0 to 3 the tones 0.94, 1, 1.06 and 0.94, so neighbours differ.
                tone = 1f + 0.06f * ((piece * 7) % 3 - 1);
            }
            float warp = 5f * Noise.Fbm(along / 40f, across / 8f + piece * 3.1f, 3, 707);
            // Rings repeat about every 7 pixels across the grain (2 pi / 0.9). The warp, about 2.5
            // pixels either way, changes slowly along the piece and bends them.
            float ring = MathF.Sin((across + warp) * 0.9f + piece * 2.3f);
            float fine = Noise.Value(along / 3f, across / 0.8f, 708 + piece);
            float g = 0.5f + 0.5f * ring;
            // Squaring g narrows the dark part of each ring and leaves the pale wood between
            // wider.
            float v = tone * (0.9f - 0.16f * g * g + 0.05f * fine);
            return new Col(0.80f * v, 0.54f * v, 0.30f * v);
        });
        var gap = new Col(0.24f, 0.13f, 0.06f);
        for (int p = 1; p < planks; p++)
        {
            // Gaps fall at y 39, 64 and 89, each a 2-pixel dark line with a faint lit lip below.
            float y = frame + p * plankH;
            c.FillRect(frame, y - 1f, Size - frame, y + 1f, gap);
            c.FillRect(frame, y + 1f, Size - frame, y + 2f, new Col(0.95f, 0.75f, 0.5f, 0.35f));
        }
        // Frame joints and the frame's inner edge.
        c.Groove(x0: (int)frame, y0: (int)frame, x1: Size - (int)frame, y1: Size - (int)frame, gap, new Col(0.95f, 0.75f, 0.5f, 0.5f));
        // Four short lines across the side pieces, where they meet the top and bottom ones, show
        // the joints that the grain direction implies.
        c.FillRect(0, frame - 1f, frame, frame, gap);
        c.FillRect(Size - frame, frame - 1f, Size, frame, gap);
        c.FillRect(0, Size - frame, frame, Size - frame + 1f, gap);
        c.FillRect(Size - frame, Size - frame, Size, Size - frame + 1f, gap);
        var nail = new Col(0.36f, 0.34f, 0.33f);
        foreach (var (x, y) in new (float, float)[] { (7, 7), (121, 7), (7, 121), (121, 121) })
            c.Rivet(x, y, 2.4f, nail);
        for (int p = 0; p < planks; p++)
        {
            float y = frame + (p + 0.5f) * plankH;
            c.Rivet(frame + 6f, y, 1.8f, nail);
            c.Rivet(Size - frame - 6f, y, 1.8f, nail);
        }
        c.Bevel(5f, 0.5f);
        return c;
    }

    private static Canvas DrawGrassSide()
    {
        var c = new Canvas(Size);
        var rng = new Rng(808);
        // Dirt with some grit.
        c.Shade((x, y) =>
        {
            float n = Noise.Fbm(x / 10f, y / 10f, 4, 809);
            float grit = Noise.Value(x / 2.2f, y / 2.2f, 810);
            // Grit is a hard step, unlike the smooth noise beside it, so it shows as small
            // separate specks.
            float v = 0.9f + 0.12f * n + (grit > 0.55f ? 0.1f : 0f);
            return new Col(0.55f * v, 0.37f * v, 0.22f * v);
        });
        for (int i = 0; i < 14; i++)
        {
            // Pebble centres start at y 50, below the lowest the turf line can hang (48). Where a
            // larger one still reaches up, the turf is painted over it afterwards.
            float x = rng.Next() * Size, y = 50f + rng.Next() * 74f, r = 1.4f + rng.Next() * 2f;
            float v = 0.5f + rng.Next() * 0.2f;
            c.FillCircle(x + 0.6f, y + 0.8f, r, new Col(0.25f, 0.16f, 0.09f, 0.6f));
            c.FillCircle(x, y, r, new Col(v, v * 0.95f, v * 0.9f));
        }
        // The turf on top, hanging down in tufts.
        c.Shade((x, y) =>
        {
            // The turf's lower line: two sines of unrelated periods plus noise, ranging from 25 to
            // 48. The shadow pass below repeats this formula, seed included, and the two must stay
            // equal or the shadow parts from the grass.
            float edge = 34f + 5f * MathF.Sin(x * 0.21f) + 4f * MathF.Sin(x * 0.53f + 1.3f) + 5f * Noise.Value(x / 5f, 0.5f, 811);
            if (y > edge + 1f) return null;
            float blades = Noise.Value(x / 1.6f, y / 7f, 812);
            float v = 0.88f + 0.18f * blades - 0.1f * (y / edge);
            var grass = new Col(0.36f * v, 0.72f * v, 0.26f * v);
            // Solid down to the edge, then fades out over the next pixel.
            float a = Math.Clamp(edge + 1f - y, 0f, 1f);
            return grass.WithAlpha(a);
        }, blend: true);
        // Shadow under the turf line.
        c.Shade((x, y) =>
        {
            float edge = 34f + 5f * MathF.Sin(x * 0.21f) + 4f * MathF.Sin(x * 0.53f + 1.3f) + 5f * Noise.Value(x / 5f, 0.5f, 811);
            // Starts where the turf's alpha reaches zero and fades from 0.45 to nothing over 5
            // pixels.
            float d = y - edge - 1f;
            if (d < 0f || d > 5f) return null;
            return new Col(0.15f, 0.09f, 0.04f, 0.45f * (1f - d / 5f));
        }, blend: true);
        c.Bevel(5f, 0.55f);
        return c;
    }

    private static Canvas DrawGrassTop()
    {
        var c = new Canvas(Size);
        var rng = new Rng(820);
        c.Shade((x, y) =>
        {
            float n = Noise.Fbm(x / 12f, y / 12f, 4, 821);
            float blades = Noise.Value(x / 1.7f, y / 1.7f, 822);
            float v = 0.88f + 0.12f * n + 0.14f * (blades - 0.5f);
            // The same base green as the turf in DrawGrassSide, so the two faces meet without a
            // change of colour; alter them together.
            return new Col(0.36f * v, 0.72f * v, 0.26f * v);
        });
        // A few tiny flowers.
        for (int i = 0; i < 7; i++)
        {
            // Keeps flower centres at least 14 pixels from the sides, clear of the 5-pixel bevel.
            float x = 14f + rng.Next() * 100f, y = 14f + rng.Next() * 100f;
            // Flowers 0, 3 and 6 are yellow and the other four nearly white.
            var petal = i % 3 == 0 ? new Col(1f, 0.9f, 0.35f) : new Col(1f, 1f, 0.97f);
            for (int p = 0; p < 5; p++)
            {
                // Petals stand 72 degrees apart; adding i, in radians, turns each flower
                // differently.
                float a = p * MathF.PI * 0.4f + i;
                c.FillCircle(x + MathF.Cos(a) * 2.2f, y + MathF.Sin(a) * 2.2f, 1.7f, petal);
            }
            c.FillCircle(x, y, 1.3f, new Col(1f, 0.65f, 0.15f));
        }
        c.Bevel(5f, 0.6f);
        return c;
    }

    // ---- board ----------------------------------------------------------------------------

    private static Canvas DrawTile(bool pass)
    {
        var c = new Canvas(Size);
        c.Fill(pass ? new Col(0.84f, 0.85f, 0.87f) : new Col(0.93f, 0.95f, 0.96f));
        // A slight dome of light in the middle.
        c.Shade((x, y) =>
        {
            float dx = (x - 64f) / 64f, dy = (y - 64f) / 64f;
            // Falls from 1.03 in the middle to 0.98 at the middle of a side and 0.93 in the
            // corners. Multiplying keeps the base tint.
            float v = 1.03f - 0.05f * (dx * dx + dy * dy);
            return new Col(v, v, v, 1f);
        }, multiply: true);
        if (pass)
        {
            // Two diagonal shine bands, a centre star and a few sparkles.
            c.Shade((x, y) =>
            {
                float d = (x - y) / (float)Size;
                // d is constant along lines parallel to the falling diagonal. The bands span -0.36
                // to -0.14 and 0.07 to 0.17, so they don't overlap, and their alpha peaks at 0.55
                // and 0.45.
                float a = Band(d, -0.25f, 0.11f) * 0.55f + Band(d, 0.12f, 0.05f) * 0.45f;
                return a > 0f ? new Col(1f, 1f, 1f, a) : null;
            }, blend: true);
            // A half-transparent grey star 2 pixels lower acts as the shadow of the white one
            // painted next.
            c.FillStar(64f, 66f, 30f, 13f, 2f, new Col(0.66f, 0.67f, 0.70f, 0.6f));
            c.FillStar(64f, 64f, 30f, 13f, 2f, new Col(1f, 1f, 1f));
            foreach (var (x, y, r) in new (float, float, float)[] { (30, 32, 7), (98, 34, 5), (34, 96, 5), (96, 94, 7) })
                c.Sparkle(x, y, r, new Col(1f, 1f, 1f));
        }
        // Shared by both variants, which keeps the tile's border shape the same before and after
        // the flip.
        c.Bevel(16f, 0.5f, depth: 0.32f);
        return c;
    }

    private static Canvas DrawGoalHole()
    {
        var c = new Canvas(Size);
        c.Fill(new Col(0.93f, 0.95f, 0.96f));
        const float half = 44f, radius = 9f;
        c.Shade((x, y) =>
        {
            // The opening is an 88-pixel square from 20 to 108. Beyond 6 pixels outside it the
            // plain fill stays.
            float d = Sdf.RoundBox(x, y, 64f, 64f, half, half, radius); // < 0 inside the opening
            if (d > 6f) return null;
            if (d > 0f)
            {
                // The lip around the opening: a bright crest falling into a dark edge.
                float u = d / 6f;
                // Brightness is 0.78 at the opening, peaks at 1.02 about 3.3 pixels out and is
                // back to 0.85 at the lip's outer end.
                float v = 0.78f + 0.24f * MathF.Sin(u * MathF.PI * 0.9f);
                return new Col(v, v, v);
            }
            float depth = MathF.Min(1f, -d / 30f);
            // Drops from 0.35 at the rim to 0.03 at 30 pixels in, fast at first, so the middle
            // reads as deep.
            float wall = 0.32f * (1f - depth) * (1f - depth) + 0.03f;
            // The far (top-left) walls fall into the shadow of the rim.
            float shifted = Sdf.RoundBox(x - 7f, y - 7f, 64f, 64f, half, half, radius);
            float lit = Math.Clamp(-shifted / 4f, 0f, 1f);
            float v2 = wall * (0.35f + 0.65f * lit);
            // Full from half a pixel inside the opening and 0.5 on the boundary, which the dark
            // stroke below then covers.
            float cov = Math.Clamp(0.5f - d, 0f, 1f);
            var inside = new Col(v2 * 0.95f, v2 * 0.97f, v2 * 1.05f);
            return Col.Lerp(new Col(0.5f, 0.5f, 0.52f), inside, cov);
        });
        c.StrokeRoundBox(64f, 64f, half, half, radius, 1.2f, new Col(0.25f, 0.26f, 0.28f));
        c.Bevel(8f, 0.62f);
        return c;
    }

    private static Canvas DrawStar()
    {
        var c = new Canvas(Size);
        // Transparent but yellow: a new canvas holds transparent black, and with straight alpha
        // that black could darken the star's rim wherever neighbouring texels are interpolated.
        c.Fill(new Col(1f, 0.8f, 0.2f, 0f));
        const float cx = 64f, cy = 67f, outer = 58f, inner = 25f;
        // The polygon is drawn smaller and grown back by the 4 subtracted from the distance below.
        // Growing a sharp shape outwards rounds its tips, and they still reach 58.
        var pts = Sdf.StarPoints(cx, cy, outer - 4f, inner - 1.5f);
        c.Shade((x, y) =>
        {
            float d = Sdf.Polygon(x, y, pts) - 4f; // rounded points
            if (d > 1f) return null;
            var outline = new Col(0.80f, 0.42f, 0.05f);
            // The yellow fills from 5 pixels inside the edge and is gone at 4, which leaves an
            // outline about 4.5 pixels wide.
            float fillCov = Math.Clamp(0.5f - (d + 4.5f), 0f, 1f);
            // Facets: alternate halves of each point lighter and darker.
            float ang = MathF.Atan2(y - cy, x - cx) + MathF.PI / 2f;
            int facet = (int)MathF.Floor(ang / (MathF.PI / 5f) + 10f);
            float t = (y - (cy - outer)) / (2f * outer);
            var fill = Col.Lerp(new Col(1f, 0.94f, 0.42f), new Col(1f, 0.70f, 0.10f), t);
            fill = fill.Scale(facet % 2 == 0 ? 1.04f : 0.92f);
            var col = Col.Lerp(outline, fill, fillCov);
            // Goes straight into the pixel, as this Shade replaces instead of blending, so edge
            // pixels keep the pure outline colour and carry coverage in alpha alone.
            float a = Math.Clamp(0.5f - d, 0f, 1f);
            return col.WithAlpha(a);
        }, blend: false);
        // A glint on the upper left.
        c.FillEllipse(48f, 52f, 6f, 3.5f, new Col(1f, 1f, 1f, 0.55f));
        return c;
    }

    private static Canvas DrawCoin()
    {
        var c = new Canvas(Size);
        c.Fill(new Col(1f, 0.75f, 0.2f, 0f));
        const float cx = 64f, cy = 64f, r = 58f;
        c.Shade((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > r + 1f) return null;
            // Light from the top left as in DrawSpeaker, with the centre guarded against division
            // by zero.
            float facing = d > 0f ? -(dx + dy) / d * 0.7071f : 0f;
            float v = 0.9f + 0.15f * facing;
            var rim = new Col(0.98f * v, 0.70f * v, 0.16f * v);
            float t = (y - (cy - r)) / (2f * r);
            var face = Col.Lerp(new Col(1f, 0.88f, 0.36f), new Col(0.96f, 0.68f, 0.16f), t);
            // Face, rim and outline, each boundary blended over a pixel.
            var col = Col.Lerp(face, rim, Math.Clamp(d - (r - 11f) + 0.5f, 0f, 1f));
            col = Col.Lerp(col, new Col(0.62f, 0.36f, 0.04f), Math.Clamp(d - (r - 3f) + 0.5f, 0f, 1f));
            return col.WithAlpha(Math.Clamp(r + 0.5f - d, 0f, 1f));
        });
        c.StrokeCircle(cx, cy, r - 11f, 1.4f, new Col(0.78f, 0.48f, 0.06f));
        c.StrokeCircle(cx, cy, r - 12.5f, 1f, new Col(1f, 0.95f, 0.6f, 0.8f));
        // The embossed star: a shadow below right, a lit face.
        c.FillStar(cx + 2f, cy + 4f, 30f, 13f, 2.5f, new Col(0.72f, 0.42f, 0.05f, 0.8f));
        c.FillStar(cx, cy + 2f, 30f, 13f, 2.5f, new Col(1f, 0.93f, 0.55f));
        c.FillStar(cx + 0.8f, cy + 2.8f, 22f, 9.5f, 2f, new Col(1f, 0.82f, 0.3f));
        c.FillEllipse(40f, 34f, 9f, 4f, new Col(1f, 1f, 1f, 0.45f));
        return c;
    }

    private static Canvas DrawTrail()
    {
        var c = new Canvas(Size);
        c.Shade((x, y) =>
        {
            float dx = (x - 64f) / 64f, dy = (y - 64f) / 64f;
            float r2 = dx * dx + dy * dy;
            // White with zero alpha, not null, so the transparent corners hold the glow's colour
            // instead of the canvas's black.
            if (r2 >= 1f) return new Col(1f, 1f, 1f, 0f);
            float k = 1f - r2;
            float core = MathF.Exp(-r2 * 14f);
            // A wide falloff plus a tight core, together 1 at the centre. Half way out r2 is 0.25,
            // giving 0.65 * 0.42 + 0.35 * 0.03, about 0.28.
            return new Col(1f, 1f, 1f, Math.Clamp(0.65f * k * k * k + 0.35f * core, 0f, 1f));
        });
        return c;
    }

    private static Canvas DrawGradient()
    {
        var c = new Canvas(Size);
        var top = Col.From(SceneColors.Palette.BackgroundTop);
        var bottom = Col.From(SceneColors.Palette.BackgroundBottom);
        c.Shade((x, y) =>
        {
            float t = y / (Size - 1f);
            // Eases the blend in and out, so the colour changes slowest at the top and bottom.
            t = t * t * (3f - 2f * t);
            return Col.Lerp(top, bottom, t);
        });
        // Has no effect on the canvas itself; ToTexture reads it, so it must be set before the
        // conversion.
        c.Dither = true;
        return c;
    }

    /// <summary>
    /// A smooth bump: 1 at the centre, 0.5 at half the half width, 0 from the half width outwards.
    /// halfWidth must be above zero.
    /// </summary>
    private static float Band(float d, float centre, float halfWidth)
    {
        float u = 1f - MathF.Abs(d - centre) / halfWidth;
        return u <= 0f ? 0f : u * u * (3f - 2f * u);
    }
}

public static partial class TextureBank
{
    /// <summary>A straight-alpha colour with components in [0, 1].</summary>
    private readonly record struct Col(float R, float G, float B, float A = 1f)
    {
        public static Col From((float r, float g, float b, float a) c) => new(c.r, c.g, c.b, c.a);
        /// <summary>
        /// Neither this nor Lerp clamps, so a factor above 1 can take a component past 1; ToTexture
        /// cuts it back.
        /// </summary>
        public Col Scale(float k) => new(R * k, G * k, B * k, A);
        public Col WithAlpha(float a) => new(R, G, B, a);
        public static Col Lerp(Col a, Col b, float t) =>
            new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>A small seeded generator for layouts (xorshift).</summary>
    private sealed class Rng(uint seed)
    {
        /// <summary>
        /// Wraps on overflow by design. The state must not be zero, since xorshift would then stay
        /// at zero; an even seed gives an odd start, so it can't be.
        /// </summary>
        private uint _s = seed * 2654435761u + 1u;

        public float Next()
        {
            uint x = _s;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            _s = x;
            // The top 24 bits over 2 to the 24th fit a float exactly and give a result from 0 up
            // to, but not including, 1. Callers count on this when they cast a scaled value to an
            // index.
            return (x >> 8) / 16777216f;
        }
    }

    /// <summary>Seeded value noise in [0, 1] and its fractal sum.</summary>
    private static class Noise
    {
        /// <summary>
        /// Turns a lattice point and seed into a fixed value from 0 to 1, both included. It relies
        /// on unsigned wrap-around, also for negative coordinates.
        /// </summary>
        private static float Hash(int x, int y, int seed)
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }

        public static float Value(float x, float y, int seed)
        {
            // Floor, not a plain cast, because a cast rounds towards zero: -0.3 must fall in cell
            // -1 with fraction 0.7.
            int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
            float fx = x - ix, fy = y - iy;
            // The eased fractions have zero slope at cell borders, so neighbouring cells join
            // without a visible crease.
            float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
            float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed);
            float c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
            // Bilinear mix of the four corners, multiplied out: with sx = sy = 1 the terms cancel
            // down to d.
            return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
        }

        /// <summary>Sum of octaves, centred on 0 (roughly [-0.5, 0.5]).</summary>
        public static float Fbm(float x, float y, int octaves, int seed)
        {
            float sum = 0f, amp = 0.5f, norm = 0f;
            for (int o = 0; o < octaves; o++)
            {
                // Every octave takes its own seed and is centred on zero before weighting. At
                // least one octave is needed, or norm stays 0 and the division fails to give a
                // number.
                sum += amp * (Value(x, y, seed + o * 31) - 0.5f);
                norm += amp;
                // The factor is a little off 2 so that the lattices of successive octaves don't
                // line up.
                x *= 2.03f; y *= 2.03f; amp *= 0.5f;
            }
            return sum / norm;
        }
    }

    /// <summary>Signed distances in pixels: negative inside a shape.</summary>
    private static class Sdf
    {
        public static float Circle(float x, float y, float cx, float cy, float r) =>
            MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

        /// <summary>
        /// hw and hh are half sizes with the rounding included. The box is shrunk by r and the
        /// distance then reduced by r: at the middle of the right side qx = r, so the result is r -
        /// r = 0.
        /// </summary>
        public static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
        {
            float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }

        public static float Segment(float x, float y, float ax, float ay, float bx, float by)
        {
            float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
            float len2 = dx * dx + dy * dy;
            // Position of the nearest point along the line, clamped to its ends, which gives
            // strokes round caps. A segment of zero length counts as a point.
            float h = len2 > 0f ? Math.Clamp((px * dx + py * dy) / len2, 0f, 1f) : 0f;
            float ex = px - dx * h, ey = py - dy * h;
            return MathF.Sqrt(ex * ex + ey * ey);
        }

        /// <summary>
        /// Ten corners 36 degrees apart, outer and inner in turn, starting straight up because y
        /// grows downwards. They are stored as x, y pairs, the form Polygon expects.
        /// </summary>
        public static float[] StarPoints(float cx, float cy, float outer, float inner)
        {
            var pts = new float[20];
            for (int i = 0; i < 10; i++)
            {
                float a = -MathF.PI / 2f + i * MathF.PI / 5f;
                float r = i % 2 == 0 ? outer : inner;
                pts[2 * i] = cx + MathF.Cos(a) * r;
                pts[2 * i + 1] = cy + MathF.Sin(a) * r;
            }
            return pts;
        }

        /// <summary>Distance to a closed polygon given as x, y pairs (even-odd inside test).</summary>
        public static float Polygon(float x, float y, float[] pts)
        {
            int n = pts.Length / 2;
            float best = float.MaxValue;
            bool inside = false;
            // j trails i by one and starts at the last corner, so the closing edge is included.
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float ax = pts[2 * j], ay = pts[2 * j + 1], bx = pts[2 * i], by = pts[2 * i + 1];
                best = MathF.Min(best, Segment(x, y, ax, ay, bx, by));
                // Counts edges crossed by a ray to the right. The first test passes just when the
                // ends lie on different sides of y, so ay - by can't be zero in the division.
                if ((by > y) != (ay > y) && x < (ax - bx) * (y - by) / (ay - by) + bx) inside = !inside;
            }
            return inside ? -best : best;
        }
    }

    /// <summary>A float RGBA picture with the drawing operations the textures are made of.</summary>
    private sealed class Canvas
    {
        private readonly int _n;
        /// <summary>
        /// Four floats (R, G, B, A) per pixel, row after row. Values may leave the range 0 to 1
        /// while drawing, and a new canvas is transparent black.
        /// </summary>
        private readonly float[] _p;

        public Canvas(int size)
        {
            _n = size;
            _p = new float[size * size * 4];
        }

        /// <summary>Spread rounding over a 4x4 pattern when converting, against banding in smooth gradients.</summary>
        public bool Dither { get; set; }

        public void Fill(Col c)
        {
            for (int i = 0; i < _n * _n; i++) Put(i, c);
        }

        private void Put(int i, Col c)
        {
            _p[4 * i] = c.R; _p[4 * i + 1] = c.G; _p[4 * i + 2] = c.B; _p[4 * i + 3] = c.A;
        }

        private Col At(int i) => new(_p[4 * i], _p[4 * i + 1], _p[4 * i + 2], _p[4 * i + 3]);

        /// <summary>Straight-alpha "over": paints <paramref name="c"/> with coverage <paramref name="cov"/>.</summary>
        private void Over(int i, Col c, float cov)
        {
            float a = c.A * cov;
            if (a <= 0f) return;
            var d = At(i);
            // Colours are weighted by their share of the final alpha: half coverage over an empty
            // pixel gives alpha 0.5 and the full paint colour, not a darkened one.
            float outA = a + d.A * (1f - a);
            if (outA <= 1e-6f) return;
            float kd = d.A * (1f - a) / outA, ks = a / outA;
            Put(i, new Col(c.R * ks + d.R * kd, c.G * ks + d.G * kd, c.B * ks + d.B * kd, outA));
        }

        /// <summary>
        /// Runs <paramref name="f"/> at every pixel centre. A null result leaves the pixel. By default the
        /// result replaces the pixel; with <paramref name="blend"/> it is painted over it; with
        /// <paramref name="multiply"/> its colour multiplies the pixel's colour.
        /// </summary>
        public void Shade(Func<float, float, Col?> f, bool blend = false, bool multiply = false) =>
            Shade(f, float.MaxValue, 0f, 0f, blend, multiply);

        /// <summary>
        /// Adds a circular cut-off; float.MaxValue stands for none, which is how the shorter
        /// overload calls it.
        /// </summary>
        public void Shade(Func<float, float, Col?> f, float antialiasRadius, float cx, float cy, bool blend = false, bool multiply = false)
        {
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    var r = f(px, py);
                    if (r is not Col c) continue;
                    int i = y * _n + x;
                    float edge = antialiasRadius == float.MaxValue
                        ? 1f
                        : Math.Clamp(antialiasRadius + 0.5f - Sdf.Circle(px, py, cx, cy, 0f), 0f, 1f);
                    // Checked first, so blend, the cut-off and the result's own alpha play no part
                    // when multiplying, and the pixel keeps its alpha.
                    if (multiply)
                    {
                        var d = At(i);
                        Put(i, new Col(d.R * c.R, d.G * c.G, d.B * c.B, d.A));
                    }
                    else if (blend || edge < 1f) Over(i, c, edge);
                    else Put(i, c);
                }
        }

        /// <summary>Paints <paramref name="c"/> where the signed distance is negative, anti-aliased over one pixel.</summary>
        private void Paint(Func<float, float, float> sdf, Col c, float x0, float y0, float x1, float y1)
        {
            // The bounds limit which pixels are visited, so they must enclose the whole shape or
            // it is cut off. One spare pixel covers the soft edge, and clipping lets shapes hang
            // over the border.
            int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
            int ix1 = Math.Min(_n, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(_n, (int)MathF.Ceiling(y1) + 1);
            for (int y = iy0; y < iy1; y++)
                for (int x = ix0; x < ix1; x++)
                {
                    // A distance of -0.5 gives full coverage, 0 gives half and 0.5 none.
                    float cov = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f), 0f, 1f);
                    if (cov > 0f) Over(y * _n + x, c, cov);
                }
        }

        /// <summary>
        /// Whole-number sides come out sharp: for x1 = 32 the centre of pixel 31 is at -0.5 and
        /// that of pixel 32 at 0.5, so coverage goes from 1 to 0.
        /// </summary>
        public void FillRect(float x0, float y0, float x1, float y1, Col c) =>
            Paint((x, y) => MathF.Max(MathF.Max(x0 - x, x - x1), MathF.Max(y0 - y, y - y1)), c, x0, y0, x1, y1);

        public void FillCircle(float cx, float cy, float r, Col c) =>
            Paint((x, y) => Sdf.Circle(x, y, cx, cy, r), c, cx - r, cy - r, cx + r, cy + r);

        /// <summary>
        /// Taking the absolute distance turns the disc into a ring, with half the width on either
        /// side of r.
        /// </summary>
        public void StrokeCircle(float cx, float cy, float r, float width, Col c) =>
            Paint((x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, r)) - width / 2f, c, cx - r - width, cy - r - width, cx + r + width, cy + r + width);

        public void FillEllipse(float cx, float cy, float rx, float ry, Col c) =>
            Paint((x, y) => EllipseDistance(x, y, cx, cy, rx, ry), c, cx - rx, cy - ry, cx + rx, cy + ry);

        public void StrokeEllipse(float cx, float cy, float rx, float ry, float width, Col c) =>
            Paint((x, y) => MathF.Abs(EllipseDistance(x, y, cx, cy, rx, ry)) - width / 2f, c,
                cx - rx - width, cy - ry - width, cx + rx + width, cy + ry + width);

        // Approximate distance to an ellipse (exact enough for strokes of a few pixels).
        private static float EllipseDistance(float x, float y, float cx, float cy, float rx, float ry)
        {
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            float k = MathF.Sqrt(dx * dx + dy * dy);
            float gx = dx / rx, gy = dy / ry;
            float g = MathF.Sqrt(gx * gx + gy * gy);
            // Divides the error in normalised radius by its gradient to get pixels; with rx = ry
            // it reduces to the exact circle distance. The gradient vanishes at the centre, where
            // the smaller radius stands in.
            return g > 1e-6f ? (k - 1f) * k / g : -MathF.Min(rx, ry);
        }

        public void FillRoundBox(float cx, float cy, float hw, float hh, float r, Col c) =>
            Paint((x, y) => Sdf.RoundBox(x, y, cx, cy, hw, hh, r), c, cx - hw, cy - hh, cx + hw, cy + hh);

        public void StrokeRoundBox(float cx, float cy, float hw, float hh, float r, float width, Col c) =>
            Paint((x, y) => MathF.Abs(Sdf.RoundBox(x, y, cx, cy, hw, hh, r)) - width / 2f, c,
                cx - hw - width, cy - hh - width, cx + hw + width, cy + hh + width);

        public void StrokeSegment(float ax, float ay, float bx, float by, float width, Col c) =>
            Paint((x, y) => Sdf.Segment(x, y, ax, ay, bx, by) - width / 2f, c,
                MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width);

        /// <summary>A horizontal sine line across the picture.</summary>
        public void StrokeWave(float baseY, float amp, float k, float phase, float width, Col c) =>
            Paint((x, y) =>
            {
                float fy = baseY + amp * MathF.Sin(k * x + phase);
                float slope = amp * k * MathF.Cos(k * x + phase);
                // The vertical gap overstates the distance where the curve is steep, which would
                // thin the line there. For the banknote waves the slope reaches 0.67, so the
                // divisor goes up to about 1.2.
                return MathF.Abs(y - fy) / MathF.Sqrt(1f + slope * slope) - width / 2f;
            }, c, 0, baseY - amp - width, _n, baseY + amp + width);

        /// <summary>A rectangular band between <paramref name="inset0"/> and <paramref name="inset1"/> pixels from the edge.</summary>
        public void Frame(float inset0, float inset1, Col c) =>
            Paint((x, y) =>
            {
                float d = MathF.Min(MathF.Min(x, y), MathF.Min(_n - x, _n - y));
                return MathF.Max(inset0 - d, d - inset1);
            }, c, 0, 0, _n, _n);

        /// <summary>A five-pointed star, points rounded by <paramref name="round"/> pixels.</summary>
        public void FillStar(float cx, float cy, float outer, float inner, float round, Col c)
        {
            // Shrunk first and grown back by round in the distance below, so the tips round off
            // while staying within the outer radius. round must be well below both radii.
            var pts = Sdf.StarPoints(cx, cy, outer - round, inner - round * 0.4f);
            Paint((x, y) => Sdf.Polygon(x, y, pts) - round, c, cx - outer, cy - outer, cx + outer, cy + outer);
        }

        /// <summary>A four-pointed twinkle.</summary>
        public void Sparkle(float cx, float cy, float r, Col c)
        {
            var pts = new float[16];
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                // The short corners pull in to 22 percent of r, which makes the four arms thin.
                float rr = i % 2 == 0 ? r : r * 0.22f;
                pts[2 * i] = cx + MathF.Cos(a) * rr;
                pts[2 * i + 1] = cy + MathF.Sin(a) * rr;
            }
            Paint((x, y) => Sdf.Polygon(x, y, pts), c, cx - r, cy - r, cx + r, cy + r);
        }

        /// <summary>A domed metal head: shaded disc with a highlight and a soft drop shadow.</summary>
        public void Rivet(float cx, float cy, float r, Col c)
        {
            // Painted from the bottom up: shadow, disc, highlight, rim. The highlight reaches at
            // most 0.88 r from the centre, so it stays on the disc.
            FillCircle(cx + r * 0.35f, cy + r * 0.45f, r * 1.05f, new Col(0f, 0f, 0f, 0.35f));
            Paint((x, y) => Sdf.Circle(x, y, cx, cy, r), c, cx - r, cy - r, cx + r, cy + r);
            Paint((x, y) => Sdf.Circle(x, y, cx - r * 0.3f, cy - r * 0.3f, r * 0.45f), new Col(1f, 1f, 1f, 0.55f),
                cx - r, cy - r, cx + r, cy + r);
            StrokeCircle(cx, cy, r, 0.7f, c.Scale(0.55f));
        }

        /// <summary>A recessed line around a rectangle: dark on the top and left, lit on the bottom and right.</summary>
        public void Groove(int x0, int y0, int x1, int y1, Col dark, Col lit)
        {
            // The dark line is 2 pixels wide, centred on the coordinates, and covers all four
            // sides. The lit lines are 1 pixel wide and sit just outside it at the bottom and
            // right.
            FillRect(x0 - 1f, y0 - 1f, x1 + 1f, y0 + 1f, dark);
            FillRect(x0 - 1f, y0 - 1f, x0 + 1f, y1 + 1f, dark);
            FillRect(x0 - 1f, y1 - 1f, x1 + 1f, y1 + 1f, dark);
            FillRect(x1 - 1f, y0 - 1f, x1 + 1f, y1 + 1f, dark);
            FillRect(x0 + 1f, y1 + 1f, x1 + 2f, y1 + 2f, lit);
            FillRect(x1 + 1f, y0 + 1f, x1 + 2f, y1 + 2f, lit);
        }

        /// <summary>A soft bloom of <paramref name="c"/> around a rectangle.</summary>
        public void Glow(float x0, float y0, float x1, float y1, Col c, float radius, float strength)
        {
            Paint((x, y) =>
            {
                float dx = MathF.Max(MathF.Max(x0 - x, x - x1), 0f), dy = MathF.Max(MathF.Max(y0 - y, y - y1), 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                return d >= radius ? 1f : -1f;
            }, c.WithAlpha(0f), x0 - radius, y0 - radius, x1 + radius, y1 + radius);
            int ix0 = Math.Max(0, (int)(x0 - radius)), iy0 = Math.Max(0, (int)(y0 - radius));
            int ix1 = Math.Min(_n, (int)(x1 + radius) + 1), iy1 = Math.Min(_n, (int)(y1 + radius) + 1);
            for (int y = iy0; y < iy1; y++)
                for (int x = ix0; x < ix1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    float dx = MathF.Max(MathF.Max(x0 - px, px - x1), 0f), dy = MathF.Max(MathF.Max(y0 - py, py - y1), 0f);
                    float d = MathF.Sqrt(dx * dx + dy * dy) / radius;
                    if (d >= 1f) continue;
                    // Inside the rectangle d is 0, so the bloom has full strength there and falls
                    // with the square outwards. Callers paint the solid shape afterwards.
                    float k = (1f - d) * (1f - d);
                    Over(y * _n + x, c, k * strength);
                }
        }

        /// <summary>Brightens (positive) or darkens (negative) from the top row to the bottom row.</summary>
        public void VerticalShade(float top, float bottom) =>
            Shade((x, y) =>
            {
                // Interpolates the factor linearly down the picture: 0.06 and -0.06 run from about
                // 1.06 to 0.94, crossing 1 in the middle.
                float k = 1f + top + (bottom - top) * (y / _n);
                return new Col(k, k, k, 1f);
            }, multiply: true);

        /// <summary>Multiplies the colour by fine noise of the given amount and cell size.</summary>
        public void AddNoise(float amount, float cell, int seed) =>
            Shade((x, y) =>
            {
                // Stretches noise from 0..1 to a factor of 1 plus or minus amount, so the average
                // brightness hardly moves.
                float k = 1f + amount * 2f * (Noise.Value(x / cell, y / cell, seed) - 0.5f);
                return new Col(k, k, k, 1f);
            }, multiply: true);

        /// <summary>
        /// The rounded edge of a face, the same on all four sides (faces are seen in any orientation):
        /// the colour curves darker towards the edge, with a highlight line just inside a dark outline.
        /// </summary>
        public void Bevel(float width, float edgeDarkness, float depth = 0.16f)
        {
            Shade((x, y) =>
            {
                float d = MathF.Min(MathF.Min(x, y), MathF.Min(_n - x, _n - y));
                if (d >= width) return null;
                float u = 1f - d / width;
                // The cube keeps the darkening close to the edge: half way across the bevel it has
                // reached an eighth of depth.
                float k = 1f - depth * u * u * u;
                // Pixel centres lie at 0.5, 1.5, 2.5 and so on, so the outline is the outermost
                // ring of pixels and the highlight the next two.
                if (d < 1.5f) k = edgeDarkness;
                else if (d < 3f) k *= 1.08f;
                return new Col(k, k, k, 1f);
            }, multiply: true);
        }

        /// <summary>A small bevel on one square cell: lit top and left, shaded bottom and right.</summary>
        public void CellBevel(int x0, int y0, int size, float width)
        {
            // No clipping here, unlike in Paint: the cell must lie wholly inside the canvas.
            for (int y = y0; y < y0 + size; y++)
                for (int x = x0; x < x0 + size; x++)
                {
                    float lx = x - x0 + 0.5f, ly = y - y0 + 0.5f;
                    float rx = size - lx, ry = size - ly;
                    float k = 1f;
                    float dLit = MathF.Min(lx, ly), dDark = MathF.Min(rx, ry);
                    // Where a lit and a shaded side meet in a corner, the nearer one wins and a
                    // tie goes to the shade, which splits the corner along its diagonal.
                    if (dDark < width && dDark <= dLit) k = 0.82f;
                    else if (dLit < width) k = 1.12f;
                    int i = y * _n + x;
                    var c = At(i);
                    Put(i, new Col(c.R * k, c.G * k, c.B * k, c.A));
                }
        }

        /// <summary>A dollar mark: an S of two arcs with a bar through it.</summary>
        public void DollarSign(float cx, float cy, float r, float width, Col c)
        {
            float half = width / 2f;
            // For r = 16 the bowls end about 2.6 pixels apart at the middle, less than the 5.2
            // stroke width, so they join into one S.
            float upperY = cy - r * 0.92f, lowerY = cy + r * 0.92f;
            Paint((x, y) =>
            {
                // Upper bowl: open towards the lower right; lower bowl: open towards the upper left.
                float du = ArcDistance(x, y, cx, upperY, r, 0.6f, 1.57f);
                // The gap is the upper bowl's turned by half a circle (0.6 + 3.14 and 1.57 +
                // 3.14), which makes the S symmetric about its centre.
                float dl = ArcDistance(x, y, cx, lowerY, r, 3.74f, 4.71f);
                float bar = Sdf.Segment(x, y, cx, cy - r * 2.5f, cx, cy + r * 2.5f) - half * 0.8f;
                // The smallest distance is the union of the parts, so they are painted in one go
                // and a translucent colour wouldn't darken where they cross.
                return MathF.Min(MathF.Min(du, dl) - half, bar);
            }, c, cx - r * 2f, cy - r * 3f, cx + r * 2f, cy + r * 3f);
        }

        // Distance to a circle arc that leaves out the angles from gapFrom to gapTo (y down).
        private static float ArcDistance(float x, float y, float cx, float cy, float r, float gapFrom, float gapTo)
        {
            float a = MathF.Atan2(y - cy, x - cx);
            // Atan2 gives -pi to pi, while the gaps are stated from 0 to 2 pi; without this the
            // lower bowl's gap would not match.
            if (a < 0f) a += 2f * MathF.PI;
            if (a > gapFrom && a < gapTo)
            {
                // Within the gap the nearest part of the arc is one of its two ends, which also
                // gives the stroke rounded ends.
                float ex1 = cx + MathF.Cos(gapFrom) * r, ey1 = cy + MathF.Sin(gapFrom) * r;
                float ex2 = cx + MathF.Cos(gapTo) * r, ey2 = cy + MathF.Sin(gapTo) * r;
                float d1 = MathF.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1));
                float d2 = MathF.Sqrt((x - ex2) * (x - ex2) + (y - ey2) * (y - ey2));
                return MathF.Min(d1, d2);
            }
            return MathF.Abs(Sdf.Circle(x, y, cx, cy, r));
        }

        public Texture ToTexture(string name)
        {
            ReadOnlySpan<byte> bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
            var bytes = new byte[_p.Length];
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    int i = (y * _n + x) * 4;
                    // Thresholds run from 1/32 to 31/32 and average a half, so overall brightness
                    // holds. A value of 100.25 becomes 101 in 4 of 16 pixels and 100 in the rest.
                    // Without dithering, 0.5 rounds to nearest.
                    float bias = Dither ? (bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f : 0.5f;
                    for (int k = 0; k < 4; k++)
                    {
                        // The one place where components are cut to the valid range. Alpha is
                        // rounded plainly even when dithering, so a solid picture stays solid.
                        float v = Math.Clamp(_p[i + k], 0f, 1f) * 255f;
                        bytes[i + k] = (byte)Math.Min(255f, MathF.Floor(v + (k == 3 ? 0.5f : bias)));
                    }
                }
            return new Texture(name, _n, _n, bytes);
        }
    }
}
