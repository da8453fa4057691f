/*
 * Fills the squares between the streets, and the land round them, with flat surfaces, boxes, props
 * and colliders placed from the crossings' positions and the city's settings. BuildBlocks picks a
 * layout by a block's use and hands its corners to the layout methods, which write shapes into the
 * batch of the area under a centre point. BuildBorder lays four strips outside the outermost
 * streets and reuses Building for their houses. Colliders go straight onto scene objects, not into
 * the batches. Variety comes from seeded random streams, so equal settings give an equal city only
 * while the order of draws stays the same.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.pictures;

namespace DrivingSchool.Game.scenes.city;

public sealed partial class CityBuilder
{
    const float WindowWidth = 1.3f;
    const float WindowHeight = 1.5f;
    /// <summary>
    /// Distance between the centres of neighbouring windows, so 1.9 of wall shows between two panes
    /// 1.3 wide.
    /// </summary>
    const float WindowSpacing = 3.2f;
    static readonly Rgba DarkGlass = Rgba.FromHex("#2A3440");

    /// <summary>
    /// Null until the first step of BuildBlocks has run. Building and Plaza add their colliders to
    /// it, so BuildBorder, which calls Building, has to come after that step.
    /// </summary>
    SceneObject _buildings = null!;

    /// <summary>The blocks between the streets, one block a step.</summary>
    IEnumerable<bool> BuildBlocks()
    {
        // The examiner tells a hit of a building (or the fountain) by this tag.
        _buildings = new SceneObject("Buildings", _root) { Tag = "Building" };
        // One stream serves the whole grid, column by column. Only parks and the default layout
        // draw from it, so changing the use of one block can reshape the buildings and parks in
        // the blocks after it.
        var rng = new Random(_city.Buildings.Seed);
        for (int c = 0; c < _roads.Columns - 1; c++)
        {
            for (int r = 0; r < _roads.Rows - 1; r++)
            {
                var nw = Crossing(c, r);
                // The crossing is the middle of the junction and _block the distance to the next
                // one, so half a road comes off at both ends to leave the block from kerb to kerb.
                float x0 = nw.X + _halfRoad, z0 = nw.Z + _halfRoad, x1 = nw.X + _block - _halfRoad, z1 = nw.Z + _block - _halfRoad;
                // A use that matches no case gets buildings, so a misspelt use in the city's data
                // raises no error here.
                switch (_city.UseOf(c, r))
                {
                    case "parking":
                        ParkingBlock(c, r, x0, z0, x1, z1);
                        break;
                    case "lake":
                        LakeBlock(x0, z0, x1, z1);
                        break;
                    case "park":
                        RaisedBlock(x0, z0, x1, z1, CityPalette.Grass);
                        Park(x0 + _sidewalk, z0 + _sidewalk, x1 - _sidewalk, z1 - _sidewalk, rng);
                        SidewalkProps(x0, z0, x1, z1, trees: false);
                        break;
                    case "plaza":
                        RaisedBlock(x0, z0, x1, z1, CityPalette.Paving);
                        Plaza(x0 + _sidewalk, z0 + _sidewalk, x1 - _sidewalk, z1 - _sidewalk);
                        SidewalkProps(x0, z0, x1, z1, trees: true);
                        break;
                    default:
                        RaisedBlock(x0, z0, x1, z1, CityPalette.Paving);
                        BuildingsIn(x0 + _sidewalk, z0 + _sidewalk, x1 - _sidewalk, z1 - _sidewalk, 3, rng);
                        SidewalkProps(x0, z0, x1, z1, trees: true);
                        break;
                }
                // The value carries nothing; the yield only lets the caller pause between blocks.
                // As an iterator, the method does no work until it is enumerated, and stopping
                // early leaves the remaining blocks unbuilt.
                yield return true;
            }
        }
    }

    /// <summary>A block raised to kerb height: sidewalk ring, inner surface, kerb sides, one ground box.</summary>
    void RaisedBlock(float x0, float z0, float x1, float z1, Rgba inner)
    {
        var b = _batches.At(new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2), CityLayer.Ground);
        float y = KerbHeight;
        // The first two strips run the full width and the next two fit between them, so no two
        // surfaces overlap at one height, which would flicker.
        Flat(b, x0, z0, x1, z0 + _sidewalk, y, CityPalette.Sidewalk);
        Flat(b, x0, z1 - _sidewalk, x1, z1, y, CityPalette.Sidewalk);
        Flat(b, x0, z0 + _sidewalk, x0 + _sidewalk, z1 - _sidewalk, y, CityPalette.Sidewalk);
        Flat(b, x1 - _sidewalk, z0 + _sidewalk, x1, z1 - _sidewalk, y, CityPalette.Sidewalk);
        Flat(b, x0 + _sidewalk, z0 + _sidewalk, x1 - _sidewalk, z1 - _sidewalk, y, inner);
        SlabSides(b, x0, z0, x1, z1, y, 0f, CityPalette.Kerb);
        GroundBox(x0, z0, x1, z1, y);
    }

    /// <summary>Lamps with arms over the road and trees along the four sidewalks of a block.</summary>
    void SidewalkProps(float x0, float z0, float x1, float z1, bool trees)
    {
        float len = x1 - x0;
        float y = KerbHeight;
        // Each side: (start corner, along, outward towards the road).
        (Vector3 From, Vector3 Along, Vector3 Out)[] sides =
        [
            (new Vector3(x0, y, z0), Axes.Right, Axes.Forward),
            (new Vector3(x1, y, z1), -Axes.Right, -Axes.Forward),
            (new Vector3(x0, y, z1), Axes.Forward, -Axes.Right),
            (new Vector3(x1, y, z0), -Axes.Forward, Axes.Right),
        ];
        foreach (var (from, along, outward) in sides)
        {
            // Distances from the side's start corner. Opposite sides start from opposite corners,
            // so their lamps do not face each other straight across the block. The length is taken
            // from x alone, which holds because blocks are square.
            foreach (float s in (ReadOnlySpan<float>)[10f, len - 42f])
            {
                var at = from + along * s - outward * 0.5f;
                _batches.Add(CityProps.LampPole, Placement(at, outward), CityLayer.Solid);
                _batches.Add(CityProps.LampHead, Placement(at, outward), CityLayer.Glow);
            }
            if (!trees)
                continue;
            // Trees start 7 past the first lamp, so only the second lamp needs the test below.
            // With a length of 90 that lamp stands at 48: trees come at 17, 33, 65 and 81, and the
            // one due at 49 is skipped.
            for (float s = 17f; s < len - 8f; s += 16f)
            {
                if (MathF.Abs(s - (len - 42f)) < 4f)
                    continue;
                _batches.Add(CityProps.Tree, CityProps.FarTree, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(from + along * s - outward * (_sidewalk - 0.9f)), CityLayer.Solid);
            }
        }
    }

    /// <summary>Buildings on a grid of cells inside a block; the middle cell of a 3 × 3 grid is a green court.</summary>
    void BuildingsIn(float x0, float z0, float x1, float z1, int cells, Random rng)
    {
        float cw = (x1 - x0) / cells, cd = (z1 - z0) / cells;
        float setback = _city.Buildings.Setback;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                float cx0 = x0 + i * cw, cz0 = z0 + j * cd;
                // Integer division finds the middle: for 3 cells it is index 1 both ways. The
                // court takes nothing from the random stream.
                if (cells >= 3 && i == cells / 2 && j == cells / 2)
                {
                    var court = _batches.At(new Vector3(cx0 + cw / 2, 0, cz0 + cd / 2), CityLayer.Ground);
                    // Lifted 0.01 above the paving already laid here, because two surfaces at the
                    // same height would flicker.
                    Flat(court, cx0 + 2, cz0 + 2, cx0 + cw - 2, cz0 + cd - 2, KerbHeight + 0.01f, CityPalette.Grass);
                    _batches.Add(CityProps.Tree, CityProps.FarTree, Matrix4x4.CreateTranslation(cx0 + cw / 2, KerbHeight, cz0 + cd / 2), CityLayer.Solid);
                    continue;
                }
                // Keep the setback on street sides, a narrow gap between neighbours.
                float bx0 = cx0 + (i == 0 ? setback : 0.8f), bx1 = cx0 + cw - (i == cells - 1 ? setback : 0.8f);
                // A cell on the block's rim gets the setback on its outer side only. Inner sides
                // give up 0.8 each, so neighbours stand 1.6 apart.
                float bz0 = cz0 + (j == 0 ? setback : 0.8f), bz1 = cz0 + cd - (j == cells - 1 ? setback : 0.8f);
                // The list of styles must not be empty, or the lookup throws.
                var style = _city.Buildings.Styles[rng.Next(_city.Buildings.Styles.Count)];
                // The upper bound of Next is exclusive, hence the + 1: a style of 2 to 4 floors
                // calls Next(2, 5) and can give 4.
                int floors = rng.Next(style.MinFloors, style.MaxFloors + 1);
                Building(bx0, bz0, bx1, bz1, floors, style, rng);
            }
        }
    }

    /// <summary>
    /// Expects x0 &lt; x1 and z0 &lt; z1, since the differences become box sizes. It draws once for
    /// the wall shade and once per upper window, so the number of floors and the footprint also
    /// decide what the next building gets.
    /// </summary>
    void Building(float x0, float z0, float x1, float z1, int floors, BuildingStyle style, Random rng)
    {
        float fh = _city.Buildings.FloorHeight;
        // The extra 1 goes to the ground floor. With a floor height of 3, four floors make 13, and
        // the top windows, centred at 11.35, end at 12.1, below the roof.
        float height = floors * fh + 1f;
        var center = new Vector3((x0 + x1) / 2, KerbHeight, (z0 + z1) / 2);
        float w = x1 - x0, d = z1 - z0;
        var solid = _batches.At(center, CityLayer.Solid);
        var glow = _batches.At(center, CityLayer.Glow);
        // Uses the same centre and layer as the walls, so both fall in the same area and are
        // joined in its near mesh, while the far mesh leaves these windows out.
        var darkWindows = _batches.NearOnlyAt(center, CityLayer.Solid);
        // Shades the wall by a factor from 0.92 up to 1.08, so buildings of one style differ. A
        // style without a roof colour takes a darker tone of this shaded wall.
        var wall = Rgba.FromHex(style.Wall).Scaled(0.92f + (float)rng.NextDouble() * 0.16f);
        var roof = style.Roof is { } rf ? Rgba.FromHex(rf) : wall.Scaled(0.7f);
        var window = Rgba.FromHex(style.Window);
        solid.Box(center + Axes.Up * (height / 2), new Vector3(w, height, d), wall);
        solid.Box(center + Axes.Up * (height + 0.1f), new Vector3(w - 1.2f, 0.2f, d - 1.2f), roof);
        solid.Box(center + Axes.Up * (height + 0.5f), new Vector3(3f, 1f, 2.4f), wall.Scaled(0.8f));
        // The ground floor: a band of shop glass with an awning over it.
        (Vector3 Normal, float Half, float Span)[] faces =
        [
            (Axes.Forward, d / 2, w), (-Axes.Forward, d / 2, w), (Axes.Right, w / 2, d), (-Axes.Right, w / 2, d),
        ];
        foreach (var (n, half, span) in faces)
        {
            // Stands 0.03 off the wall so that glass and wall do not share a plane and flicker.
            var faceCenter = center + n * (half + 0.03f);
            var along = Vector3.Cross(Axes.Up, n);
            Face(solid, faceCenter + Axes.Up * 1.5f, n, span - 2f, 2.2f, DarkGlass);
            // The direction along the face can point down an axis, so Abs turns it into a positive
            // size. The awning is 1.2 deep and centred 0.6 out, which puts its inner edge at the
            // glass.
            solid.Box(faceCenter + n * 0.6f + Axes.Up * 2.9f, Abs(along * (span - 1.5f)) + Abs(n) * 1.2f + Axes.Up * 0.12f, roof);
            // For a span of 20, 18.5 / 3.2 cuts down to 5 windows, and the first sits at -6.4,
            // which centres the row at -6.4, -3.2, 0, 3.2 and 6.4. A narrow face still gets one.
            int count = Math.Max(1, (int)((span - 1.5f) / WindowSpacing));
            float first = -(count - 1) * WindowSpacing / 2;
            // Starts at 1 because the ground floor has the shop glass; a building of one floor
            // gets no windows above it.
            for (int f = 1; f < floors; f++)
            {
                float y = 1f + f * fh + fh * 0.45f;
                for (int k = 0; k < count; k++)
                {
                    var at = faceCenter + along * (first + k * WindowSpacing) + Axes.Up * y;
                    // Lit windows go to the glow layer and remain visible from far off; dark ones
                    // are near-only details.
                    bool lit = rng.NextDouble() < 0.45;
                    Face(lit ? glow : darkWindows, at, n, WindowWidth, WindowHeight, lit ? window : DarkGlass);
                }
            }
        }
        // Covers the wall box alone: the awnings, roof slab and roof box have no collider. It is
        // made even when the batches reuse earlier meshes and drop the shapes.
        var box = _buildings.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(w, height, d);
        box.Center = center + Axes.Up * (height / 2);
    }

    static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    void Park(float x0, float z0, float x1, float z1, Random rng)
    {
        var ground = _batches.At(new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2), CityLayer.Ground);
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2, y = KerbHeight + 0.01f;
        Flat(ground, cx - 1.5f, z0, cx + 1.5f, z1, y, CityPalette.Paving);
        Flat(ground, x0, cz - 1.5f, x1, cz + 1.5f, y, CityPalette.Paving);
        // These are 22 tries, not 22 trees. A spot within 3.5 of either path's middle line is
        // dropped, which keeps trunks 2 clear of the paving. A dropped try draws two numbers and a
        // planted one three.
        for (int i = 0; i < 22; i++)
        {
            float x = x0 + 3 + (float)rng.NextDouble() * (x1 - x0 - 6);
            float z = z0 + 3 + (float)rng.NextDouble() * (z1 - z0 - 6);
            if (MathF.Abs(x - cx) < 3.5f || MathF.Abs(z - cz) < 3.5f)
                continue;
            float scale = 0.8f + (float)rng.NextDouble() * 0.6f;
            _batches.Add(CityProps.Tree, CityProps.FarTree, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, KerbHeight, z), CityLayer.Solid);
        }
        // The benches stand 1.5 beyond the edge of the paths. Their far mesh is null, so they
        // vanish from far off.
        foreach (var (x, z, facing) in new[] { (cx + 3f, cz - 8f, Axes.Right), (cx - 3f, cz + 8f, -Axes.Right), (cx - 8f, cz + 3f, -Axes.Forward), (cx + 8f, cz - 3f, Axes.Forward) })
            _batches.Add(CityProps.Bench, null, Placement(new Vector3(x, KerbHeight, z), facing), CityLayer.Solid);
    }

    void Plaza(float x0, float z0, float x1, float z1)
    {
        var c = new Vector3((x0 + x1) / 2, KerbHeight, (z0 + z1) / 2);
        var solid = _batches.At(c, CityLayer.Solid);
        solid.Cylinder(Matrix4x4.CreateScale(12f, 0.6f, 12f) * Matrix4x4.CreateTranslation(c + Axes.Up * 0.3f), CityPalette.Kerb, 24);
        solid.Cylinder(Matrix4x4.CreateScale(11f, 0.05f, 11f) * Matrix4x4.CreateTranslation(c + Axes.Up * 0.6f), Rgba.FromHex("#3C7FA8"), 24);
        solid.Cylinder(Matrix4x4.CreateScale(1.2f, 3f, 1.2f) * Matrix4x4.CreateTranslation(c + Axes.Up * 1.5f), CityPalette.Kerb, 12);
        // A low square box round the basin, from the paving up to 0.8. Being on the buildings
        // object, it gives the fountain their tag.
        var box = _buildings.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(12f, 0.8f, 12f);
        box.Center = c + Axes.Up * 0.4f;
        // The offset of 22 is fixed and does not shrink with the block.
        foreach (var (dx, dz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            _batches.Add(CityProps.Tree, CityProps.FarTree, Matrix4x4.CreateTranslation(c + new Vector3(dx * 22f, 0, dz * 22f)), CityLayer.Solid);
    }

    /// <summary>The lake: a sidewalk ring round a pit; the water's surface is a trigger tagged "Water".</summary>
    void LakeBlock(float x0, float z0, float x1, float z1)
    {
        const float bottom = -3f;
        const float surface = -0.4f;
        var b = _batches.At(new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2), CityLayer.Ground);
        float y = KerbHeight;
        float ix0 = x0 + _sidewalk, iz0 = z0 + _sidewalk, ix1 = x1 - _sidewalk, iz1 = z1 - _sidewalk;
        Flat(b, x0, z0, x1, iz0, y, CityPalette.Sidewalk);
        Flat(b, x0, iz1, x1, z1, y, CityPalette.Sidewalk);
        Flat(b, x0, iz0, ix0, iz1, y, CityPalette.Sidewalk);
        Flat(b, ix1, iz0, x1, iz1, y, CityPalette.Sidewalk);
        SlabSides(b, x0, z0, x1, z1, y, 0f, CityPalette.Kerb);
        // Four boxes, one per strip of the ring, keep the pit open; a single box as in RaisedBlock
        // would let a car drive over the lake.
        GroundBox(x0, z0, x1, iz0, y);
        GroundBox(x0, iz1, x1, z1, y);
        GroundBox(x0, iz0, ix0, iz1, y);
        GroundBox(ix1, iz0, x1, iz1, y);
        // Stone banks facing into the pit, the bed and the water.
        var bank = Rgba.FromHex("#7D776C");
        // The banks reach from the bed up to the kerb height, so they are centred halfway and
        // continue above the water to the sidewalk's edge.
        float mid = (y + bottom) / 2, hgt = y - bottom;
        Face(b, new Vector3((ix0 + ix1) / 2, mid, iz0), -Axes.Forward, ix1 - ix0, hgt, bank);
        Face(b, new Vector3((ix0 + ix1) / 2, mid, iz1), Axes.Forward, ix1 - ix0, hgt, bank);
        Face(b, new Vector3(ix0, mid, (iz0 + iz1) / 2), Axes.Right, iz1 - iz0, hgt, bank);
        Face(b, new Vector3(ix1, mid, (iz0 + iz1) / 2), -Axes.Right, iz1 - iz0, hgt, bank);
        Flat(b, ix0, iz0, ix1, iz1, bottom, Rgba.FromHex("#4A4A3A"));
        Flat(b, ix0, iz0, ix1, iz1, surface, Rgba.FromHex("#2F6F93"));
        GroundBox(ix0, iz0, ix1, iz1, bottom);
        var water = new SceneObject("Lake", _root) { Tag = "Water" };
        // Centred at -1.7 and 2.4 high, the trigger spans -2.9 to -0.5: it starts 0.1 under the
        // visible water and ends 0.1 above the bed, so only something that has sunk in touches it.
        water.Transform.Position = new Vector3((ix0 + ix1) / 2, (surface + bottom) / 2, (iz0 + iz1) / 2);
        var trigger = water.AddBehaviour<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(ix1 - ix0, surface - bottom - 0.2f, iz1 - iz0);
        SidewalkProps(x0, z0, x1, z1, trees: true);
    }

    /// <summary>The ring of blocks outside the outermost streets, and grass beyond it, closed by invisible walls.</summary>
    void BuildBorder()
    {
        var first = Crossing(0, 0);
        var last = Crossing(_roads.Columns - 1, _roads.Rows - 1);
        float e = _halfRoad, w = _city.Border;
        float ax0 = first.X - e - w, az0 = first.Z - e - w, ax1 = last.X + e + w, az1 = last.Z + e + w;
        // North and south strips run the full width, west and east fit between them.
        (float X0, float Z0, float X1, float Z1, Vector3 Out)[] strips =
        [
            (ax0, az0, ax1, first.Z - e, Axes.Forward),
            (ax0, last.Z + e, ax1, az1, -Axes.Forward),
            (ax0, first.Z - e, first.X - e, last.Z + e, -Axes.Right),
            (last.X + e, first.Z - e, ax1, last.Z + e, Axes.Right),
        ];
        // A separate stream, so changes to the blocks leave the border's houses alone.
        var rng = new Random(_city.Buildings.Seed + 7);
        foreach (var (x0, z0, x1, z1, outward) in strips)
        {
            var center = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
            var b = _batches.At(center, CityLayer.Ground);
            Flat(b, x0, z0, x1, z1, KerbHeight, CityPalette.Grass);
            SlabSides(b, x0, z0, x1, z1, KerbHeight, 0f, CityPalette.Kerb);
            GroundBox(x0, z0, x1, z1, KerbHeight);
            // A sidewalk on the road side and a row of low buildings behind it.
            bool alongX = outward.Z != 0;
            float len = alongX ? x1 - x0 : z1 - z0;
            // The corner on the road side from which the row runs towards growing x or z. The
            // north strip has its road at its larger z, so it starts at x0, z1; the west strip
            // starts at x1, z0.
            var start = alongX ? new Vector3(x0, KerbHeight, outward.Z < 0 ? z1 : z0) : new Vector3(outward.X < 0 ? x1 : x0, KerbHeight, z0);
            var along = alongX ? Axes.Right : -Axes.Forward;
            var walk0 = start;
            var walk1 = start + along * len + outward * _sidewalk;
            Flat(b, walk0.X, walk0.Z, walk1.X, walk1.Z, KerbHeight + 0.02f, CityPalette.Sidewalk);
            // Houses are 20 long with gaps of 4, and a tree stands in the middle of the gap. A
            // strip of 100 gets them at 4, 28, 52 and 76; the next would not fit.
            for (float s = 4f; s + 20f < len; s += 24f)
            {
                // The row reaches from 3 to 19 behind the sidewalk, so the border must be at least
                // that much wider than the sidewalk to hold it.
                var near = start + along * s + outward * (_sidewalk + 3f);
                var far = near + along * 20f + outward * 16f;
                // Gives 2 to 4 floors whatever the style's own limits say.
                int floors = 2 + rng.Next(3);
                var style = _city.Buildings.Styles[rng.Next(_city.Buildings.Styles.Count)];
                // Outward points down an axis on two of the strips, so the corners are sorted to
                // give Building positive sizes.
                Building(MathF.Min(near.X, far.X), MathF.Min(near.Z, far.Z), MathF.Max(near.X, far.X), MathF.Max(near.Z, far.Z), floors, style, rng);
                _batches.Add(CityProps.Tree, CityProps.FarTree, Matrix4x4.CreateTranslation(start + along * (s + 22f) + outward * (_sidewalk - 1f)), CityLayer.Solid);
            }
        }
        // Grass to the horizon, and walls nobody sees at the edge of the world.
        const float beyond = 400f;
        (float X0, float Z0, float X1, float Z1)[] outer =
        [
            (ax0 - beyond, az0 - beyond, ax1 + beyond, az0), (ax0 - beyond, az1, ax1 + beyond, az1 + beyond),
            (ax0 - beyond, az0, ax0, az1), (ax1, az0, ax1 + beyond, az1),
        ];
        var edge = new SceneObject("Edge", _root);
        foreach (var (x0, z0, x1, z1) in outer)
        {
            // Only drawn, with no ground box, since the walls below stop cars at the border's
            // outer edge.
            Flat(_batches.At(new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2), CityLayer.Ground), x0, z0, x1, z1, KerbHeight, CityPalette.Grass.Scaled(0.92f));
        }
        // The first two walls run 1 past the border at both ends, which closes the corners. The
        // walls rise from 0 to 8, and their object carries no building tag.
        foreach (var (x0, z0, x1, z1) in new[] { (ax0 - 1, az0 - 1, ax1 + 1, az0), (ax0 - 1, az1, ax1 + 1, az1 + 1), (ax0 - 1, az0, ax0, az1), (ax1, az0, ax1 + 1, az1) })
        {
            var box = edge.AddBehaviour<BoxCollider>();
            box.Size = new Vector3(x1 - x0, 8f, z1 - z0);
            box.Center = new Vector3((x0 + x1) / 2, 4f, (z0 + z1) / 2);
        }
    }
}
