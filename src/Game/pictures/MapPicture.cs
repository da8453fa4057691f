/*
 * Turns the city file into finished map sprites, with a route, bay signs or numbered markers on
 * top where asked. Each drawing method of MapPicture checks its input, gets a MapFrame that says
 * which square of ground is shown, and makes a new MapDrawer for that one picture. City is called
 * first, then the overlays, and Finish last, because each layer paints over the ones before it.
 * World positions are metres and pass through the frame to become pixels. Overlay sizes are pixels
 * at 512 and are multiplied by a scale, so a map has the same look at other sizes.
 */
using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.ui;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.pictures;

/// <summary>How a report's marker is drawn: a disc for the examiner's remarks, a rounded square for advice.</summary>
public enum MarkerShape
{
    Disc,
    Square,
}

/// <summary>
/// Top-down maps of the city, north up, drawn from the city file: streets with their paint, blocks by
/// use (buildings, parks, the lake, the plaza, parking lots with their bays), the walled mission area,
/// and over it a route as a bright line with direction chevrons, a start arrow and a "P" at the bay.
/// Each call draws a new picture (a 512 px map takes a few milliseconds); keep the sprite you get.
/// </summary>
public static class MapPicture
{
    /// <summary>
    /// Both bounds are inclusive: CheckSize takes 64 and 4096 and throws for 63 or 4097.
    /// </summary>
    public const int MinSize = 64;
    public const int MaxSize = 4096;

    /// <summary>The route's colour; nothing else on a map has it.</summary>
    public static readonly Rgba RouteColor = Rgba.FromHex("#22D3EE");

    /// <summary>The blue of the parking sign over the bay.</summary>
    public static readonly Rgba SignColor = Rgba.FromHex("#1F6FEB");

    /// <summary>The frame <see cref="Mission"/> draws <paramref name="route"/> in.</summary>
    public static MapFrame MissionFrame(LessonRoute route, int size = 512)
    {
        ArgumentNullException.ThrowIfNull(route);
        CheckSize(size);
        // Flat throws for a route of fewer than two points before the frame is worked out, so
        // MapFrame.Around is not reached with an empty list.
        return MapFrame.Around(Flat(route), size);
    }

    /// <summary>The lesson's map: the route from the start to the bay, framed round it with a margin.</summary>
    public static Sprite Mission(CityData city, LessonRoute route, int size = 512)
    {
        ArgumentNullException.ThrowIfNull(city);
        // MissionFrame checks the route and the size, which is why only the city is checked here.
        // It must run before Flat, which reads the route without a null check.
        var frame = MissionFrame(route, size);
        var points = Flat(route);
        var map = new MapDrawer(city, frame);
        // Painting order: the route covers the streets, the start disc covers the route's first
        // stretch, and the bay's outline and sign go over its end.
        map.City();
        map.Route(points);
        map.Start(points);
        map.Bay(points[^1]);
        return new Sprite(map.Finish(), "mission map");
    }

    /// <summary>The frame round the walled mission area of the career, walls and all.</summary>
    public static MapFrame MissionAreaFrame(CityData city, int size = 512)
    {
        ArgumentNullException.ThrowIfNull(city);
        CheckSize(size);
        // Two opposite corner crossings are enough, since Around takes the box round its points.
        // The walls stand outside those crossings, so the room for them comes from the margin that
        // Around adds.
        var m = city.MissionArea;
        var nw = city.Roads.CrossingPosition(m.FromColumn, m.FromRow);
        var se = city.Roads.CrossingPosition(m.ToColumn, m.ToRow);
        return MapFrame.Around([new Vector2(nw.X, nw.Z), new Vector2(se.X, se.Z)], size);
    }

    /// <summary>The frame round every crossing of the city, for driving anywhere in it.</summary>
    public static MapFrame CityFrame(CityData city, int size = 512)
    {
        ArgumentNullException.ThrowIfNull(city);
        CheckSize(size);
        var roads = city.Roads;
        var nw = roads.CrossingPosition(0, 0);
        // Crossings are numbered from 0, so the last one is at Columns - 1 and Rows - 1. The strip
        // of buildings beyond the outer streets is not counted in; it shows as far as the margin
        // reaches.
        var se = roads.CrossingPosition(roads.Columns - 1, roads.Rows - 1);
        return MapFrame.Around([new Vector2(nw.X, nw.Z), new Vector2(se.X, se.Z)], size);
    }

    /// <summary>The city alone in <paramref name="frame"/>: streets, blocks and the mission area's walls, no route.</summary>
    public static Sprite Plain(CityData city, MapFrame frame, string name)
    {
        ArgumentNullException.ThrowIfNull(city);
        // The frame comes from the caller here, so its size has not been checked yet. A default
        // MapFrame has size 0 and is refused.
        CheckSize(frame.Size);
        var map = new MapDrawer(city, frame);
        map.City();
        return new Sprite(map.Finish(), name);
    }

    /// <summary>The career's map: the city round the walled mission area, dimmed outside the walls, which are drawn bold.</summary>
    public static Sprite MissionArea(CityData city, int size = 512)
    {
        // MissionAreaFrame also checks the city for null and the size for range, so it has to come
        // before the drawer is made.
        var frame = MissionAreaFrame(city, size);
        var map = new MapDrawer(city, frame);
        map.City();
        map.MissionAreaOnly();
        return new Sprite(map.Finish(), "mission area map");
    }

    /// <summary>The contest's map: the walled area as in the career, with the bay every player races to.</summary>
    public static Sprite Contest(CityData city, Vector3 bay, int size = 512)
    {
        var frame = MissionAreaFrame(city, size);
        var map = new MapDrawer(city, frame);
        map.City();
        map.MissionAreaOnly();
        // The bay's height is dropped, as a map point is (X, Z). The sign is drawn wherever this
        // point is, but the outline of the slot only if a bay of the city lies there.
        map.Bay(new Vector2(bay.X, bay.Z));
        return new Sprite(map.Finish(), "contest map");
    }

    /// <summary>The frame <see cref="Report"/> draws in: round the route and every marker.</summary>
    public static MapFrame ReportFrame(IReadOnlyList<float[]> route, IReadOnlyList<(float X, float Z, Rgba Color, MarkerShape Shape)> markers, int size = 512)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(markers);
        CheckSize(size);
        // Pairs rejects malformed route points. Marker positions are not checked here; a
        // non-finite one makes Around throw.
        var points = Pairs(route);
        var all = new List<Vector2>(points);
        foreach (var m in markers) all.Add(new Vector2(m.X, m.Z));
        // One marker alone is enough. Its box has no extent, so Around takes 70 m and adds 24 m on
        // each side: a map 118 m across.
        if (all.Count == 0) throw new ArgumentException("there is nothing to show on the map: no route and no markers", nameof(route));
        return MapFrame.Around(all, size);
    }

    /// <summary>
    /// The exam report's map: the lesson's route (world (X, Z) pairs, may be empty) with its start and
    /// bay, and a numbered marker for each entry, numbered from 1 in the list's order.
    /// </summary>
    public static Sprite Report(CityData city, IReadOnlyList<float[]> route, IReadOnlyList<(float X, float Z, Rgba Color, MarkerShape Shape)> markers, int size = 512)
    {
        ArgumentNullException.ThrowIfNull(city);
        var frame = ReportFrame(route, markers, size);
        var points = Pairs(route);
        var map = new MapDrawer(city, frame);
        map.City();
        // A route of one point still widens the frame, but no line, start or bay is drawn, because
        // a direction needs a second point.
        if (points.Count >= 2)
        {
            map.Route(points);
            map.Start(points);
            map.Bay(points[^1]);
        }
        // Markers come last so the route cannot hide them; where two overlap, the one later in the
        // list is on top.
        for (int i = 0; i < markers.Count; i++)
            map.Marker(new Vector2(markers[i].X, markers[i].Z), markers[i].Color, i + 1, markers[i].Shape);
        return new Sprite(map.Finish(), "report map");
    }

    static void CheckSize(int size)
    {
        if (size < MinSize || size > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"a map is {MinSize} to {MaxSize} pixels square");
    }

    /// <summary>
    /// Drops the height of each route point and keeps (X, Z) as a Vector2, so Y in these lists is
    /// world Z. At least two points are demanded because the callers draw a line and take the last
    /// point as the bay.
    /// </summary>
    static List<Vector2> Flat(LessonRoute route)
    {
        if (route.Points.Count < 2) throw new ArgumentException("a lesson's route needs at least two points", nameof(route));
        var list = new List<Vector2>(route.Points.Count);
        foreach (var p in route.Points) list.Add(new Vector2(p.X, p.Z));
        return list;
    }

    /// <summary>
    /// Does for a report's raw arrays what Flat does for a lesson's route, but accepts an empty
    /// list, since a report may have markers only.
    /// </summary>
    static List<Vector2> Pairs(IReadOnlyList<float[]> route)
    {
        var list = new List<Vector2>(route.Count);
        for (int i = 0; i < route.Count; i++)
        {
            // The length pattern fails for a null entry too, so pair is set by the time its two
            // numbers are tested.
            if (route[i] is not { Length: 2 } pair || !float.IsFinite(pair[0]) || !float.IsFinite(pair[1]))
                throw new ArgumentException($"route point {i} is not an (X, Z) pair of numbers", nameof(route));
            list.Add(new Vector2(pair[0], pair[1]));
        }
        return list;
    }
}

/// <summary>Draws one map: the city under a frame, then whatever goes over it.</summary>
internal sealed class MapDrawer
{
    /// <summary>
    /// Asphalt, Paint and Yellow are taken from CityPalette, while land, grass, sidewalk, paving
    /// and lot asphalt have values of their own. Changing those in CityPalette therefore does not
    /// change the maps.
    /// </summary>
    static readonly Rgba Land = Rgba.FromHex("#4F7D35");
    static readonly Rgba Grass = Rgba.FromHex("#64973F");
    static readonly Rgba ParkGrass = Rgba.FromHex("#6FA64A");
    static readonly Rgba TreeTop = Rgba.FromHex("#3E7A2C");
    static readonly Rgba Sidewalk = Rgba.FromHex("#B3AEA4");
    static readonly Rgba Paving = Rgba.FromHex("#98938A");
    static readonly Rgba Asphalt = CityPalette.Asphalt;
    static readonly Rgba LotAsphalt = Rgba.FromHex("#4A4D54");
    static readonly Rgba Paint = CityPalette.Paint;
    static readonly Rgba Yellow = CityPalette.Yellow;
    static readonly Rgba Water = Rgba.FromHex("#3A86BF");
    static readonly Rgba Bank = Rgba.FromHex("#7D776C");
    static readonly Rgba Wall = Rgba.FromHex("#EFE7D4");
    static readonly Rgba WallShade = Rgba.FromHex("#2A2418").WithAlpha(0.7f);
    static readonly Rgba Shadow = Rgba.Black.WithAlpha(0.28f);

    readonly CityData _city;
    readonly CityLayout _roads;
    readonly MapFrame _frame;
    readonly Painter _painter;
    /// <summary>
    /// The first three are world metres, with _block the distance from one crossing's centre to the
    /// next. _scale has no unit: 1 for a 512 pixel picture, 0.5 for 256.
    /// </summary>
    readonly float _halfRoad, _sidewalk, _block, _scale;

    public MapDrawer(CityData city, MapFrame frame)
    {
        _city = city;
        _roads = city.Roads;
        _frame = frame;
        _painter = new Painter(frame.Size, frame.Size);
        _halfRoad = _roads.HalfRoadWidth;
        _sidewalk = _roads.SidewalkWidth;
        _block = _roads.BlockSize;
        // Markers and lines keep their look at every picture size.
        _scale = frame.Size / 512f;
    }

    /// <summary>The picture; the drawer is done with after this.</summary>
    public ImageData Finish()
    {
        // The image is taken out before the painter is released.
        var image = _painter.ToImage(Land);
        _painter.Release();
        return image;
    }

    // ---- the city ----

    /// <summary>Ground, blocks, streets and paint, and the mission area's walls.</summary>
    public void City()
    {
        // Back to front. Streets lie over the edges of what is beside them, and the walls must
        // follow the blocks: they stand 0.6 m inside the neighbouring blocks' sidewalks and would
        // be painted over otherwise.
        _painter.Fill(Land);
        Border();
        // A block lies between a crossing and the next one east and south, so 5 columns of
        // crossings have 4 columns of blocks.
        for (int c = 0; c < _roads.Columns - 1; c++)
            for (int r = 0; r < _roads.Rows - 1; r++)
                Block(c, r);
        Streets();
        Walls();
    }

    Vector2 Px(float x, float z) => _frame.ToPicture(x, z);

    /// <summary>
    /// Takes world metres. The corners are handed on as given, not sorted: the north sidewalk in
    /// Border, for one, passes its smaller z second.
    /// </summary>
    void Rect(float x0, float z0, float x1, float z1, Rgba color)
    {
        var a = Px(x0, z0);
        var b = Px(x1, z1);
        _painter.Rect(a.X, a.Y, b.X, b.Y, color);
    }

    /// <summary>A strip centred on a line along X or Z at least <paramref name="minPixels"/> wide, so thin paint still shows.</summary>
    void Line(float x0, float z0, float x1, float z1, float width, float minPixels, Rgba color)
    {
        // Works out half the strip's width in metres, turning the pixel minimum into metres first.
        // At 512 pixels and 0.5 m per pixel, a 0.12 m line with a minimum of 1 pixel becomes 0.5 m
        // wide, so w is 0.25.
        float w = MathF.Max(width, minPixels * _scale * _frame.MetresPerPixel) * 0.5f;
        // The longer side decides which way the line runs, and only the other direction is
        // widened, so the ends stay exactly where they were given.
        if (MathF.Abs(x1 - x0) >= MathF.Abs(z1 - z0)) Rect(x0, z0 - w, x1, z1 + w, color);
        else Rect(x0 - w, z0, x1 + w, z1, color);
    }

    /// <summary>
    /// Centre and radius are in metres and are converted before drawing. The shape is a signed
    /// distance, negative inside, evaluated in the box that just encloses the circle.
    /// </summary>
    void Disc(float x, float z, float radiusMetres, Rgba color)
    {
        var c = Px(x, z);
        float r = radiusMetres * _frame.PixelsPerMetre;
        _painter.Shape(c.X - r, c.Y - r, c.X + r, c.Y + r, q => Sdf.Circle(q, c, r), color);
    }

    /// <summary>
    /// Used to skip work outside the picture. The corners must be ordered from smaller to larger; a
    /// rectangle that only touches the frame's edge counts as visible.
    /// </summary>
    bool Visible(float x0, float z0, float x1, float z1) =>
        x1 >= _frame.Left && x0 <= _frame.Right && z1 >= _frame.Top && z0 <= _frame.Bottom;

    /// <summary>
    /// Mixes three numbers into one that depends on nothing else, so a city gets the same trees and
    /// buildings in each picture of it. The products are meant to wrap: a third argument of 40, as
    /// the lake's ripples pass, already goes beyond the range of int.
    /// </summary>
    static uint Hash(int a, int b, int c)
    {
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ (uint)(c * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        return h ^ (h >> 15);
    }

    /// <summary>
    /// Maps the low 16 bits to 0 to 1, both ends included. Callers shift the hash to draw a second
    /// value from other bits of it.
    /// </summary>
    static float Unit(uint h) => (h & 0xFFFF) / 65535f;

    void Border()
    {
        // Paints the ring of ground outside the outermost streets. The north and south strips run
        // the full width and take the corners, while west and east fill only the part between
        // them, so the strips do not overlap.
        var first = _roads.CrossingPosition(0, 0);
        var last = _roads.CrossingPosition(_roads.Columns - 1, _roads.Rows - 1);
        float w = _city.Border;
        float ax0 = first.X - _halfRoad - w, az0 = first.Z - _halfRoad - w, ax1 = last.X + _halfRoad + w, az1 = last.Z + _halfRoad + w;
        Rect(ax0, az0, ax1, az1, Grass);
        (float X0, float Z0, float X1, float Z1, Vector2 Out)[] strips =
        [
            (ax0, az0, ax1, first.Z - _halfRoad, new Vector2(0, -1)),
            (ax0, last.Z + _halfRoad, ax1, az1, new Vector2(0, 1)),
            (ax0, first.Z - _halfRoad, first.X - _halfRoad, last.Z + _halfRoad, new Vector2(-1, 0)),
            (last.X + _halfRoad, first.Z - _halfRoad, ax1, last.Z + _halfRoad, new Vector2(1, 0)),
        ];
        // Counts on through all four strips, so buildings at the same place along different strips
        // get different hashes.
        int n = 0;
        foreach (var (x0, z0, x1, z1, outward) in strips)
        {
            bool alongX = outward.Y != 0;
            float len = alongX ? x1 - x0 : z1 - z0;
            // The strip's corner on the street side. From here `along` follows the street and
            // `outward` leads away from the city, which lets one loop serve all four sides.
            var start = alongX ? new Vector2(x0, outward.Y < 0 ? z1 : z0) : new Vector2(outward.X < 0 ? x1 : x0, z0);
            var along = alongX ? new Vector2(1, 0) : new Vector2(0, 1);
            var walkEnd = start + along * len + outward * _sidewalk;
            Rect(start.X, start.Y, walkEnd.X, walkEnd.Y, Sidewalk);
            // A building 20 m long each 24 m, as long as it ends before the strip does. A strip of
            // 100 m gets four, at 4, 28, 52 and 76; one of 96 m gets three, because 76 + 20 is not
            // below 96.
            for (float s = 4f; s + 20f < len; s += 24f)
            {
                var near = start + along * s + outward * (_sidewalk + 3f);
                var far = near + along * 20f + outward * 16f;
                // Outward is negative on the north and west sides, so the corners are sorted
                // first: Building's visibility test and its roof inset need the smaller one first.
                Building(MathF.Min(near.X, far.X), MathF.Min(near.Y, far.Y), MathF.Max(near.X, far.X), MathF.Max(near.Y, far.Y), Hash(n++, 7, 11));
            }
        }
    }

    void Block(int c, int r)
    {
        var nw = _roads.CrossingPosition(c, r);
        // The ground between the four streets round the block. Its edges are the streets' edges,
        // half a road in from the crossings' centre lines.
        float x0 = nw.X + _halfRoad, z0 = nw.Z + _halfRoad, x1 = nw.X + _block - _halfRoad, z1 = nw.Z + _block - _halfRoad;
        if (!Visible(x0, z0, x1, z1)) return;
        float ix0 = x0 + _sidewalk, iz0 = z0 + _sidewalk, ix1 = x1 - _sidewalk, iz1 = z1 - _sidewalk;
        switch (_city.UseOf(c, r))
        {
            case "parking":
                // A lot gets the outer rectangle, as it has no sidewalk round it; the other uses
                // build on the inner one.
                Lot(c, r, x0, z0, x1, z1);
                break;
            case "lake":
                Rect(x0, z0, x1, z1, Sidewalk);
                Rect(ix0, iz0, ix1, iz1, Bank);
                Rect(ix0 + 1f, iz0 + 1f, ix1 - 1f, iz1 - 1f, Water);
                // A lighter middle and a few ripples.
                var mid = Px((ix0 + ix1) / 2, (iz0 + iz1) / 2);
                float reach = (ix1 - ix0) * 0.5f * _frame.PixelsPerMetre;
                var inner = Px(ix0 + 1f, iz0 + 1f);
                var outer = Px(ix1 - 1f, iz1 - 1f);
                var half = (outer - inner) * 0.5f;
                // The larger of two signed distances is the overlap of the two shapes, so the
                // light circle is bounded by the water's box.
                _painter.Shape(inner.X, inner.Y, outer.X, outer.Y, q => MathF.Max(Sdf.Circle(q, mid, reach * 0.2f), Sdf.Box(q, mid, half)), Rgba.White.WithAlpha(0.14f), reach * 1.2f);
                for (int i = 0; i < 6; i++)
                {
                    uint h = Hash(c, r, 40 + i);
                    // Keeps ripples off the bank: x starts between 8 m from the west side and 18 m
                    // from the east side, so a ripple 9 m long ends at least 9 m short of it. This
                    // takes an inner width of 26 m or more.
                    float wx = ix0 + 8f + Unit(h) * (ix1 - ix0 - 26f), wz = iz0 + 8f + Unit(h >> 16) * (iz1 - iz0 - 16f);
                    Line(wx, wz, wx + 9f, wz, 0.5f, 1.2f, Rgba.White.WithAlpha(0.3f));
                }
                break;
            case "park":
                Rect(x0, z0, x1, z1, Sidewalk);
                Rect(ix0, iz0, ix1, iz1, ParkGrass);
                float cx = (ix0 + ix1) / 2, cz = (iz0 + iz1) / 2;
                Rect(cx - 1.5f, iz0, cx + 1.5f, iz1, Paving);
                Rect(ix0, cz - 1.5f, ix1, cz + 1.5f, Paving);
                // Twenty-six tries, not twenty-six trees: places too near the paths are skipped.
                for (int i = 0; i < 26; i++)
                {
                    uint h = Hash(c, r, i);
                    // The 3 m margin equals the largest crown radius (1.8 + 1.2), so a crown does
                    // not reach over the sidewalk.
                    float tx = ix0 + 3 + Unit(h) * (ix1 - ix0 - 6), tz = iz0 + 3 + Unit(h >> 16) * (iz1 - iz0 - 6);
                    // 4.5 m is half the path's width, 1.5, plus the largest crown, 3. Raise it
                    // together with the radius below, or trees will cover the paths.
                    if (MathF.Abs(tx - cx) < 4.5f || MathF.Abs(tz - cz) < 4.5f) continue;
                    Tree(tx, tz, 1.8f + Unit(Hash(i, c, r)) * 1.2f);
                }
                break;
            case "plaza":
                Rect(x0, z0, x1, z1, Sidewalk);
                Rect(ix0, iz0, ix1, iz1, Paving);
                float px = (ix0 + ix1) / 2, pz = (iz0 + iz1) / 2;
                Disc(px, pz, 6f, CityPalette.Kerb);
                Disc(px, pz, 5.3f, Water);
                Disc(px, pz, 0.8f, CityPalette.Kerb);
                // The distance of 22 m is fixed and does not follow the block's size.
                foreach (var (dx, dz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                    Tree(px + dx * 22f, pz + dz * 22f, 2.4f);
                break;
            default:
                Rect(x0, z0, x1, z1, Sidewalk);
                Rect(ix0, iz0, ix1, iz1, Paving);
                Buildings(c, r, ix0, iz0, ix1, iz1);
                break;
        }
    }

    /// <summary>
    /// The shadow is shifted to the south-east and the highlight to the north-west, the same light
    /// as on the buildings. The shadow is painted first so that the crown covers it.
    /// </summary>
    void Tree(float x, float z, float radius)
    {
        Disc(x + radius * 0.35f, z + radius * 0.35f, radius, Shadow);
        Disc(x, z, radius, TreeTop);
        Disc(x - radius * 0.25f, z - radius * 0.25f, radius * 0.5f, Rgba.White.WithAlpha(0.12f));
    }

    // The same 3 × 3 cells as the built city, the middle one a green court.
    void Buildings(int c, int r, float x0, float z0, float x1, float z1)
    {
        const int cells = 3;
        float cw = (x1 - x0) / cells, cd = (z1 - z0) / cells, setback = _city.Buildings.Setback;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                float cx0 = x0 + i * cw, cz0 = z0 + j * cd;
                if (i == 1 && j == 1)
                {
                    Rect(cx0 + 2, cz0 + 2, cx0 + cw - 2, cz0 + cd - 2, Grass);
                    Tree(cx0 + cw / 2, cz0 + cd / 2, 2.6f);
                    continue;
                }
                // The setback applies only on a side facing the street. Towards another cell the
                // gap is 0.8 m, which leaves 1.6 m between two neighbours.
                float bx0 = cx0 + (i == 0 ? setback : 0.8f), bx1 = cx0 + cw - (i == cells - 1 ? setback : 0.8f);
                float bz0 = cz0 + (j == 0 ? setback : 0.8f), bz1 = cz0 + cd - (j == cells - 1 ? setback : 0.8f);
                // i * cells + j numbers the cells 0 to 8, so each building of a block has its own
                // hash input.
                Building(bx0, bz0, bx1, bz1, Hash(c, r, i * cells + j));
            }
        }
    }

    void Building(float x0, float z0, float x1, float z1, uint hash)
    {
        // The extra 3 m on the east and south are for the shadow: a building just beyond the
        // picture's left or top edge is still drawn because its shadow can fall inside.
        if (!Visible(x0, z0, x1 + 3f, z1 + 3f)) return;
        var styles = _city.Buildings.Styles;
        // The remainder is taken on unsigned numbers, so the index cannot be negative. The city
        // needs at least one style, as a count of 0 would divide by zero.
        var style = styles[(int)(hash % (uint)styles.Count)];
        float shade = 0.92f + Unit(hash >> 8) * 0.16f;
        var wall = Rgba.FromHex(style.Wall).Scaled(shade);
        // A roof colour from the style is used as it is. Without one, the roof is a darker tone of
        // this building's wall and so follows its shade of 0.92 to 1.08.
        var roof = style.Roof is { } rf ? Rgba.FromHex(rf) : wall.Scaled(0.78f);
        // Taller buildings cast longer shadows to the south-east.
        float floors = style.MinFloors + Unit(hash >> 4) * (style.MaxFloors - style.MinFloors);
        // Metres of shadow: 5 floors give 1.2 + 1.1 = 2.3 m.
        float cast = 1.2f + floors * 0.22f;
        Rect(x0 + cast, z0 + cast, x1 + cast, z1 + cast, Shadow);
        Rect(x0, z0, x1, z1, wall);
        Rect(x0 + 0.6f, z0 + 0.6f, x1 - 0.6f, z1 - 0.6f, roof);
        float mx = (x0 + x1) / 2, mz = (z0 + z1) / 2;
        Rect(mx - 1.5f, mz - 1.2f, mx + 1.5f, mz + 1.2f, wall.Scaled(0.8f));
    }

    void Lot(int c, int r, float x0, float z0, float x1, float z1)
    {
        // Null when the block is marked as parking but no lot is listed for it; the ground, border
        // lines and corner islands are then drawn without bays.
        var lot = _city.ParkingLots.FirstOrDefault(l => l.Block[0] == c && l.Block[1] == r);
        Rect(x0, z0, x1, z1, LotAsphalt);
        Line(x0 + 1, z0 + 1.07f, x1 - 1, z0 + 1.07f, 0.15f, 1f, Paint.WithAlpha(0.7f));
        Line(x0 + 1, z1 - 1.07f, x1 - 1, z1 - 1.07f, 0.15f, 1f, Paint.WithAlpha(0.7f));
        Line(x0 + 1.07f, z0 + 1, x0 + 1.07f, z1 - 1, 0.15f, 1f, Paint.WithAlpha(0.7f));
        Line(x1 - 1.07f, z0 + 1, x1 - 1.07f, z1 - 1, 0.15f, 1f, Paint.WithAlpha(0.7f));
        foreach (var (cx, cz) in new[] { (x0 + 3, z0 + 3), (x1 - 3, z0 + 3), (x0 + 3, z1 - 3), (x1 - 3, z1 - 3) })
        {
            Rect(cx - 2, cz - 2, cx + 2, cz + 2, CityPalette.Kerb);
            Tree(cx, cz, 1.8f);
        }
        if (lot == null) return;
        float w = ParkingGeometry.BayWidth, l = ParkingGeometry.BayLength;
        for (int ri = 0; ri < lot.Rows.Count; ri++)
        {
            for (int bi = 0; bi < lot.Rows[ri].Count; bi++)
            {
                var (pos, fwd) = ParkingGeometry.BayPlacement(_city, lot, ri, bi);
                // The bay's length is used as the margin both ways, which is more than a bay needs
                // but spares working out its exact box.
                if (!Visible(pos.X - l, pos.Z - l, pos.X + l, pos.Z + l)) continue;
                bool noParking = lot.IsNoParking(ri, bi);
                var paint = noParking ? Yellow : Paint;
                // Only the Z part of the direction is used: bays are drawn as lying along Z,
                // facing north or south. The lines below close the two sides and the front and
                // leave the back open.
                float front = pos.Z + fwd.Z * (l / 2);
                float back = pos.Z - fwd.Z * (l / 2);
                Line(pos.X - w / 2, back, pos.X - w / 2, front, 0.12f, 1f, paint);
                Line(pos.X + w / 2, back, pos.X + w / 2, front, 0.12f, 1f, paint);
                Line(pos.X - w / 2, front, pos.X + w / 2, front, 0.12f, 1f, paint);
                if (noParking)
                {
                    // A no-parking bay is crossed out corner to corner, 0.3 m in from its side
                    // lines, with strokes that keep a least radius of 0.6 pixels at 512.
                    var mask = _painter.FreshMask();
                    var a = Px(pos.X - w / 2 + 0.3f, back);
                    var b = Px(pos.X + w / 2 - 0.3f, front);
                    float t = MathF.Max(0.12f * _frame.PixelsPerMetre, 0.6f * _scale);
                    mask.Capsule(a, b, t);
                    mask.Capsule(new Vector2(a.X, b.Y), new Vector2(b.X, a.Y), t);
                    _painter.Composite(mask, Yellow);
                }
            }
        }
    }

    void Streets()
    {
        // Half the length of the painted part of a street, measured from its middle. With a block
        // of 100 m, a half road of 8 and a setback of 2, for example, it is 84 / 2 - 2 = 40.
        float paintHalf = (_block - 2 * _halfRoad) / 2 - RoadNetwork.StopLineSetback;
        for (int c = 0; c < _roads.Columns; c++)
        {
            for (int r = 0; r < _roads.Rows; r++)
            {
                var x = _roads.CrossingPosition(c, r);
                if (_roads.StreetsAt(c, r) > 0) Rect(x.X - _halfRoad, x.Z - _halfRoad, x.X + _halfRoad, x.Z + _halfRoad, Asphalt);
                // Each crossing draws only its east and south streets, so a street between two
                // crossings is drawn once.
                if (_roads.HasStreetEast(c, r))
                {
                    Rect(x.X + _halfRoad, x.Z - _halfRoad, x.X + _block - _halfRoad, x.Z + _halfRoad, Asphalt);
                    StreetPaint(x.X + _block / 2, x.Z, true, paintHalf);
                }
                else if (c < _roads.Columns - 1)
                {
                    // Two neighbouring crossings with no street between them get a paved strip
                    // with a tree each 12 m. The last column has no neighbour to the east and gets
                    // nothing.
                    Rect(x.X + _halfRoad, x.Z - _halfRoad, x.X + _block - _halfRoad, x.Z + _halfRoad, Paving);
                    for (float s = _halfRoad + 8f; s < _block - _halfRoad - 4f; s += 12f) Tree(x.X + s, x.Z, 2.2f);
                }
                if (_roads.HasStreetSouth(c, r))
                {
                    Rect(x.X - _halfRoad, x.Z + _halfRoad, x.X + _halfRoad, x.Z + _block - _halfRoad, Asphalt);
                    StreetPaint(x.X, x.Z + _block / 2, false, paintHalf);
                }
                else if (r < _roads.Rows - 1)
                {
                    Rect(x.X - _halfRoad, x.Z + _halfRoad, x.X + _halfRoad, x.Z + _block - _halfRoad, Paving);
                    for (float s = _halfRoad + 8f; s < _block - _halfRoad - 4f; s += 12f) Tree(x.X, x.Z + s, 2.2f);
                }
            }
        }
        // A second pass, so that stop lines and lamps lie over the asphalt and the edge lines of
        // all streets.
        for (int c = 0; c < _roads.Columns; c++)
            for (int r = 0; r < _roads.Rows; r++)
                StopLines(c, r);
    }

    // The centre line, lane dashes and edge lines of the street whose middle is (mx, mz).
    void StreetPaint(float mx, float mz, bool alongX, float half)
    {
        if (!Visible(mx - _block / 2, mz - _block / 2, mx + _block / 2, mz + _block / 2)) return;
        // Offset is measured across the street and from and to along it, all from its middle, so
        // the code below need not know which way the street runs.
        void Along(float offset, float from, float to, float width, float minPixels, Rgba color)
        {
            if (alongX) Line(mx + from, mz + offset, mx + to, mz + offset, width, minPixels, color);
            else Line(mx + offset, mz + from, mx + offset, mz + to, width, minPixels, color);
        }
        // The double solid yellow line, drawn as one line once the two would touch.
        if (0.3f * _frame.PixelsPerMetre >= 3f)
        {
            Along(-0.15f, -half, half, 0.12f, 1f, Yellow);
            Along(0.15f, -half, half, 0.12f, 1f, Yellow);
        }
        else
        {
            // 0.42 m is the width over both lines together: 0.3 between their centres plus 0.12
            // for one line.
            Along(0f, -half, half, 0.42f, 1.4f, Yellow);
        }
        for (int k = 1; k < _roads.LanesPerDirection; k++)
        {
            // Dashes of 3 m with gaps of 5 m, starting 2.5 m in; one that would run past the end
            // is left out. With half = 40 there are ten. A single lane per direction gets none, as
            // k starts at 1.
            for (float s = -half + 2.5f; s + 3f <= half; s += 8f)
            {
                Along(-k * _roads.LaneWidth, s, s + 3f, 0.12f, 1f, Paint.WithAlpha(0.85f));
                Along(k * _roads.LaneWidth, s, s + 3f, 0.12f, 1f, Paint.WithAlpha(0.85f));
            }
        }
        float edge = _halfRoad - 0.3f;
        // Adds back the setback that paintHalf left out: the edge lines run on to the crossing,
        // while the centre line and dashes end at the stop line.
        float full = half + RoadNetwork.StopLineSetback;
        Along(-edge, -full, full, 0.12f, 1f, Paint.WithAlpha(0.55f));
        Along(edge, -full, full, 0.12f, 1f, Paint.WithAlpha(0.55f));
    }

    // Stop and give-way lines across the right half of each approach that has them.
    void StopLines(int c, int r)
    {
        // Fewer than three streets make a bend, a straight or a dead end, where nobody has to give
        // way.
        if (_roads.StreetsAt(c, r) < 3) return;
        var control = _roads.ControlAt(c, r);
        if (control == JunctionControl.Uncontrolled) return;
        var centre = _roads.CrossingPosition(c, r);
        foreach (var heading in (ReadOnlySpan<Heading>)[Heading.North, Heading.East, Heading.South, Heading.West])
        {
            // Without signals only traffic heading north or south gets a line, so the east-west
            // street has priority; signals put a line on all four approaches.
            bool minor = heading is Heading.North or Heading.South;
            if (control != JunctionControl.Signals && !minor) continue;
            var dir = RoadNetwork.Direction(heading);
            // The heading is the way the traffic drives, so it arrives from the opposite side:
            // northbound cars come up the street south of the crossing. In the first row or column
            // this asks about index -1 and counts on a no.
            bool street = heading switch
            {
                Heading.North => _roads.HasStreetSouth(c, r),
                Heading.South => _roads.HasStreetSouth(c, r - 1),
                Heading.East => _roads.HasStreetEast(c - 1, r),
                _ => _roads.HasStreetEast(c, r),
            };
            if (!street) continue;
            var right = RoadNetwork.RightOf(heading);
            var at = centre - dir * (_halfRoad + RoadNetwork.StopLineSetback);
            var a = at;
            // From the centre line to the right-hand edge, so only the arriving half of the street
            // is crossed.
            var b = at + right * _halfRoad;
            float depth = control == JunctionControl.Yield ? 0.35f : 0.45f;
            var d = dir * (depth * 0.5f);
            // Right and dir may point to negative coordinates, hence the sorting. Only the driving
            // direction is thickened, as d has no part across the road.
            Rect(MathF.Min(a.X, b.X) - MathF.Abs(d.X), MathF.Min(a.Z, b.Z) - MathF.Abs(d.Z), MathF.Max(a.X, b.X) + MathF.Abs(d.X), MathF.Max(a.Z, b.Z) + MathF.Abs(d.Z),
                Paint.WithAlpha(control == JunctionControl.Yield ? 0.6f : 0.9f));
            if (control == JunctionControl.Signals)
            {
                // The signal head on the corner, as a small lamp.
                var lamp = at + right * (_halfRoad + 0.7f);
                // The radius does not fall below 2.2 pixels at 512, or the lamp would vanish on a
                // map of the whole city.
                Disc(lamp.X, lamp.Z, MathF.Max(0.8f, 2.2f * _scale * _frame.MetresPerPixel), Rgba.FromHex("#1C1F24"));
                Disc(lamp.X, lamp.Z, MathF.Max(0.45f, 1.2f * _scale * _frame.MetresPerPixel), Theme.Go);
            }
        }
    }

    // The mission area's walls, broken where streets pass through the gates.
    /// <summary>
    /// Dims everything outside the mission area's walls and draws the walls again, bolder, so a map of
    /// the career shows at a glance where the player must stay.
    /// </summary>
    public void MissionAreaOnly()
    {
        var (x0, z0, x1, z1) = WallBox();
        float l = _frame.Left, t = _frame.Top, r = _frame.Right, b = _frame.Bottom;
        // The top and bottom bands run the full width and the side bands only between them, so no
        // ground is dimmed twice.
        Rect(l, t, r, z0, OutsideShade);
        Rect(l, z1, r, b, OutsideShade);
        Rect(l, z0, x0, z1, OutsideShade);
        Rect(x1, z0, r, z1, OutsideShade);
        // The bands end at the walls' centre lines and have darkened their outer halves, so the
        // walls are drawn again on top.
        Walls(2.5f);
    }

    static readonly Rgba OutsideShade = Rgba.Black.WithAlpha(0.42f);

    (float X0, float Z0, float X1, float Z1) WallBox()
    {
        var m = _city.MissionArea;
        var nw = _roads.CrossingPosition(m.FromColumn, m.FromRow);
        var se = _roads.CrossingPosition(m.ToColumn, m.ToRow);
        // Wall centre lines lie 0.6 m beyond the outer sidewalk of the outermost streets inside
        // the area.
        float off = _halfRoad + _sidewalk + 0.6f;
        return (nw.X - off, nw.Z - off, se.X + off, se.Z + off);
    }

    void Walls(float boldness = 1f)
    {
        var m = _city.MissionArea;
        float reach = _halfRoad + _sidewalk;
        var (x0, z0, x1, z1) = WallBox();
        // At least 0.6 m, otherwise 4 pixels at 512 times the boldness. At 1 m per pixel that is 4
        // m, or 10 m for the bold walls.
        float thick = MathF.Max(0.6f, 4f * boldness * _scale * _frame.MetresPerPixel);
        float rim = thick + 3f * _scale * _frame.MetresPerPixel;
        // All four dark rims are laid before the light walls; side by side, the rim of one would
        // cut across another wall at the corners.
        foreach (var (width, color) in new[] { (rim, WallShade), (thick, Wall) })
        {
            // A street passes the north wall where it leads south from the row above the area, and
            // the south wall where it leads south from the area's last row. The west and east
            // walls use the same test by column.
            Side(true, z0, m.FromColumn, m.ToColumn, c => _roads.HasStreetSouth(c, m.FromRow - 1), x0, x1, width, color);
            Side(true, z1, m.FromColumn, m.ToColumn, c => _roads.HasStreetSouth(c, m.ToRow), x0, x1, width, color);
            Side(false, x0, m.FromRow, m.ToRow, r => _roads.HasStreetEast(m.FromColumn - 1, r), z0, z1, width, color);
            Side(false, x1, m.FromRow, m.ToRow, r => _roads.HasStreetEast(m.ToColumn, r), z0, z1, width, color);
        }

        // Walks along one side and draws the stretches between the gates. With start 0, end 100,
        // reach 10 and one gate at 50, it draws 0 to 40 and 60 to 100.
        void Side(bool alongX, float fixedAt, int from, int to, Func<int, bool> gate, float start, float end, float width, Rgba color)
        {
            float s = start;
            // The extra turn at to + 1 stands for the side's end and draws what is left after the
            // last gate.
            for (int i = from; i <= to + 1; i++)
            {
                float a, b;
                if (i <= to)
                {
                    if (!gate(i)) continue;
                    float at = alongX ? _roads.CrossingPosition(i, 0).X : _roads.CrossingPosition(0, i).Z;
                    (a, b) = (at - reach, at + reach);
                }
                else
                {
                    (a, b) = (end, end);
                }
                // Skips empty stretches and slivers of up to 0.1 m, such as where a gate begins
                // right at the corner.
                if (a > s + 0.1f)
                {
                    float w = width * 0.5f;
                    // Each piece is lengthened by half its width at both ends. This closes the
                    // corners, and makes a gate narrower by one wall width.
                    if (alongX) Rect(s - w, fixedAt - w, a + w, fixedAt + w, color);
                    else Rect(fixedAt - w, s - w, fixedAt + w, a + w, color);
                }
                s = b;
            }
        }
    }

    // ---- what goes over the city ----

    /// <summary>The route: a bright line with a white casing and white chevrons pointing the way.</summary>
    public void Route(IReadOnlyList<Vector2> points)
    {
        // The radius is 1.8 m of ground, but at least 4.2 pixels at 512, so the route stays
        // readable on a wide map.
        float r = MathF.Max(1.8f * _frame.PixelsPerMetre, 4.2f * _scale);
        float casing = r + 2.2f * _scale;
        // Shadow, white casing and coloured line, each narrower than the one below. A layer is
        // collected in one mask and composited once, so the see-through shadow does not darken
        // where segments meet.
        _painter.Composite(Polyline(points, casing, 1.2f * _scale), Rgba.Black.WithAlpha(0.35f));
        _painter.Composite(Polyline(points, casing - 0.6f * _scale, 0f), Rgba.White);
        _painter.Composite(Polyline(points, r, 0f), MapPicture.RouteColor);
        Chevrons(points, r);
    }

    // The route's line into the mask, moved down by `drop` pixels (for its shadow).
    Mask Polyline(IReadOnlyList<Vector2> points, float radius, float drop)
    {
        var mask = _painter.FreshMask();
        var offset = new Vector2(0, drop);
        // Capsules have round ends, which fill the joints between segments. Fewer than two points
        // leave the mask empty.
        for (int i = 1; i < points.Count; i++)
            mask.Capsule(Px(points[i - 1].X, points[i - 1].Y) + offset, Px(points[i].X, points[i].Y) + offset, radius);
        return mask;
    }

    void Chevrons(IReadOnlyList<Vector2> points, float routeRadius)
    {
        float spacing = 44f * _scale, size = MathF.Min(routeRadius * 0.8f, 5f * _scale);
        float total = 0f;
        // The whole length in pixels is needed beforehand to stop the chevrons short of the bay.
        for (int i = 1; i < points.Count; i++) total += Vector2.Distance(Px(points[i - 1].X, points[i - 1].Y), Px(points[i].X, points[i].Y));
        var mask = _painter.FreshMask();
        // The first chevron comes at 24 pixels, beyond the start disc of radius 13, then one each
        // 44, and none in the last 22. A route of 150 pixels at 512 gets three, at 24, 68 and 112.
        // Both counters run on across segments, so the spacing stays even round bends.
        float next = 24f * _scale, walked = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            var a = Px(points[i - 1].X, points[i - 1].Y);
            var b = Px(points[i].X, points[i].Y);
            float len = Vector2.Distance(a, b);
            // A repeated point has no direction, and dividing by its length would spoil the
            // chevrons after it.
            if (len <= 0f) continue;
            var dir = (b - a) / len;
            while (next <= walked + len && next < total - 22f * _scale)
            {
                // The tip is put half a size ahead, which centres the chevron on its place along
                // the route.
                var tip = a + dir * (next - walked + size * 0.5f);
                var back = -dir * size;
                var side = new Vector2(-dir.Y, dir.X) * size;
                mask.Capsule(tip, tip + back + side, 1.1f * _scale);
                mask.Capsule(tip, tip + back - side, 1.1f * _scale);
                next += spacing;
            }
            walked += len;
        }
        _painter.Composite(mask, Rgba.White);
    }

    /// <summary>The start: a disc in the route's colour with a white arrow pointing along the route's first stretch.</summary>
    public void Start(IReadOnlyList<Vector2> points)
    {
        var at = Px(points[0].X, points[0].Y);
        var towards = Vector2.Zero;
        // Looks for the first point more than 1 mm away (squared: 1e-6), as a route may begin with
        // repeated points. If none is found, the arrow points north.
        for (int i = 1; i < points.Count && towards.LengthSquared() < 1e-6f; i++) towards = points[i] - points[0];
        // A world direction can be used on the picture as it is, since +X is right and +Z is down
        // in both.
        var dir = towards.LengthSquared() > 1e-6f ? Vector2.Normalize(towards) : new Vector2(0, -1);
        float r = 13f * _scale;
        _painter.Shape(at.X - r - 8, at.Y - r - 8, at.X + r + 8, at.Y + r + 8, q => Sdf.Circle(q, at + new Vector2(0, 2f * _scale), r), Rgba.Black.WithAlpha(0.45f), 5f * _scale);
        _painter.Shape(at.X - r, at.Y - r, at.X + r, at.Y + r, q => Sdf.Circle(q, at, r), Rgba.White);
        _painter.Shape(at.X - r, at.Y - r, at.X + r, at.Y + r, q => Sdf.Circle(q, at, r - 2.6f * _scale), MapPicture.RouteColor);
        var side = new Vector2(-dir.Y, dir.X);
        // The tip, one barb, the notch in the tail and the other barb. Taking 0.5 pixels off the
        // distance below swells the shape slightly and rounds its corners.
        Vector2[] arrow =
        [
            at + dir * (7.5f * _scale), at - dir * (5.5f * _scale) + side * (6f * _scale), at - dir * (2.5f * _scale), at - dir * (5.5f * _scale) - side * (6f * _scale),
        ];
        _painter.Shape(at.X - r, at.Y - r, at.X + r, at.Y + r, q => Sdf.Polygon(q, arrow) - 0.5f * _scale, Theme.Ink);
    }

    /// <summary>The bay: a blue "P" sign standing above it, pointing down at it.</summary>
    public void Bay(Vector2 bay)
    {
        var at = Px(bay.X, bay.Y);
        if (FindBay(bay) is { } found)
        {
            // The bay's own outline, over the route's end, so the slot to park in shows.
            var (pos, fwd) = found;
            float w = ParkingGeometry.BayWidth * 0.5f, l = ParkingGeometry.BayLength * 0.5f;
            // Half the size of the bay's upright box for either direction: facing along Z it is w
            // by l, facing along X it is l by w.
            float hx = MathF.Abs(fwd.X) * l + MathF.Abs(fwd.Z) * w, hz = MathF.Abs(fwd.Z) * l + MathF.Abs(fwd.X) * w;
            var a = Px(pos.X - hx, pos.Z - hz);
            var b = Px(pos.X + hx, pos.Z + hz);
            var centre = (a + b) * 0.5f;
            var extent = (b - a) * 0.5f;
            float line = 1.3f * _scale;
            _painter.Rect(a.X, a.Y, b.X, b.Y, MapPicture.RouteColor.WithAlpha(0.4f));
            // The dark outline is wider than the white one over it and shows as a rim on both
            // sides. The box is 4 pixels larger all round so that the strokes are not cut off.
            _painter.Shape(a.X - 4, a.Y - 4, b.X + 4, b.Y + 4, q => Sdf.Outline(Sdf.Box(q, centre, extent), line + 1.2f * _scale), Rgba.Black.WithAlpha(0.4f));
            _painter.Shape(a.X - 4, a.Y - 4, b.X + 4, b.Y + 4, q => Sdf.Outline(Sdf.Box(q, centre, extent), line), Rgba.White);
        }
        float half = 13f * _scale, lift = 30f * _scale;
        var sign = at - new Vector2(0, lift);
        // The sign's centre is 30 pixels above the bay, and the pointer's tip ends 6 above it. The
        // pointer starts 2 pixels inside the sign, so no gap shows between them.
        Vector2[] pointer = [sign + new Vector2(-7f * _scale, half - 2f * _scale), sign + new Vector2(7f * _scale, half - 2f * _scale), at - new Vector2(0, 6f * _scale)];
        // The smaller of two signed distances joins the shapes, so shadow, rim and fill all treat
        // sign and pointer as one outline.
        float Shape(Vector2 q) => MathF.Min(Sdf.RoundBox(q, sign, new Vector2(half), 6f * _scale), Sdf.Polygon(q, pointer));
        float x0 = sign.X - half - 10, x1 = sign.X + half + 10, y0 = sign.Y - half - 10, y1 = at.Y + 6;
        _painter.Shape(x0, y0, x1, y1, q => Shape(q - new Vector2(0, 2f * _scale)), Rgba.Black.WithAlpha(0.45f), 5f * _scale);
        _painter.Shape(x0, y0, x1, y1, q => Shape(q) - 2.2f * _scale, Rgba.White);
        _painter.Shape(x0, y0, x1, y1, Shape, MapPicture.SignColor);
        var mask = _painter.FreshMask();
        StrokeFont.Write(mask, "P", sign.X, sign.Y, 13f * _scale, 3.6f * _scale);
        _painter.Composite(mask, Rgba.White);
    }

    /// <summary>The bay whose centre is at <paramref name="where"/> (world X, Z), if one is.</summary>
    (Vector3 Position, Vector3 Forward)? FindBay(Vector2 where)
    {
        foreach (var lot in _city.ParkingLots)
            for (int ri = 0; ri < lot.Rows.Count; ri++)
                for (int bi = 0; bi < lot.Rows[ri].Count; bi++)
                {
                    var placed = ParkingGeometry.BayPlacement(_city, lot, ri, bi);
                    // Half a metre of tolerance absorbs rounding in the route's last point; the
                    // first bay that fits is taken.
                    if (Vector2.Distance(where, new Vector2(placed.Position.X, placed.Position.Z)) < 0.5f) return placed;
                }
        return null;
    }

    /// <summary>A numbered marker: a disc (or rounded square) of the entry's colour with a white rim and number.</summary>
    public void Marker(Vector2 where, Rgba color, int number, MarkerShape shape = MarkerShape.Disc)
    {
        var at = Px(where.X, where.Y);
        string text = number.ToString(CultureInfo.InvariantCulture);
        // Two digits or more get a slightly larger marker, and from three digits on the text is
        // made smaller instead.
        float r = (text.Length > 1 ? 12.5f : 11f) * _scale;
        float corner = 4f * _scale;
        // The corner radius is held to half the marker's size, as a rounded box cannot have larger
        // corners.
        float Outline(Vector2 q, Vector2 c, float half) =>
            shape == MarkerShape.Square ? Sdf.RoundBox(q, c, new Vector2(half), MathF.Min(corner, half)) : Sdf.Circle(q, c, half);
        _painter.Shape(at.X - r - 8, at.Y - r - 8, at.X + r + 8, at.Y + r + 8, q => Outline(q, at + new Vector2(0, 2f * _scale), r), Rgba.Black.WithAlpha(0.45f), 5f * _scale);
        _painter.Shape(at.X - r, at.Y - r, at.X + r, at.Y + r, q => Outline(q, at, r), Rgba.White);
        // The entry's colour is made opaque, so the white rim underneath does not shine through.
        _painter.Shape(at.X - r, at.Y - r, at.X + r, at.Y + r, q => Outline(q, at, r - 2.2f * _scale), color.WithAlpha(1f));
        var mask = _painter.FreshMask();
        float height = (text.Length > 2 ? 7f : 10f) * _scale;
        StrokeFont.Write(mask, text, at.X, at.Y, height, 2.4f * _scale);
        _painter.Composite(mask, Rgba.White);
    }
}
