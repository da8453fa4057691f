/*
 * Builds a truck's mesh from a plan of its measurements, colours and body kind. Draw first fixes
 * the shared heights and cab length, then adds the cab, frame and lamps, and lastly the load
 * picked by the kind's name and the driver's view. The load helpers take the z range, deck height
 * and top that Draw worked out, and append to the same mesh builder. Forward is −Z, so the nose
 * has the smaller z and the cab's end sets where each load can start. Nearly all parts are
 * axis-aligned blocks set slightly proud of each other, so that their faces do not coincide.
 */
using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes.vehicles;

/// <summary>
/// Truck bodies: a cab over the front axle with windscreen, grille, steps and mirror arms, a frame
/// behind it, and the load of each kind: a box, a tank, a tipper with gravel, a flatbed with crates
/// or a trailer.
/// </summary>
internal static class TruckBodies
{
    static readonly Rgba Wood = Rgba.FromHex("#6D4C41");
    static readonly Rgba Strap = Rgba.FromHex("#F9A825");

    /// <summary>
    /// Adds the body to m.Body, the lamps through m, and the seat position to m.Eye. Parts.Block
    /// silently skips a box without positive size on all three axes, so a plan with tight
    /// measurements loses details instead of failing; the Solid shapes have no such check.
    /// </summary>
    public static void Draw(BodyPlan p, VehicleMeshes m)
    {
        var b = m.Body;
        var look = p.Look;
        float w = p.HalfWidth, c = p.Clearance, top = p.Top, arch = p.ArchTop, r = p.WheelRadius;
        float nose = p.Nose, tail = p.Tail;
        var paint = p.Paint;
        // The cab's share of the body height; a kind not named here gets 0.74 and, in the later
        // switch, the tractor and trailer. With a clearance of 0.5 and a height of 3, a tanker's
        // cab top is 0.5 + 3 × 0.84 = 3.02.
        float cabShare = p.Body switch { "box" => 0.8f, "tanker" => 0.84f, "tipper" => 0.86f, "flatbed" => 0.9f, _ => 0.74f };
        float cabTop = c + p.Height * cabShare;
        // The cab reaches at least 0.2 behind the front wheel arch, whatever the look asks for, so
        // the lower block behind the wheel keeps some length.
        float cabEnd = MathF.Max(p.Z(look.CabinRear), p.FrontAxle + p.ArchHalf + 0.2f);
        // The glass's lower edge, measured down from the roof: with c = 0.5, cabTop = 3 and
        // CabinHeight = 0.4 it lies at 3 − 2.5 × 0.4 = 2.
        float belt = cabTop - (cabTop - c) * look.CabinHeight;

        // Cab: lower part round the front wheel, upper box, rounded roof, glass.
        Parts.Block(b, new Vector3(-w, c, nose), new Vector3(w, arch, p.FrontAxle - p.ArchHalf), paint);
        Parts.Block(b, new Vector3(-w, c + 0.15f, p.FrontAxle + p.ArchHalf), new Vector3(w, arch, cabEnd), paint);
        // Half the width free between the front tyres, less 3 cm of play: a track of 2 and tyres
        // 0.3 wide give 1 − 0.15 − 0.03 = 0.82. The dark block below fills that space without
        // touching the wheels.
        float inner = p.Track / 2 - p.TyreWidth / 2 - 0.03f;
        Parts.Block(b, new Vector3(-inner, c, p.FrontAxle - p.ArchHalf), new Vector3(inner, arch, p.FrontAxle + p.ArchHalf), Parts.Dark);
        // Only the front leans, by 6 cm from bottom to top; sides and back stay upright. The solid
        // is kept because its faces later carry the glass and linings.
        var cab = Solid.Frustum(arch, cabTop - 0.12f, nose, cabEnd, w, nose + 0.06f, cabEnd, w);
        cab.Draw(b, paint);
        // The roof cap starts on exactly the rectangle where the cab box ends, then draws in, so
        // there is no step between them.
        Solid.Frustum(cabTop - 0.12f, cabTop, nose + 0.06f, cabEnd, w, nose + 0.18f, cabEnd - 0.06f, w - 0.12f).Draw(b, paint);
        float cabH = cabTop - 0.12f - arch;
        // Turns a height into the v coordinate of the cab's upright faces. With arch = 1 and
        // cabTop = 3.12, cabH is 2 and a belt at 1.8 gives 0.4; heights outside the box are
        // clamped to its edges, so a belt below the arch starts the glass at 0.
        float V(float y) => Math.Clamp((y - arch) / cabH, 0f, 1f);
        cab.Front.Patch(b, 0.03f, 0.97f, V(belt), V(cabTop - 0.3f), p.Glass);
        // The sun visor's underside is level with the windscreen's upper edge, and its front lip
        // at nose − 0.06 is the upper edge handed to Cockpit.Eye below. Move these together.
        Parts.Block(b, new Vector3(-w, cabTop - 0.3f, nose - 0.06f), new Vector3(w, cabTop - 0.22f, nose + 0.04f), p.Accent);
        // Side glass on the cab's faces (nothing of it inside), lined round from within like the windscreen.
        float cabLength = cabEnd - nose;
        // Turns distances from the cab's front and rear into fractions of its length: for a cab 2
        // long, 0.08 and 0.35 give 0.04 to 0.825.
        float g0 = 0.08f / cabLength, g1 = 1 - 0.35f / cabLength, gv0 = V(belt), gv1 = V(cabTop - 0.32f);
        cab.Left.Patch(b, g0, g1, gv0, gv1, p.Glass);
        // u runs from back to front on the right face but from front to back on the left, so the
        // range is mirrored: 0.04 to 0.825 becomes 0.175 to 0.96.
        cab.Right.Patch(b, 1 - g1, 1 - g0, gv0, gv1, p.Glass);
        cab.Left.Lining(b, g0, g1, gv0, gv1, Cockpit.Trim);
        cab.Right.Lining(b, 1 - g1, 1 - g0, gv0, gv1, Cockpit.Trim);
        // The opening is 1% wider on each side than the glass patch, so the lining's edge stays
        // just outside the pane.
        cab.Front.Lining(b, 0.02f, 0.98f, V(belt), V(cabTop - 0.3f), Cockpit.Trim);
        cab.Top.Inside(b, 0, 1, 0, 1, Cockpit.Trim);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            // The lower and upper x of a 15 mm strip outside the wall, in that order because Block
            // needs min below max: for w = 1.25, 1.25 to 1.265 on the right and −1.265 to −1.25 on
            // the left.
            float x0 = sx > 0 ? w : -w - 0.015f, x1 = sx > 0 ? w + 0.015f : -w;
            // Door seam and handle, steps below.
            Parts.Block(b, new Vector3(x0, c + 0.25f, cabEnd - 0.3f), new Vector3(x1 + sx * 0.004f, cabTop - 0.3f, cabEnd - 0.28f), Parts.Dark);
            Parts.Block(b, new Vector3(x0, belt - 0.2f, cabEnd - 0.55f), new Vector3(x1 + sx * 0.02f, belt - 0.15f, cabEnd - 0.4f), Parts.Chrome);
            Parts.Block(b, new Vector3(sx > 0 ? w - 0.2f : -w - 0.02f, c - 0.02f, p.FrontAxle + p.ArchHalf + 0.02f), new Vector3(sx > 0 ? w + 0.02f : -w + 0.2f, c + 0.06f, cabEnd - 0.05f), Parts.Plastic);
            // Mirror on an arm.
            Parts.Block(b, new Vector3(sx > 0 ? w : -w - 0.35f, belt + 0.3f, nose + 0.25f), new Vector3(sx > 0 ? w + 0.35f : -w, belt + 0.34f, nose + 0.3f), Parts.Dark);
            // The mirror head overlaps the last 5 cm of its arm, so the two read as joined.
            Parts.Block(b, new Vector3(sx > 0 ? w + 0.3f : -w - 0.42f, belt - 0.1f, nose + 0.22f), new Vector3(sx > 0 ? w + 0.42f : -w - 0.3f, belt + 0.5f, nose + 0.32f), Parts.Dark);
            // Mudguard over the rear wheel.
            float gx0 = sx > 0 ? p.Track / 2 - p.TyreWidth / 2 - 0.03f : -p.Track / 2 - p.TyreWidth / 2 - 0.05f;
            // The guard covers the tyre's width plus 3 cm inside and 5 cm outside. Its top at 2r +
            // 0.1 stays just under the load deck.
            Parts.Block(b, new Vector3(gx0, 2 * r + 0.04f, p.RearAxle - r - 0.15f), new Vector3(gx0 + p.TyreWidth + 0.08f, 2 * r + 0.1f, p.RearAxle + r + 0.15f), Parts.Plastic);
        }
        // Grille, bumper, plate and lamps.
        Parts.Block(b, new Vector3(-w * 0.62f, c + 0.42f, nose - 0.03f), new Vector3(w * 0.62f, belt - 0.12f, nose + 0.05f), Parts.Chrome.Scaled(0.7f));
        // A slat is 0.04 high, so stopping at belt − 0.16 keeps the last one below the grille's
        // top at belt − 0.12. With the belt 1 above c, slats start at 0.5, 0.62 and 0.74 above it.
        for (float y = c + 0.5f; y < belt - 0.16f; y += 0.12f)
            Parts.Block(b, new Vector3(-w * 0.6f, y, nose - 0.04f), new Vector3(w * 0.6f, y + 0.04f, nose - 0.02f), Parts.Dark);
        Parts.Block(b, new Vector3(-w - 0.03f, c, nose - 0.1f), new Vector3(w + 0.03f, c + 0.36f, nose + 0.2f), p.Accent);
        Parts.Block(b, new Vector3(-0.26f, c + 0.1f, nose - 0.115f), new Vector3(0.26f, c + 0.22f, nose - 0.1f), Rgba.FromHex("#F2F2EA"));
        m.LampPair(LampGroup.Head, new Vector3(w - 0.3f, c + 0.5f, nose - 0.02f), new Vector3(0.3f, 0.16f, 0.08f));
        m.Indicators(new Vector3(w - 0.06f, c + 0.5f, nose - 0.02f), new Vector3(0.1f, 0.16f, 0.08f));
        m.Lamp(LampGroup.Head, new Vector3(0, cabTop - 0.06f, nose + 0.16f), new Vector3(0.8f, 0.05f, 0.06f));

        // Frame behind the cab, rear bar and its lamps.
        Parts.Block(b, new Vector3(-0.5f, r + 0.02f, cabEnd - 0.2f), new Vector3(0.5f, r + 0.3f, tail - 0.1f), Parts.Dark);
        Parts.Block(b, new Vector3(-w + 0.05f, c + 0.1f, tail - 0.12f), new Vector3(w - 0.05f, c + 0.3f, tail), Parts.Plastic);
        m.LampPair(LampGroup.Brake, new Vector3(w - 0.25f, c + 0.2f, tail + 0.01f), new Vector3(0.28f, 0.14f, 0.06f));
        m.LampPair(LampGroup.Reverse, new Vector3(w - 0.5f, c + 0.2f, tail + 0.01f), new Vector3(0.12f, 0.12f, 0.06f));
        m.Indicators(new Vector3(w - 0.08f, c + 0.2f, tail + 0.01f), new Vector3(0.1f, 0.14f, 0.06f));

        // Clears the rear mudguards, whose top is at 2r + 0.1, by 2 cm.
        float deck = 2 * r + 0.12f;
        float loadFront = cabEnd + 0.15f;
        switch (p.Body)
        {
            case "box":
                LoadBox(b, p, loadFront, tail, deck, top, p.Cargo);
                break;
            case "tanker":
                Tank(b, p, loadFront, tail, deck, top);
                break;
            case "tipper":
                Tipper(b, p, loadFront, tail, deck, top);
                break;
            case "flatbed":
                Flatbed(b, p, loadFront, tail, deck, top, cabTop);
                break;
            default:
                // Tractor and trailer: fifth wheel in the gap, a long box on legs.
                Parts.Block(b, new Vector3(-0.6f, deck - 0.05f, cabEnd + 0.2f), new Vector3(0.6f, deck + 0.08f, cabEnd + 1.2f), Parts.Dark);
                // The trailer starts further back than the other loads to leave a gap behind the
                // tractor, and its floor is 14 cm above the fifth wheel's plate. The legs below
                // end at this same floor height.
                LoadBox(b, p, cabEnd + 0.55f, tail, deck + 0.22f, top, p.Cargo);
                for (int sx = -1; sx <= 1; sx += 2)
                    Parts.Block(b, new Vector3(sx * 0.8f - 0.06f, c - 0.05f, cabEnd + 2.6f), new Vector3(sx * 0.8f + 0.06f, deck + 0.22f, cabEnd + 2.72f), Parts.Plastic);
                // A fairing on the cab roof that climbs from 5 cm above it at the front to 10 cm
                // below the trailer's top at the rear.
                Solid.Wedge(cabTop, cabTop + 0.05f, top - 0.1f, nose + 0.5f, cabEnd - 0.05f, w - 0.15f, nose + 0.9f, cabEnd - 0.05f, w - 0.2f).Draw(b, paint);
                // The centre is raised by half the extra length, so the pipes run from arch to top
                // + 0.1.
                for (int sx = -1; sx <= 1; sx += 2)
                    b.Cylinder(Matrix4x4.CreateScale(0.16f, top - arch + 0.1f, 0.16f) * Matrix4x4.CreateTranslation(sx * (w - 0.12f), (top + arch) / 2 + 0.05f, cabEnd + 0.1f), Parts.Chrome, 10);
                break;
        }
        // One pipe on the right, from arch to cabTop + 0.3, standing in the 0.15 gap between cab
        // and tipper body.
        if (p.Body == "tipper")
            b.Cylinder(Matrix4x4.CreateScale(0.14f, cabTop - arch + 0.3f, 0.14f) * Matrix4x4.CreateTranslation(w - 0.12f, (cabTop + arch) / 2 + 0.15f, cabEnd + 0.06f), Parts.Chrome, 10);

        // The driver's seat on the left behind the windscreen; the sun visor's lip is the top of the view.
        var glassLow = cab.Front.At(0.5f, V(belt));
        // The last argument limits how far the eye sits behind the glass: 0.95, or less in a short
        // cab so that it stays clear of the back wall. A cab 1.2 long gives 0.75. The minimum of
        // 0.3 behind the visor lip wins if the two conflict.
        var eye = Cockpit.Eye(-w * 0.42f, glassLow.Y, glassLow.Z, cabTop - 0.3f, nose - 0.06f, 0.3f, MathF.Min(0.95f, cabLength - 0.45f));
        // Shared by the dashboard and the wheel: the dashboard ends 7 cm ahead of the wheel's
        // centre only while both get the same value.
        const float reach = 0.5f;
        Cockpit.Dashboard(b, eye, glassLow.Z + 0.04f, belt + 0.01f, belt - 0.35f, w - 0.04f, reach);
        Cockpit.Wheel(b, eye, 0.23f, 50f, 0.42f, reach);
        m.Eye = eye;
    }

    /// <summary>
    /// Draws a closed box from z0 (front) to z1 (rear) and y0 (floor) to y1 (roof), for the box
    /// truck and the trailer alike.
    /// </summary>
    static void LoadBox(MeshBuilder b, BodyPlan p, float z0, float z1, float y0, float y1, Rgba color)
    {
        float w = p.HalfWidth;
        Parts.Block(b, new Vector3(-w, y0, z0), new Vector3(w, y1, z1), color);
        Parts.Block(b, new Vector3(-w - 0.01f, y0, z0), new Vector3(w + 0.01f, y0 + 0.12f, z1), Parts.Plastic);
        // The roof edge overhangs the walls by 1 cm and rises 1.5 cm above the box, so it covers
        // the box's own top face.
        Parts.Block(b, new Vector3(-w - 0.01f, y1 - 0.08f, z0 - 0.01f), new Vector3(w + 0.01f, y1 + 0.015f, z1 + 0.01f), color.Scaled(0.9f));
        // These two kinds get the stripe whatever the look says. It covers 35% to 55% of the
        // height: from 2.075 to 2.575 on a box between 1.2 and 3.7.
        if (p.Look.Stripe || p.Body == "box" || p.Body == "semi")
            for (int sx = -1; sx <= 1; sx += 2)
                Parts.Block(b, new Vector3(sx > 0 ? w : -w - 0.012f, y0 + (y1 - y0) * 0.35f, z0 + 0.5f), new Vector3(sx > 0 ? w + 0.012f : -w, y0 + (y1 - y0) * 0.55f, z1 - 0.5f), p.Accent);
        // Rear doors: seam, hinges and bars.
        Parts.Block(b, new Vector3(-0.015f, y0 + 0.12f, z1), new Vector3(0.015f, y1 - 0.08f, z1 + 0.015f), Parts.Plastic);
        for (int sx = -1; sx <= 1; sx += 2)
            Parts.Block(b, new Vector3(sx * w * 0.5f - 0.025f, y0 + 0.15f, z1), new Vector3(sx * w * 0.5f + 0.025f, y1 - 0.12f, z1 + 0.03f), Parts.Chrome);
    }

    static void Tank(MeshBuilder b, BodyPlan p, float z0, float z1, float deck, float top)
    {
        float w = p.HalfWidth;
        // The tank is as large as fits both the width and the height. With w = 1.25 and deck =
        // 1.2, a top of 3.2 gives radius 1; a top of 4 gives 1.2, and the tank then ends at 3.6.
        float radius = MathF.Min(w - 0.05f, (top - deck) / 2);
        float y = deck + radius;
        float len = z1 - z0 - 0.3f;
        // Shifted forward by 5 cm, the cylinder runs from z0 + 0.1 to z1 − 0.2: for 0 to 6, len is
        // 5.7 and the centre 2.95.
        float zc = (z0 + z1) / 2 - 0.05f;
        Parts.Block(b, new Vector3(-0.8f, deck - 0.12f, z0), new Vector3(0.8f, deck + 0.25f, z1 - 0.2f), Parts.Plastic);
        Parts.CylinderZ(b, new Vector3(0, y, zc), radius, len, p.Cargo, 20);
        // A flattened sphere centred on each end of the cylinder gives the domed ends; the inner
        // half is hidden.
        b.Sphere(Matrix4x4.CreateScale(radius * 2, radius * 2, 0.6f) * Matrix4x4.CreateTranslation(0, y, zc - len / 2), p.Cargo, 8, 20);
        b.Sphere(Matrix4x4.CreateScale(radius * 2, radius * 2, 0.6f) * Matrix4x4.CreateTranslation(0, y, zc + len / 2), p.Cargo, 8, 20);
        for (int i = 0; i < 3; i++)
            Parts.CylinderZ(b, new Vector3(0, y, zc - len / 3 + i * len / 3), radius + 0.02f, 0.1f, p.Accent, 20);
        Parts.Block(b, new Vector3(-0.3f, y + radius - 0.02f, zc - len / 2 + 0.3f), new Vector3(0.3f, y + radius + 0.05f, zc + len / 2 - 0.3f), Parts.Plastic);
        for (int i = 0; i < 3; i++)
            b.Cylinder(Matrix4x4.CreateScale(0.35f, 0.12f, 0.35f) * Matrix4x4.CreateTranslation(0, y + radius + 0.08f, zc - len / 3 + i * len / 3 + 0.6f), Parts.Plastic, 10);
        // The rungs have a fixed count and spacing, so the highest is at deck + 1.75 whatever the
        // tank's radius.
        for (int i = 0; i < 6; i++)
            Parts.Block(b, new Vector3(0.2f, deck + i * 0.35f, z1 - 0.02f), new Vector3(0.5f, deck + i * 0.35f + 0.04f, z1 + 0.02f), Parts.Chrome);
    }

    static void Tipper(MeshBuilder b, BodyPlan p, float z0, float z1, float deck, float top)
    {
        float w = p.HalfWidth;
        var body = p.Accent;
        Parts.Block(b, new Vector3(-w, deck, z0), new Vector3(w, deck + 0.14f, z1), body);
        for (int sx = -1; sx <= 1; sx += 2)
            Parts.Block(b, new Vector3(sx > 0 ? w - 0.1f : -w, deck, z0), new Vector3(sx > 0 ? w : -w + 0.1f, top - 0.1f, z1), p.Paint);
        // The four walls differ in height: the front one stands above the load's crest, the sides
        // reach top − 0.1 and the tailgate only top − 0.2.
        Parts.Block(b, new Vector3(-w, deck, z0), new Vector3(w, top + 0.15f, z0 + 0.15f), p.Paint);
        Parts.Block(b, new Vector3(-w, deck, z1 - 0.12f), new Vector3(w, top - 0.2f, z1), p.Paint);
        // Ribs on the sides and the load heaped above the rim.
        for (float z = z0 + 0.8f; z < z1 - 0.3f; z += 0.9f)
            for (int sx = -1; sx <= 1; sx += 2)
                Parts.Block(b, new Vector3(sx > 0 ? w : -w - 0.05f, deck + 0.1f, z), new Vector3(sx > 0 ? w + 0.05f : -w, top - 0.12f, z + 0.08f), body);
        // Only the upper part of the load is modelled, starting 0.5 below top where it meets the
        // side walls' inner faces. It narrows to a crest at top + 0.12. The crest is 0.9 in from
        // each end, so the body must be longer than 1.8.
        Solid.Frustum(top - 0.5f, top + 0.12f, z0 + 0.2f, z1 - 0.2f, w - 0.1f, z0 + 0.9f, z1 - 0.9f, w - 0.6f).Draw(b, p.Cargo);
    }

    static void Flatbed(MeshBuilder b, BodyPlan p, float z0, float z1, float deck, float top, float cabTop)
    {
        float w = p.HalfWidth;
        Parts.Block(b, new Vector3(-w, deck, z0), new Vector3(w, deck + 0.16f, z1), Parts.Plastic);
        Parts.Block(b, new Vector3(-w + 0.02f, deck + 0.16f, z0 + 0.02f), new Vector3(w - 0.02f, deck + 0.18f, z1 - 0.02f), Wood);
        // Headboard behind the cab.
        Parts.Block(b, new Vector3(-w, deck, z0), new Vector3(w, cabTop - 0.1f, z0 + 0.1f), p.Accent);
        // Stopping at w − 0.2 keeps the right edge of the last bar at least 0.15 inside the deck's
        // edge.
        for (float x = -w + 0.3f; x < w - 0.2f; x += 0.35f)
            Parts.Block(b, new Vector3(x, deck + 0.2f, z0 + 0.1f), new Vector3(x + 0.05f, cabTop - 0.2f, z0 + 0.13f), Parts.Plastic);
        // Crates strapped down.
        float floor = deck + 0.18f;
        // Length shared out among the crates, which start 0.3 behind z0. The last one ends at 0.98
        // of it, more than 0.1 before the deck's rear.
        float len = z1 - z0 - 0.4f;
        // All four values are fractions: start and length of len, height of the room between floor
        // and top, width of the half width. With len = 6 the first crate runs from z0 + 0.3 to z0
        // + 2.34.
        var crates = new (float Start, float Length, float Height, float Width)[]
        {
            (0.0f, 0.34f, 0.85f, 0.95f), (0.36f, 0.3f, 0.65f, 0.9f), (0.68f, 0.3f, 1.0f, 0.92f),
        };
        foreach (var (start, share, height, width) in crates)
        {
            float cz0 = z0 + 0.3f + start * len, cz1 = cz0 + share * len;
            // Caps the crate at top even if a height fraction above 1 is entered in the table.
            float h = MathF.Min(height * (top - floor), top - floor);
            Parts.Block(b, new Vector3(-w * width, floor, cz0), new Vector3(w * width, floor + h, cz1), p.Cargo);
            Parts.Block(b, new Vector3(-w * width - 0.01f, floor + h - 0.05f, cz0), new Vector3(w * width + 0.01f, floor + h + 0.005f, cz1), p.Cargo.Scaled(0.85f));
            float mid = (cz0 + cz1) / 2;
            // The strap stands 5 mm further out and 1 cm higher than the lid, so it stays visible
            // where it crosses it.
            Parts.Block(b, new Vector3(-w * width - 0.015f, floor, mid - 0.04f), new Vector3(w * width + 0.015f, floor + h + 0.015f, mid + 0.04f), Strap);
        }
    }
}
