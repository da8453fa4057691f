/*
 * Lays out a bus from one BodyPlan and writes it into the VehicleMeshes it is given: fixed
 * geometry, lamps and the driver's eye point. Draw is the way in and works from large to small:
 * the lower body shared with CarBodies, the shell and roof, then panes and linings placed as
 * shares of the shell's faces, and the cockpit last. Window heights come from Rows and door places
 * from DoorCentres, and both must be known before the side glass and inside lining, which are cut
 * around them. Nothing is kept between calls.
 */
using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes.vehicles;

/// <summary>
/// Bus bodies: a long box cut round the wheels with a rounded roof, rows of side windows, a big
/// windscreen and destination sign, passenger doors on the kerb side, and the details of each
/// kind (bonnet, second deck, bellows, roof units, stripes).
/// </summary>
internal static class BusBodies
{
    static readonly Rgba Sign = Rgba.FromHex("#FFB000");
    static readonly Rgba RoofGrey = Rgba.FromHex("#D5D8DC");

    public static void Draw(BodyPlan p, VehicleMeshes m)
    {
        var b = m.Body;
        var look = p.Look;
        float w = p.HalfWidth, c = p.Clearance, top = p.Top, belt = p.Belt, arch = p.ArchTop;
        float nose = p.Nose, tail = p.Tail;
        var paint = p.Paint;
        bool bonnet = look.CabinFront > 0.04f;
        // A CabinFront above 0.04 sets the shell back behind a bonnet: 0.12 on a 10 m body puts
        // its front at -5 + 1.2 = -3.8. Up to 0.04 the shell starts right at the nose.
        float shellFront = bonnet ? p.Z(look.CabinFront) : nose;
        // How far the front leans back over the shell's height. The floor of 0.05 keeps it leaning
        // backwards even when RoofFront lies at or ahead of the shell's front.
        float rake = MathF.Max(0.05f, p.Z(look.RoofFront) - shellFront);
        const float roofH = 0.16f;
        float shellTop = top - roofH;

        CarBodies.LowerBody(b, p, paint, w);
        var shell = Solid.Frustum(arch, shellTop, shellFront, tail, w, shellFront + rake, tail, w);
        shell.Draw(b, paint);
        var roof = Solid.Frustum(shellTop, top, shellFront + rake, tail, w, shellFront + rake + 0.12f, tail - 0.12f, w - 0.14f);
        roof.Draw(b, p.Body is "city" or "articulated" or "shuttle" ? RoofGrey : paint);

        float bonnetTop = c + p.Height * 0.36f;
        if (bonnet)
        {
            var hood = Solid.Wedge(c, bonnetTop - 0.12f, bonnetTop, nose, shellFront + 0.02f, w - 0.06f, nose + 0.2f, shellFront + 0.02f, w - 0.14f);
            hood.Draw(b, paint);
            Parts.Block(b, new Vector3(-w * 0.55f, c + 0.3f, nose - 0.03f), new Vector3(w * 0.55f, bonnetTop - 0.2f, nose + 0.05f), Parts.Dark);
        }

        // Windscreen (one per deck) and destination sign.
        float shellH = shellTop - arch;
        // Turns a height into a share of the shell's faces, 0 at arch and 1 at shellTop. With arch
        // 1.0 and shellTop 3.0, a height of 1.5 gives 0.25. Heights beyond the shell are clamped
        // to its edge, so a pane cannot run off the face.
        float V(float y) => Math.Clamp((y - arch) / shellH, 0f, 1f);
        float screenBottom = bonnet ? bonnetTop + 0.05f : MathF.Max(c + 0.85f, arch + 0.2f);
        var (rowBottom, rowTop) = Rows(p, belt, shellTop);
        if (look.WindowRows == 2)
        {
            shell.Front.Patch(b, 0.05f, 0.95f, V(screenBottom), V(rowTop[0]), p.Glass);
            // The upper pane stops at rowTop[1] - 0.25, which is shellTop - 0.37, just under the
            // sign's dark box that starts at shellTop - 0.36. The single screen below stops at
            // shellTop - 0.42 and clears it too.
            shell.Front.Patch(b, 0.05f, 0.95f, V(rowBottom[1]), V(rowTop[1] - 0.25f), p.Glass);
        }
        else
        {
            shell.Front.Patch(b, 0.025f, 0.975f, V(screenBottom), V(shellTop - 0.42f), p.Glass);
        }
        shell.Front.Patch(b, 0.18f, 0.82f, V(shellTop - 0.36f), V(shellTop - 0.08f), Parts.Dark);
        shell.Front.Patch(b, 0.22f, 0.78f, V(shellTop - 0.31f), V(shellTop - 0.13f), Sign, 0.02f);
        // Rear window.
        shell.Back.Patch(b, 0.1f, 0.9f, V(rowBottom[look.WindowRows - 1] + 0.1f), V(rowTop[look.WindowRows - 1]), p.Glass);

        // Doors on the kerb side (+X); the airport shuttle has them on both sides.
        var doors = DoorCentres(p, look.Doors, shellFront);
        // Blocked keeps door centres ArchHalf + 0.7 from an axle, which leaves 0.08 between a
        // door's edge and the wheel opening. A wider door needs a larger 0.7 there as well.
        const float doorHalf = 0.62f;
        foreach (var z in doors)
        {
            for (int sx = 1; sx >= (p.Body == "shuttle" ? -1 : 1); sx -= 2)
            {
                Parts.SidePane(b, sx * (w + 0.01f), c + 0.06f, rowTop[0] + 0.05f, z - doorHalf, z + doorHalf, p.Accent.Scaled(0.6f));
                Parts.SidePane(b, sx * (w + 0.02f), c + 0.2f, rowTop[0] - 0.04f, z - doorHalf + 0.06f, z - 0.03f, p.Glass);
                Parts.SidePane(b, sx * (w + 0.02f), c + 0.2f, rowTop[0] - 0.04f, z + 0.03f, z + doorHalf - 0.06f, p.Glass);
            }
        }

        // Side windows, row by row, skipping doors and the bellows.
        float first = shellFront + rake + 0.25f, last = tail - 0.35f;
        // Each window gives up 0.07 at both ends of its pitch, which leaves posts of 0.14. Eight
        // windows over 10 m have a pitch of 1.25 and 1.11 of glass each.
        float pitch = (last - first) / look.WindowsPerSide;
        for (int row = 0; row < look.WindowRows; row++)
            for (int i = 0; i < look.WindowsPerSide; i++)
            {
                float z0 = first + i * pitch + 0.07f, z1 = first + (i + 1) * pitch - 0.07f;
                // The dark block of the joint covers z from -0.4 to 0.4, so an articulated bus
                // drops windows that reach within 0.45 of the middle, in whichever row.
                bool bellows = p.Body == "articulated" && z0 < 0.45f && z1 > -0.45f;
                if (bellows) continue;
                bool blockedRight = row == 0 && Overlaps(doors, z0, z1, doorHalf);
                bool blockedLeft = blockedRight && p.Body == "shuttle";
                if (!blockedRight)
                    Parts.SidePane(b, w + 0.012f, rowBottom[row], rowTop[row], z0, z1, p.Glass);
                if (!blockedLeft)
                    Parts.SidePane(b, -w - 0.012f, rowBottom[row], rowTop[row], z0, z1, p.Glass);
            }

        // The inside as the driver sees it: round the windscreen, under, between and over the side
        // windows, a thin post at each front corner and the roof lining.
        var lowScreen = look.WindowRows == 2 ? (V(screenBottom), V(rowTop[0])) : (V(screenBottom), V(shellTop - 0.42f));
        shell.Front.Lining(b, 0.015f, 0.985f, lowScreen.Item1, lowScreen.Item2, Cockpit.Trim);
        float shellLength = tail - shellFront;
        float post = 0.05f / shellLength;
        int rows = look.WindowRows;
        // The driver's window reaches lower than the passengers' and runs on under the first of them.
        float driverBottom = MathF.Min(screenBottom + 0.1f, rowBottom[0] - 0.1f);
        float driverFront = shellFront + rake + 0.06f, firstFront = first + 0.07f, firstRear = first + pitch - 0.07f;
        float uDriverRear = (firstRear - shellFront) / shellLength;
        // Shares along the left wall run from the front and those along the right wall from the
        // rear, so the front post is 0 to post on one and 1 - post to 1 on the other.
        foreach (var (side, fromFront) in new[] { (shell.Left, true), (shell.Right, false) })
        {
            if (fromFront)
            {
                // On the left, the strip between driverBottom and rowBottom[0] stays open from the
                // post to uDriverRear. Lining it right across would cover the driver's low window
                // from the inside.
                side.Inside(b, 0, 1, 0, V(driverBottom), Cockpit.Trim);
                side.Inside(b, 0, post, V(driverBottom), V(rowBottom[0]), Cockpit.Trim);
                side.Inside(b, uDriverRear, 1, V(driverBottom), V(rowBottom[0]), Cockpit.Trim);
            }
            else
                side.Inside(b, 0, 1, 0, V(rowBottom[0]), Cockpit.Trim);
            side.Inside(b, 0, 1, V(rowTop[rows - 1]), 1, Cockpit.Trim);
            for (int row = 1; row < rows; row++)
                side.Inside(b, 0, 1, V(rowTop[row - 1]), V(rowBottom[row]), Cockpit.Trim);
            side.Inside(b, fromFront ? 0 : 1 - post, fromFront ? post : 1, V(rowBottom[0]), V(rowTop[rows - 1]), Cockpit.Trim);
        }
        shell.Top.Inside(b, 0, 1, 0, 1, Cockpit.Trim);
        if (!(p.Body == "shuttle" && Overlaps(doors, driverFront, firstRear, doorHalf)))
        {
            // The driver's window takes two panes: full height ahead of the first passenger
            // window, then only the strip beneath that window, whose own glass is already drawn
            // above.
            Parts.SidePane(b, -w - 0.012f, driverBottom, rowTop[0], driverFront, firstFront, p.Glass);
            Parts.SidePane(b, -w - 0.012f, driverBottom, rowBottom[0], firstFront, firstRear, p.Glass);
        }

        // Bumpers and lamps.
        Parts.Block(b, new Vector3(-w - 0.02f, c, nose - 0.06f), new Vector3(w + 0.02f, c + 0.32f, nose + 0.25f), Parts.Plastic);
        Parts.Block(b, new Vector3(-w - 0.02f, c, tail - 0.25f), new Vector3(w + 0.02f, c + 0.32f, tail + 0.06f), Parts.Plastic);
        float lampY = bonnet ? c + 0.55f : c + 0.5f;
        m.LampPair(LampGroup.Head, new Vector3(w - 0.32f, lampY, nose - 0.01f), new Vector3(0.34f, 0.18f, 0.08f));
        m.Indicators(new Vector3(w - 0.08f, lampY, nose - 0.01f), new Vector3(0.1f, 0.18f, 0.08f));
        m.LampPair(LampGroup.Brake, new Vector3(w - 0.14f, c + 0.95f, tail + 0.01f), new Vector3(0.16f, 0.42f, 0.08f));
        m.LampPair(LampGroup.Reverse, new Vector3(w - 0.14f, c + 0.6f, tail + 0.01f), new Vector3(0.16f, 0.16f, 0.08f));
        m.Indicators(new Vector3(w - 0.14f, c + 1.3f, tail + 0.01f), new Vector3(0.16f, 0.18f, 0.08f));
        m.Lamp(LampGroup.Brake, new Vector3(0, shellTop - 0.1f, tail + 0.01f), new Vector3(0.6f, 0.06f, 0.06f));

        // Mirrors on arms at the front corners, beside the driver rather than in front of the glass.
        for (int sx = -1; sx <= 1; sx += 2)
        {
            float y = MathF.Max(screenBottom, belt) + 0.5f;
            float z = shellFront + rake * 0.5f + 0.3f;
            Parts.Block(b, new Vector3(sx > 0 ? w : -w - 0.32f, y + 0.35f, z), new Vector3(sx > 0 ? w + 0.32f : -w, y + 0.4f, z + 0.05f), Parts.Dark);
            Parts.Block(b, new Vector3(sx > 0 ? w + 0.28f : -w - 0.4f, y - 0.05f, z - 0.04f), new Vector3(sx > 0 ? w + 0.4f : -w - 0.28f, y + 0.4f, z + 0.04f), Parts.Dark);
        }

        // The kind's own details.
        if (look.Stripe)
        {
            float sy = p.Body == "school" ? belt - 0.12f : c + (arch - c) * 0.5f + 0.35f;
            Band(b, w, sy, sy + 0.1f, nose + 0.1f, tail - 0.05f, p.Accent);
            if (p.Body == "school")
                Band(b, w, c + 0.55f, c + 0.63f, nose + 0.1f, tail - 0.05f, p.Accent);
        }
        switch (p.Body)
        {
            case "articulated":
                // The shell runs through the joint unbroken, so this block stands 0.03 outside the
                // walls to hide it. The three ribs stand 0.05 out, at z -0.22, 0 and 0.22, to look
                // like folds.
                Parts.Block(b, new Vector3(-w - 0.03f, c + 0.05f, -0.4f), new Vector3(w + 0.03f, top - 0.04f, 0.4f), Parts.Dark);
                for (int i = -1; i <= 1; i++)
                    Parts.Block(b, new Vector3(-w - 0.05f, c + 0.05f, i * 0.22f - 0.04f), new Vector3(w + 0.05f, top - 0.02f, i * 0.22f + 0.04f), Parts.Plastic);
                Parts.Block(b, new Vector3(-0.7f, top, -4.5f), new Vector3(0.7f, top + 0.3f, -2.5f), RoofGrey.Scaled(0.9f));
                break;
            case "city":
            case "shuttle":
                Parts.Block(b, new Vector3(-0.75f, top, -1.2f), new Vector3(0.75f, top + 0.3f, 1.0f), RoofGrey.Scaled(0.9f));
                break;
            case "electric":
                for (int i = 0; i < 3; i++)
                {
                    // The three units start at -0.3, -0.08 and 0.14 of the length and are 0.16
                    // long, so the row ends at 0.3 and is centred, with gaps of 0.06.
                    float z = -p.Length * 0.3f + i * p.Length * 0.22f;
                    Parts.Block(b, new Vector3(-w + 0.3f, top, z), new Vector3(w - 0.3f, top + 0.32f, z + p.Length * 0.16f), p.Accent);
                }
                break;
            case "coach":
                for (float z = p.FrontAxle + p.ArchHalf + 0.4f; z < p.RearAxle - p.ArchHalf - 1.2f; z += 1.4f)
                    for (int sx = -1; sx <= 1; sx += 2)
                        Parts.Block(b, new Vector3(sx > 0 ? w : -w - 0.01f, c + 0.1f, z), new Vector3(sx > 0 ? w + 0.01f : -w, arch - 0.05f, z + 0.02f), Parts.Dark);
                break;
            case "doubledecker":
                // Reads rowBottom[1], so this kind needs a look with two window rows. The 0.44
                // between the rows, less 0.08 at each edge, gives a band 0.28 high.
                Band(b, w, rowTop[0] + 0.08f, rowBottom[1] - 0.08f, nose + 0.05f, tail - 0.05f, p.Accent);
                break;
        }

        // The driver's seat on the left behind the (lower) windscreen.
        var glassLow = shell.Front.At(0.5f, lowScreen.Item1);
        var glassHigh = shell.Front.At(0.5f, lowScreen.Item2);
        var eye = Cockpit.Eye(-w * 0.42f, glassLow.Y, glassLow.Z, glassHigh.Y, glassHigh.Z, 0.3f, 0.95f);
        const float reach = 0.5f;
        float dashTop = screenBottom + 0.01f;
        // The screen leans back evenly, so its depth at the dashboard's height is the rake times
        // that height's share: a rake of 0.4 at a share of 0.25 gives 0.1. The extra 0.04 keeps
        // the dashboard behind the glass.
        float dashFront = shellFront + rake * V(dashTop) + 0.04f;
        Cockpit.Dashboard(b, eye, dashFront, dashTop, dashTop - 0.4f, w - 0.05f, reach);
        Cockpit.Wheel(b, eye, 0.24f, 55f, 0.42f, reach);
        m.Eye = eye;
    }

    /// <summary>Bottom and top of each row of side windows.</summary>
    static (float[] Bottom, float[] Top) Rows(BodyPlan p, float belt, float shellTop)
    {
        if (p.Look.WindowRows == 2)
        {
            // With belt 1.5 and shellTop 4.0 the middle is 2.75, so the rows run from 1.5 to 2.53
            // and from 2.97 to 3.88. The 0.44 between them stands for the upper floor.
            float mid = belt + (shellTop - belt) * 0.5f;
            return ([belt, mid + 0.22f], [mid - 0.22f, shellTop - 0.12f]);
        }
        return ([belt], [shellTop - 0.14f]);
    }

    /// <summary>Door centres spread along the body, each nudged clear of the wheel openings.</summary>
    static float[] DoorCentres(BodyPlan p, int count, float shellFront)
    {
        if (count <= 0) return [];
        float[] shares = count switch
        {
            1 => [0.0f],
            2 => [0.0f, 0.52f],
            3 => [0.0f, 0.42f, 0.74f],
            _ => [0.0f, 0.3f, 0.56f, 0.82f],
        };
        var result = new float[count];
        float start = shellFront + 0.85f, end = p.Tail - 0.9f;
        for (int i = 0; i < count; i++)
        {
            float z = start + shares[i] * (end - start);
            // Looks on either side of the wanted place in turn: the growing steps +0.1, -0.2,
            // +0.3, -0.4 give offsets of +0.1, -0.1, +0.2, -0.2. It stops at the first clear
            // place, or after 80 steps, by when it has looked 4 m each way.
            for (int step = 0; step < 80 && Blocked(p, z); step++)
                z += step % 2 == 0 ? 0.1f * (step + 1) : -0.1f * (step + 1);
            result[i] = z;
        }
        return result;
    }

    static bool Blocked(BodyPlan p, float z)
    {
        float clear = p.ArchHalf + 0.7f;
        // The joint reaches 0.4 from the middle and a door 0.62 from its centre, so 1.1 leaves
        // 0.08 to spare.
        return MathF.Abs(z - p.FrontAxle) < clear || MathF.Abs(z - p.RearAxle) < clear || (p.Body == "articulated" && MathF.Abs(z) < 1.1f);
    }

    static bool Overlaps(float[] doors, float z0, float z1, float half)
    {
        // Spans that only touch do not overlap: a door centred at 2.0 covers 1.38 to 2.62, and a
        // window that starts exactly at its edge is kept.
        foreach (var d in doors)
            if (z1 > d - half && z0 < d + half) return true;
        return false;
    }

    /// <summary>A stripe along both sides, drawn on the outside only so it never shows through the cabin.</summary>
    static void Band(MeshBuilder b, float w, float y0, float y1, float z0, float z1, Rgba color)
    {
        // At 0.008 outside the wall the stripe lies beneath the door leaves (0.01) and the window
        // glass (0.012), so those cover it where they cross.
        Parts.SidePane(b, w + 0.008f, y0, y1, z0, z1, color);
        Parts.SidePane(b, -w - 0.008f, y0, y1, z0, z1, color);
    }
}
