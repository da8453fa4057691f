/*
 * Turns vectors, quaternions, matrices and arrays into bare little-endian numbers and back, for
 * DrawListDump and PhysicsDump. Nothing in the stream marks a value's type, so each reader must
 * take fields in exactly the order its Write overload put them, and the two change together. A
 * dump's Read calls Expect first, then passes list lengths through Count before looping.
 */
using System.Numerics;
using System.Text;

namespace DrivingSchool.Engine;

/// <summary>Reading and writing the few value types the dumps hold.</summary>
public static class DumpIo
{
    /// <summary>Largest count a dump may hold anywhere, so a damaged file fails rather than allocates gigabytes.</summary>
    const int MaxCount = 64 << 20;

    public static void Expect(BinaryReader r, string magic, int version, string what)
    {
        // ReadBytes returns fewer bytes when the stream ends early, so an empty or cut-off file
        // fails the comparison below instead of matching.
        var head = Encoding.ASCII.GetString(r.ReadBytes(magic.Length));
        if (head != magic) throw new InvalidDataException($"not a {what} dump");
        int v = r.ReadInt32();
        if (v != version) throw new InvalidDataException($"{what} dump version {v}; this program reads version {version}");
    }

    public static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        // The limit counts elements, not bytes: 67,108,864 passes, and as a Vector3 array that is
        // 12 bytes each, about 805 MB.
        return n is >= 0 and <= MaxCount ? n : throw new InvalidDataException($"a count of {n} in the dump");
    }

    public static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    public static void Write(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    public static void Write(BinaryWriter w, Quaternion q) => Write(w, new Vector4(q.X, q.Y, q.Z, q.W));

    public static void Write(BinaryWriter w, in Matrix4x4 m)
    {
        // Row by row, M11, M12, M13, M14, then M21; Matrix fills its cells in the same order.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) w.Write(m[row, col]);
    }

    public static void Write(BinaryWriter w, Vector3[] values)
    {
        w.Write(values.Length);
        foreach (var v in values) Write(w, v);
    }

    public static void Write(BinaryWriter w, int[] values)
    {
        w.Write(values.Length);
        foreach (var v in values) w.Write(v);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the reads arrive as X, Y, Z.
    /// </summary>
    public static Vector3 Vec3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    public static Vector4 Vec4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    public static Quaternion Rotation(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    public static Matrix4x4 Matrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) m[row, col] = r.ReadSingle();
        return m;
    }

    public static Vector3[] Vec3s(BinaryReader r)
    {
        // Count rejects a negative or oversized length before the array is allocated; zero gives
        // an empty array.
        var a = new Vector3[Count(r)];
        for (int i = 0; i < a.Length; i++) a[i] = Vec3(r);
        return a;
    }

    public static int[] Ints(BinaryReader r)
    {
        var a = new int[Count(r)];
        for (int i = 0; i < a.Length; i++) a[i] = r.ReadInt32();
        return a;
    }
}
