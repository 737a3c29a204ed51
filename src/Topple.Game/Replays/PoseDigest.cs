using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Topple.Engine;

namespace Topple.Game;

/// <summary>A short fingerprint of where a set of objects stand: equal only when every position and rotation is
/// bit for bit the same, and every object is as active as it was.</summary>
public static class PoseDigest
{
    /// <summary>Hex text of the first 16 bytes of a SHA-256 over each object's name, activity and pose, in order.</summary>
    public static string Of(IEnumerable<SceneObject> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[4];
        foreach (SceneObject o in objects)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(o.Name));
            hash.AppendData([o.IsDestroyed ? (byte)2 : o.ActiveInHierarchy ? (byte)1 : (byte)0]);
            System.Numerics.Vector3 p = o.Position;
            System.Numerics.Quaternion r = o.Rotation;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W])
            {
                BinaryPrimitives.WriteSingleLittleEndian(number, f);
                hash.AppendData(number);
            }
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 16));
    }
}
