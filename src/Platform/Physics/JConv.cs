using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace DepotShift.Platform.Physics;

/// <summary>
/// The one place where our System.Numerics types meet Jitter's. Both are right-handed with y up, so the
/// conversions are plain copies; keeping them here means a change of convention touches one file.
/// </summary>
internal static class JConv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
