/*
 * Fails an xUnit test when two vectors or scalars differ by more than a tolerance, and builds unit
 * direction vectors from angles.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

internal static class PhysicsAssert
{
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected} but was {actual} (tolerance {tolerance})");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance)
            Assert.Fail($"expected {expected} but was {actual} (tolerance {tolerance})");
    }

    /// <summary>
    /// Degrees run counter-clockwise from +X, so 90 gives about (0, 1).
    /// </summary>
    public static Vector2 Dir(float degreesFromX) =>
        new(MathF.Cos(degreesFromX * MathF.PI / 180f), MathF.Sin(degreesFromX * MathF.PI / 180f));
}
