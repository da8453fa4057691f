/*
 * Lays out a car from one BodyPlan and writes its geometry, lamps and driver's eye point into the
 * VehicleMeshes it is given. ShapeOf turns the style name into proportions, and Draw uses them to
 * build the solids first, then hangs glass, linings, doors, lamps and style details on their
 * faces. The eye point is worked out from the finished windscreen, and the mirrors, dashboard and
 * steering wheel are placed from it, so that order matters. WindowSpan serves both the outer glass
 * and the inner lining, which keeps the two openings in line. LowerBody is also used by BusBodies,
 * so a change there alters buses too.
 */
using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes.vehicles;

/// <summary>
/// Car bodies: a lower body cut round the wheels, a bonnet and a boot that slope as the style asks,
/// a glazed cabin with raked screens, bumpers, grille, plates, mirrors, lamps and style details.
/// </summary>
internal static class CarBodies
{

    /// <summary>How a style shapes the bonnet and boot: drops are shares of the body side's height, setbacks metres.</summary>
    readonly record struct Shape(float NoseDrop, float NoseSetback, float TailDrop, float TailSetback, bool TopStripes, bool Wing, bool Rails, bool DarkBumpers);

    /// <summary>
    /// Names not listed take the last row, the lowest nose of the table; that includes "supercar",
    /// which Draw also tests for by name. The four flags are, in order, top stripes, wing, rails
    /// and dark bumpers.
    /// </summary>
    static Shape ShapeOf(string body) => body switch
    {
        "hatchback" => new(0.28f, 0.22f, 0.02f, 0.1f, false, false, false, false),
        "saloon" => new(0.28f, 0.22f, 0.12f, 0.16f, false, false, false, false),
        "estate" => new(0.24f, 0.22f, 0.02f, 0.08f, false, false, true, false),
        "suv" => new(0.14f, 0.2f, 0.02f, 0.08f, false, false, true, true),
        "pickup" => new(0.12f, 0.18f, 0f, 0.04f, false, false, false, true),
        "coupe" => new(0.45f, 0.3f, 0.15f, 0.18f, false, false, false, false),
        "sports" => new(0.62f, 0.36f, 0.18f, 0.2f, true, true, false, false),
        "muscle" => new(0.3f, 0.22f, 0.12f, 0.14f, true, true, false, false),
        "van" => new(0.18f, 0.2f, 0f, 0.04f, false, false, false, true),
        _ => new(0.72f, 0.42f, 0.12f, 0.2f, true, true, false, false),
    };

    public static void Draw(BodyPlan p, VehicleMeshes m)
    {
        var b = m.Body;
        var s = ShapeOf(p.Body);
        var look = p.Look;
        float w = p.HalfWidth, c = p.Clearance, top = p.Top, belt = p.Belt, arch = p.ArchTop;
        float nose = p.Nose, tail = p.Tail;
        float side = belt - arch;
        // Drops are taken from the band between arch and belt, which BodyPlan keeps at least 0.08
        // high. With belt 0.9 and arch 0.7, a drop of 0.62 puts the nose's top edge at 0.9 - 0.124
        // = 0.776.
        float noseTop = belt - side * s.NoseDrop;
        float tailTop = belt - side * s.TailDrop;
        float cabF = p.Z(look.CabinFront), cabR = p.Z(look.CabinRear);
        float roofF = p.Z(look.RoofFront), roofR = p.Z(look.RoofRear);
        var paint = p.Paint;
        var lower = p.Body == "suv" ? p.Accent : paint;
        var bumper = s.DarkBumpers ? Parts.Plastic : paint.Scaled(0.82f);

        // Upper side band: bonnet, middle and boot, meeting the cabin at the belt line.
        var bonnet = Solid.Wedge(arch, noseTop, belt, nose, cabF, w, nose + s.NoseSetback, cabF, w - 0.04f);
        // The middle shares its end planes and its widths, w below and w - 0.04 above, with the
        // bonnet and boot, so the three meet without a step. Change these together.
        var middle = Solid.Frustum(arch, belt, cabF, cabR, w, cabF, cabR, w - 0.04f);
        bonnet.Draw(b, paint);
        middle.Draw(b, paint);
        // Stays null when the cabin ends within 0.05 of the tail, since there is no room for a
        // boot. The pickup's bed and the top stripes below check for that.
        Solid? boot = null;
        if (tail - cabR > 0.05f)
        {
            boot = Solid.Wedge(arch, belt, tailTop, cabR, tail, w, cabR, tail - s.TailSetback, w - 0.04f);
            boot.Value.Draw(b, paint);
        }

        // Lower body between and beyond the wheels; dark wells and lips at the openings.
        LowerBody(b, p, lower, w);

        // Cabin with glass all round.
        float tuck = 0.1f + 0.08f * (top - belt);
        // The roof is narrower than the belt by tuck on each side, and more so on taller cabins:
        // 0.5 of cabin height gives 0.1 + 0.04 = 0.14. The cabin's foot sits 0.01 inside the
        // body's top edge.
        var cabin = Solid.Frustum(belt, top, cabF, cabR, w - 0.05f, roofF, roofR, w - 0.05f - tuck);
        cabin.Draw(b, paint);
        cabin.Front.Inset(b, 0.06f, p.Glass);
        if (p.Body == "pickup" || p.Body == "van")
            cabin.Back.Patch(b, 0.12f, 0.88f, 0.35f, 0.86f, p.Glass);
        else
            cabin.Back.Inset(b, 0.07f, p.Glass);
        SideWindows(b, p, cabin.Right, fromFront: false);
        SideWindows(b, p, cabin.Left, fromFront: true);

        // The cabin's inside as the driver sees it: pillars and header round the windscreen, door
        // cards under the side glass, the roof lining and a dark floor. The pillars inside are
        // slimmer than the frame outside, so they hide little of the road.
        float mu = MathF.Min(0.45f, 0.06f / cabin.Front.Width), mv = MathF.Min(0.45f, 0.06f / cabin.Front.Height);
        // Turns 0.03 m into a share of the windscreen's width. The cap at 0.45 leaves at least a
        // tenth of the face open on a very narrow screen.
        float pillar = MathF.Min(0.45f, 0.03f / cabin.Front.Width);
        cabin.Front.Lining(b, pillar, 1 - pillar, mv, 1 - mv, Cockpit.Trim);
        float sidePillar = 0.03f / MathF.Max(0.5f, cabin.Left.Width);
        // The right side's shares start at the rear, so r0 is where its glass ends at the back; on
        // the left, l1 is the same edge. The heights 0.1 and 0.88 match those in SideWindows, and
        // if they differed the lining would cover glass or leave bare wall.
        var (r0, _) = WindowSpan(p, cabin.Right, fromFront: false);
        cabin.Right.Lining(b, r0, 1 - sidePillar, 0.1f, 0.88f, Cockpit.Trim);
        var (_, l1) = WindowSpan(p, cabin.Left, fromFront: true);
        cabin.Left.Lining(b, sidePillar, l1, 0.1f, 0.88f, Cockpit.Trim);
        cabin.Top.Inside(b, 0, 1, 0, 1, Cockpit.Trim);
        cabin.Bottom.Inside(b, 0, 1, 0, 1, Parts.Dark);

        // Doors: seams and handles.
        int doors = Math.Max(2, look.Doors);
        // With four doors or more, two per side take 0.45 of the cabin each. Otherwise the one
        // door per side is 1.2 m long but at most 0.7 of the cabin: 1.2 m in a 2 m cabin, 1.05 m
        // in a 1.5 m one.
        float doorLen = (cabR - cabF) * (doors >= 4 ? 0.45f : Math.Min(0.7f, 1.2f / (cabR - cabF)));
        for (int d = 0; d < (doors >= 4 ? 2 : 1); d++)
        {
            float z0 = cabF + 0.08f + d * doorLen, z1 = z0 + doorLen;
            for (int sx = -1; sx <= 1; sx += 2)
            {
                Seam(b, sx * (w + 0.004f), c + 0.08f, belt - 0.02f, z0);
                Seam(b, sx * (w + 0.004f), c + 0.08f, belt - 0.02f, z1);
                Parts.Block(b, new Vector3(sx > 0 ? w : -w - 0.03f, belt - 0.12f, z1 - 0.24f), new Vector3(sx > 0 ? w + 0.03f : -w, belt - 0.08f, z1 - 0.1f), Parts.Chrome);
            }
        }

        // The driver's seat on the left, behind the windscreen.
        var glassLow = cabin.Front.At(0.5f, mv);
        var glassHigh = cabin.Front.At(0.5f, 1 - mv);
        var eye = Cockpit.Eye(-w * 0.4f, glassLow.Y, glassLow.Z, glassHigh.Y, glassHigh.Z, 0.2f, 1.1f);

        // Mirrors outside the cabin's walls, just far enough back that the near one stays beside
        // the driver rather than at the edge of the view.
        for (int sx = -1; sx <= 1; sx += 2)
        {
            // Normally 0.62 ahead of the eye, but held within the cabin's length. Math.Clamp
            // throws when its lower bound exceeds the upper, so the cabin must be at least 0.4 m
            // long.
            float zm = Math.Clamp(eye.Z - 0.62f, cabF + 0.1f, cabR - 0.3f);
            Parts.Block(b, new Vector3(sx > 0 ? w - 0.02f : -w - 0.04f, belt + 0.02f, zm + 0.02f), new Vector3(sx > 0 ? w + 0.04f : -w + 0.02f, belt + 0.07f, zm + 0.08f), paint.Scaled(0.85f));
            Parts.Block(b, new Vector3(sx > 0 ? w + 0.02f : -w - 0.19f, belt + 0.05f, zm), new Vector3(sx > 0 ? w + 0.19f : -w - 0.02f, belt + 0.16f, zm + 0.1f), paint.Scaled(0.85f));
            Parts.Block(b, new Vector3(sx > 0 ? w + 0.03f : -w - 0.18f, belt + 0.06f, zm + 0.1f), new Vector3(sx > 0 ? w + 0.18f : -w - 0.03f, belt + 0.15f, zm + 0.11f), Parts.Chrome);
        }

        // Bumpers, grille, plates.
        float bumpTop = c + (arch - c) * 0.55f;
        Parts.Block(b, new Vector3(-w - 0.02f, c + 0.02f, nose - 0.06f), new Vector3(w + 0.02f, bumpTop, nose + 0.3f), bumper);
        Parts.Block(b, new Vector3(-w - 0.02f, c + 0.02f, tail - 0.3f), new Vector3(w + 0.02f, bumpTop, tail + 0.06f), bumper);
        float grilleTop = arch + (noseTop - arch) * 0.45f;
        Parts.Block(b, new Vector3(-w * 0.42f, bumpTop - 0.02f, nose - 0.04f), new Vector3(w * 0.42f, grilleTop, nose + 0.1f), Parts.Dark);
        // The front plate reaches nose - 0.075, which is 0.015 ahead of the bumper's face at nose
        // - 0.06; set any further back it would sink into the bumper.
        Parts.Block(b, new Vector3(-0.26f, c + 0.08f, nose - 0.075f), new Vector3(0.26f, c + 0.2f, nose - 0.05f), Parts.Plate);
        Parts.Block(b, new Vector3(-0.26f, arch + 0.02f, tail - 0.02f), new Vector3(0.26f, arch + 0.14f, tail + 0.015f), Parts.Plate);

        // Lamps on the sloping nose and tail faces.
        float headY = arch + (noseTop - arch) * 0.62f;
        // The nose leans back by NoseSetback over its height, so at 0.62 of the height its surface
        // is 0.62 of the setback behind the nose: 0.36 gives 0.223. The two 0.62s must stay equal,
        // and the tail lamps work the same way.
        float headZ = nose + s.NoseSetback * 0.62f;
        var headSize = new Vector3(MathF.Min(0.42f, w * 0.38f), MathF.Max(0.08f, (noseTop - arch) * 0.3f), 0.16f);
        m.LampPair(LampGroup.Head, new Vector3(w - 0.08f - headSize.X / 2, headY, headZ), headSize);
        m.Indicators(new Vector3(w - 0.05f, headY, headZ + 0.06f), new Vector3(0.07f, headSize.Y, 0.16f));
        float tailY = arch + (tailTop - arch) * 0.62f;
        float tailZ = tail - s.TailSetback * 0.62f;
        var tailSize = new Vector3(MathF.Min(0.36f, w * 0.34f), MathF.Max(0.08f, (tailTop - arch) * 0.32f), 0.14f);
        float brakeX = w - 0.12f - tailSize.X / 2;
        m.LampPair(LampGroup.Brake, new Vector3(brakeX, tailY, tailZ), tailSize);
        m.LampPair(LampGroup.Reverse, new Vector3(brakeX - tailSize.X / 2 - 0.07f, tailY, tailZ), new Vector3(0.1f, tailSize.Y * 0.7f, 0.13f));
        m.Indicators(new Vector3(w - 0.05f, tailY, tailZ - 0.01f), new Vector3(0.07f, tailSize.Y, 0.14f));
        if (p.Body is "hatchback" or "estate" or "suv")
            m.Lamp(LampGroup.Brake, new Vector3(0, top - 0.06f, roofR + 0.02f), new Vector3(0.4f, 0.04f, 0.05f));

        // Style details.
        if (s.Rails)
            for (int sx = -1; sx <= 1; sx += 2)
                Parts.Block(b, new Vector3(sx * (w - tuck - 0.2f) - 0.03f, top, roofF + 0.1f), new Vector3(sx * (w - tuck - 0.2f) + 0.03f, top + 0.06f, roofR - 0.1f), Parts.Plastic);
        if (p.Body == "suv")
        {
            Parts.CylinderZ(b, new Vector3(0, arch + side * 0.45f, tail + 0.13f), p.WheelRadius * 0.95f, 0.24f, Parts.Dark, 14, p.Accent);
            Parts.Block(b, new Vector3(-w * 0.5f, c - 0.02f, nose + 0.05f), new Vector3(w * 0.5f, c + 0.06f, nose + 0.6f), Parts.Chrome);
        }
        if (p.Body == "pickup" && boot != null)
        {
            // A pickup's TailDrop is 0, so the boot's top is flat at belt height. This slab rises
            // 0.006 above it to hide the paint and look like an open bed, and the walls below
            // stand on the same level.
            Parts.Block(b, new Vector3(-w + 0.08f, belt - 0.16f, cabR + 0.05f), new Vector3(w - 0.08f, belt + 0.006f, tail - 0.1f), Parts.Dark);
            for (int sx = -1; sx <= 1; sx += 2)
                Parts.Block(b, new Vector3(sx > 0 ? w - 0.08f : -w, belt, cabR), new Vector3(sx > 0 ? w : -w + 0.08f, belt + 0.24f, tail), paint);
            Parts.Block(b, new Vector3(-w, belt, tail - 0.1f), new Vector3(w, belt + 0.24f, tail), paint);
        }
        // The bonnet rises evenly from noseTop to belt, so halfway along it the surface is near
        // the mean of the two, and the scoop starts 0.02 under that.
        if (p.Body == "muscle")
            Parts.Block(b, new Vector3(-0.3f, (noseTop + belt) / 2 - 0.02f, (nose + cabF) / 2 - 0.3f), new Vector3(0.3f, (noseTop + belt) / 2 + 0.09f, (nose + cabF) / 2 + 0.3f), Parts.Dark);
        if (p.Body == "supercar")
            for (int sx = -1; sx <= 1; sx += 2)
                Parts.Block(b, new Vector3(sx > 0 ? w - 0.01f : -w - 0.01f, arch + 0.04f, cabR - 0.75f), new Vector3(sx > 0 ? w + 0.01f : -w + 0.01f, belt - 0.06f, cabR - 0.15f), Parts.Dark);
        if (s.Wing)
        {
            float wingY = tailTop + (p.Body == "muscle" ? 0.08f : 0.2f);
            for (int sx = -1; sx <= 1; sx += 2)
                Parts.Block(b, new Vector3(sx * (w - 0.35f) - 0.03f, tailTop - 0.02f, tail - s.TailSetback - 0.22f), new Vector3(sx * (w - 0.35f) + 0.03f, wingY, tail - s.TailSetback - 0.12f), Parts.Dark);
            Parts.Block(b, new Vector3(-w + 0.06f, wingY, tail - s.TailSetback - 0.32f), new Vector3(w - 0.06f, wingY + 0.05f, tail - s.TailSetback - 0.04f), p.Body == "muscle" ? paint : p.Accent);
        }
        if (look.Stripe && s.TopStripes)
        {
            // The two bands mirror each other about 0.5, and the same shares on bonnet, roof and
            // boot make them read as one pair of stripes.
            foreach (var (u0, u1) in new[] { (0.34f, 0.45f), (0.55f, 0.66f) })
            {
                bonnet.Top.Patch(b, u0, u1, 0f, 1f, p.Accent, 0.006f);
                cabin.Top.Patch(b, u0, u1, 0f, 1f, p.Accent, 0.006f);
                boot?.Top.Patch(b, u0, u1, 0f, 1f, p.Accent, 0.006f);
            }
        }
        else if (look.Stripe)
        {
            for (int sx = -1; sx <= 1; sx += 2)
                Parts.Block(b, new Vector3(sx > 0 ? w - 0.02f : -w - 0.012f, belt - 0.2f, nose + 0.35f), new Vector3(sx > 0 ? w + 0.012f : -w + 0.02f, belt - 0.12f, tail - 0.3f), p.Accent);
        }

        // The dashboard and the wheel in front of the driver.
        float dashTop = glassLow.Y + 0.01f;
        // How far up the cabin the dashboard's top lies, used to follow the leaning glass. With
        // belt 0.9, top 1.4 and dashTop 0.96 the share is 0.12; a windscreen that leans back 0.6
        // is then 0.072 behind cabF, and 0.02 more clears the glass.
        float share = (dashTop - belt) / (top - belt);
        float dashFront = cabF + share * (roofF - cabF) + 0.02f;
        // The side walls lean in by tuck over the cabin's height, so this is the wall's half width
        // at the dashboard's top, less 0.02 to stay inside it.
        float dashHalf = w - 0.05f - tuck * share - 0.02f;
        const float reach = 0.42f;
        Cockpit.Dashboard(b, eye, dashFront, dashTop, belt - 0.12f, dashHalf, reach);
        Cockpit.Wheel(b, eye, 0.17f, 22f, 0.36f, reach);
        m.Eye = eye;
    }

    /// <summary>The lower body with openings for the wheels, dark wells behind them and lips over them.</summary>
    internal static void LowerBody(MeshBuilder b, BodyPlan p, Rgba color, float w)
    {
        float c = p.Clearance, arch = p.ArchTop, a = p.ArchHalf;
        // Front and rear edges of the two wheel openings. Three painted boxes fill what is left:
        // nose to f0, f1 to r0 and r1 to tail, so both openings have to lie within the body and
        // apart from each other.
        float f0 = p.FrontAxle - a, f1 = p.FrontAxle + a, r0 = p.RearAxle - a, r1 = p.RearAxle + a;
        Parts.Block(b, new Vector3(-w, c, p.Nose), new Vector3(w, arch, f0), color);
        Parts.Block(b, new Vector3(-w, c, f1), new Vector3(w, arch, r0), color);
        Parts.Block(b, new Vector3(-w, c, r1), new Vector3(w, arch, p.Tail), color);
        // Half width of the dark box between the wheels, 0.03 short of the tyres' inner faces so
        // they do not cut into it. A track of 1.5 with tyres 0.2 wide gives 0.75 - 0.1 - 0.03 =
        // 0.62.
        float inner = p.Track / 2 - p.TyreWidth / 2 - 0.03f;
        foreach (var z in new[] { p.FrontAxle, p.RearAxle })
        {
            Parts.Block(b, new Vector3(-inner, c, z - a), new Vector3(inner, arch, z + a), Parts.Dark);
            for (int sx = -1; sx <= 1; sx += 2)
                Parts.Block(b, new Vector3(sx > 0 ? w - 0.06f : -w - 0.02f, arch - 0.04f, z - a - 0.02f), new Vector3(sx > 0 ? w + 0.02f : -w + 0.06f, arch + 0.01f, z + a + 0.02f), Parts.Plastic);
        }
    }

    static void SideWindows(MeshBuilder b, BodyPlan p, Face side, bool fromFront)
    {
        var (u0, u1) = WindowSpan(p, side, fromFront);
        side.Panes(b, p.Look.WindowsPerSide, u0, u1, 0.1f, 0.88f, 0.1f, p.Glass);
    }

    /// <summary>Where the side glass starts and ends along a cabin side (u from the face's own start).</summary>
    static (float U0, float U1) WindowSpan(BodyPlan p, Face side, bool fromFront)
    {
        float margin = 0.07f / MathF.Max(0.5f, side.Width);
        float glazed = p.Look.SideGlass;
        // SideGlass is measured from the front on both sides, so the right side, whose shares
        // start at the rear, gets the mirrored span. On a wall 2 m long the margin is 0.035, and a
        // SideGlass of 0.8 gives 0.035 to 0.765 on the left and 0.235 to 0.965 on the right.
        return fromFront ? (margin, glazed - margin) : (1 - glazed + margin, 1 - margin);
    }

    /// <summary>
    /// Callers pass an x 0.004 outside the wall, so this strip, 0.012 thick, is sunk 0.002 into the
    /// paint and stands 0.01 proud of it.
    /// </summary>
    static void Seam(MeshBuilder b, float x, float y0, float y1, float z) =>
        Parts.Block(b, new Vector3(x - 0.006f, y0, z - 0.008f), new Vector3(x + 0.006f, y1, z + 0.008f), Parts.Dark);
}
